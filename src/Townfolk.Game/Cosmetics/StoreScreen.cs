using System.Globalization;
using Townfolk.Game.Player;
using Townfolk.Game.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Cosmetics;

/// <summary>
/// Opens and closes the store screen: its panel, and the preview stage whose camera shows the item on show while
/// the store is open. The main menu's store control calls <see cref="Open"/> (reach it as <see cref="Current"/>).
/// </summary>
public sealed class StoreScreen : Behaviour, IClosableWindow
{
    /// <summary>The live store screen; one destroyed by a scene reload counts as none.</summary>
    public static StoreScreen? Current => SceneSingleton<StoreScreen>.Current;

    public ScreenPanel? _panel;
    /// <summary>The turntable with its camera; on only while the store is open.</summary>
    public GameObject? _previewStage;
    public TextLabel? _moneyLabel;
    /// <summary>Screens hidden while the store is open (the main menu, which would show through the preview).</summary>
    public ScreenPanel?[] _hideWhileOpen = Array.Empty<ScreenPanel?>();
    /// <summary>The player, held still while the store is open so play cannot start under it.</summary>
    public PlayerMovementController? _player;

    private int _shownMoney = int.MinValue;
    private readonly List<ScreenPanel> _hidden = new();
    private bool _heldPlayer;

    public bool IsOpen { get; private set; }

    protected override void Awake()
    {
        if (SceneSingleton<StoreScreen>.Get(World) == null) SceneSingleton<StoreScreen>.Set(World, this);
    }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        // One window at a time: whatever the level had open goes.
        UIManager.singletonUIManager?.CloseLevelWindows();
        OpenWindows.For(World).Opened(this);
        _panel?.Show();
        _previewStage?.SetActive(true);
        foreach (var other in _hideWhileOpen)
        {
            if (other == null || other.IsDestroyed || !other.isShown) continue;
            other.Hide();
            _hidden.Add(other);
        }
        if (_player != null && !_player.IsDestroyed && _player.canMove)
        {
            _player.canMove = false;
            _heldPlayer = true;
        }
        RefreshMoney();
    }

    public void CloseWindow() => Close();

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        OpenWindows.For(World).Closed(this);
        _panel?.Hide();
        _previewStage?.SetActive(false);
        // What the store hid comes back, unless play has started meanwhile and the level's screens took over.
        bool playing = GameManager.Singleton?.isPlaying == true;
        foreach (var other in _hidden)
            if (!other.IsDestroyed && !playing) other.Show();
        _hidden.Clear();
        if (_heldPlayer && _player != null && !_player.IsDestroyed) _player.canMove = true;
        _heldPlayer = false;
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        // Play started under the open store (the keyboard moves the character): the store gives way to the level.
        if (GameManager.Singleton?.isPlaying == true) Close();
        else RefreshMoney();
    }

    private void RefreshMoney()
    {
        int money = GameManager.Singleton?.data?.money ?? 0;
        if (money == _shownMoney || _moneyLabel == null) return;
        _shownMoney = money;
        _moneyLabel.text = money.ToString(CultureInfo.InvariantCulture);
    }
}
