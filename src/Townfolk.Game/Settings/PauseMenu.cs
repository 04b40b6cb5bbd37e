using Townfolk.Game.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Settings;

/// <summary>
/// The pause menu and its pages (pause, settings, controls, a confirmation). Escape, the pause key or the
/// gamepad's Start opens it; a pause through <see cref="GameManager.TogglePause"/> from elsewhere (the in-game
/// pause control) opens it too. While a level is being played, opening it pauses the game and only the
/// player's resume runs it again. Escape or the gamepad's East goes back one page; the pause key or Start
/// resumes from any page. It works at time scale 0: nothing here waits on game time.
/// While it is open it holds the joysticks, so no key or press behind it moves the player.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string PausedTitle = "Paused";
    public const string LeaveTitle = "Leave this city?";
    public const string LeaveBody = "This city starts over next time. Cities you have won stay won.";
    public const string LeaveCaption = "Leave";
    public const string QuitTitle = "Quit Townfolk?";
    public const string QuitBody = "This city starts over next time. Cities you have won stay won.";
    public const string QuitCaption = "Quit";
    public const string ResetTitle = "Erase all progress?";
    public const string ResetBody = "Every city, coin and item is lost, and the game starts from the first city. For ten seconds after, Undo brings it all back.";
    public const string ResetCaption = "Erase";

    public GameObject? _root;
    public ScreenPanel? _pausePage;
    public ScreenPanel? _settingsPage;
    public ScreenPanel? _controlsPage;
    public ScreenPanel? _confirmPage;
    public Button? _quitToMenuButton;
    public TextLabel? _confirmTitle;
    public TextLabel? _confirmBody;
    public TextLabel? _confirmCaption;
    public SettingsScreen? _settingsScreen;
    public ControlsScreen? _controlsScreen;
    public UIScreenManager? _screens;

    private readonly List<Joystick> _heldJoysticks = new();
    private Action? _confirmAction;
    private ScreenPanel? _confirmReturn;
    private ScreenPanel? _controlsReturn;
    private bool _pausedGame;

    public bool IsOpen { get; private set; }
    public ScreenPanel? CurrentPage { get; private set; }

    /// <summary>True while this menu holds the game paused.</summary>
    public bool HoldsPause => _pausedGame;

    /// <summary>The scene's pause menu, if it has one.</summary>
    public static PauseMenu? Current => SceneSingleton<PauseMenu>.Current;

    protected override void Awake()
    {
        if (Current == null) SceneSingleton<PauseMenu>.Set(World, this);
    }

    protected override void Start()
    {
        if (_root != null && !IsOpen) _root.SetActive(false);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (_controlsScreen != null && _controlsScreen.IsCapturing)
        {
            _controlsScreen.Capture(input);
            return;
        }
        var gm = GameManager.Singleton;
        bool pauseKey = KeyBindings.For(World).WentDown(input, KeyAction.Pause) || input.GetGamepadButtonDown(GamepadButton.Start);
        if (!IsOpen)
        {
            // Esc (or the gamepad's back) closes the window opened last before it opens the menu.
            bool back = input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East);
            if (back && OpenWindows.For(World).CloseTopmost()) return;
            if (input.GetKeyDown(Key.Escape) || pauseKey) Open();
            else if (gm != null && PausedElsewhere(gm)) Open();
            return;
        }
        // Resumed from elsewhere (the in-game control again): the menu gives way.
        if (_pausedGame && gm != null && gm.isPlaying) { Close(); return; }
        if (pauseKey) { Resume(); return; }
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East)) Back();
    }

    private bool PausedElsewhere(GameManager gm) => !gm.isPlaying && World.Time.timeScale == 0f && !gm.IsLevelEnded;

    /// <summary>Opens on the pause page; pauses a level in play.</summary>
    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        var gm = GameManager.Singleton;
        if (gm != null && !gm.IsLevelEnded)
        {
            if (gm.isPlaying)
            {
                World.GetSystem<PausedTime>().fixedStep = World.Time.fixedDeltaTime;
                gm.TogglePause();
                _pausedGame = true;
            }
            else if (PausedElsewhere(gm)) _pausedGame = true;
        }
        HoldJoysticks();
        _root?.SetActive(true);
        if (_quitToMenuButton != null) _quitToMenuButton.gameObject.SetActive(_screens?._mainMenu?.isShown != true);
        ShowPage(_pausePage);
    }

    /// <summary>The window lost the focus: a level in play pauses behind the menu until the player resumes.</summary>
    public void PauseForFocusLoss()
    {
        if (IsOpen || GameManager.Singleton?.isPlaying != true) return;
        Open();
    }

    /// <summary>Closes the menu and runs the game again if the menu paused it.</summary>
    public void Resume() => Close();

    private void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        _controlsScreen?.CancelCapture();
        _root?.SetActive(false);
        CurrentPage = null;
        ReleaseJoysticks();
        var gm = GameManager.Singleton;
        if (_pausedGame && gm != null && !gm.isPlaying) gm.TogglePause();
        _pausedGame = false;
        var settings = SettingsManager.Singleton;
        if (settings != null && settings.HasUnsavedChanges) settings.Save();
        UIEventSystem.For(World).ClearFocus();
    }

    /// <summary>One page back: settings and controls to where they came from, a confirmation cancelled, the pause page resumes.</summary>
    public void Back()
    {
        if (CurrentPage == _confirmPage && _confirmPage != null) ShowPage(_confirmReturn ?? _pausePage);
        else if (CurrentPage == _controlsPage && _controlsPage != null) ShowPage(_controlsReturn ?? _pausePage);
        else if (CurrentPage == _settingsPage && _settingsPage != null) ShowPage(_pausePage);
        else Resume();
    }

    public void OpenSettings()
    {
        _settingsScreen?.Refresh();
        ShowPage(_settingsPage);
    }

    public void OpenControls()
    {
        _controlsReturn = CurrentPage == _settingsPage ? _settingsPage : _pausePage;
        _controlsScreen?.Refresh();
        ShowPage(_controlsPage);
    }

    public void QuitToMenu()
    {
        if (InLevel()) Confirm(LeaveTitle, LeaveBody, LeaveCaption, QuitToMenuNow);
        else QuitToMenuNow();
    }

    public void Quit()
    {
        if (InLevel()) Confirm(QuitTitle, QuitBody, QuitCaption, QuitNow);
        else QuitNow();
    }

    public void ResetProgress() => Confirm(ResetTitle, ResetBody, ResetCaption, ResetNow);

    /// <summary>The confirmation page's confirming control.</summary>
    public void ConfirmChosen()
    {
        var action = _confirmAction;
        _confirmAction = null;
        action?.Invoke();
    }

    private bool InLevel()
    {
        var gm = GameManager.Singleton;
        return gm != null && (gm.isPlaying || _pausedGame) && !gm.IsLevelEnded;
    }

    private void Confirm(string title, string body, string caption, Action action)
    {
        if (_confirmTitle != null) _confirmTitle.text = title;
        if (_confirmBody != null) _confirmBody.text = body;
        if (_confirmCaption != null) _confirmCaption.text = caption;
        _confirmAction = action;
        _confirmReturn = CurrentPage;
        ShowPage(_confirmPage);
    }

    private void QuitToMenuNow()
    {
        Close();   // time runs again before the reload, so the next scene starts running
        SceneManager.LoadScene(SceneManager.ActiveBuildIndex);
    }

    private void QuitNow()
    {
        SettingsManager.Singleton?.Save();
        DisplaySettings.Of(World).RequestQuit();
    }

    private void ResetNow()
    {
        Close();
        var gm = GameManager.Singleton;
        if (gm != null) gm.ResetSaveData();
        else SceneManager.LoadScene(SceneManager.ActiveBuildIndex);
    }

    private void ShowPage(ScreenPanel? page)
    {
        SetPage(_pausePage, page);
        SetPage(_settingsPage, page);
        SetPage(_controlsPage, page);
        SetPage(_confirmPage, page);
        CurrentPage = page;
        UIEventSystem.For(World).SetFocus(page?.defaultSelectable);
    }

    private static void SetPage(ScreenPanel? p, ScreenPanel? shown)
    {
        if (p != null && p.gameObject.activeSelf != (p == shown)) p.gameObject.SetActive(p == shown);
    }

    private void HoldJoysticks()
    {
        var sticks = UIEventSystem.For(World).Joysticks;
        _heldJoysticks.Clear();
        for (int i = 0; i < sticks.Count; i++) _heldJoysticks.Add(sticks[i]);
        for (int i = 0; i < _heldJoysticks.Count; i++) _heldJoysticks[i].enabled = false;
    }

    private void ReleaseJoysticks()
    {
        for (int i = 0; i < _heldJoysticks.Count; i++)
            if (!_heldJoysticks[i].IsDestroyed) _heldJoysticks[i].enabled = true;
        _heldJoysticks.Clear();
    }
}
