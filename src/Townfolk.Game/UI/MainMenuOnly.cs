using Townfolk.Game.Cosmetics;
using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.UI;

/// <summary>
/// Shows its screen panel only on the main menu: while the interface's main menu is shown, before play has started
/// in this scene, and while the store is closed. Once play starts (the first move) the panel stays hidden until the
/// next scene load, pauses included.
/// </summary>
public sealed class MainMenuOnly : Behaviour
{
    public ScreenPanel? _panel;
    /// <summary>The interface's main menu panel, when the scene has one.</summary>
    public ScreenPanel? _mainMenu;
    private bool _playStarted;
    private bool _shown = true;

    protected override void Awake()
    {
        _panel ??= GetComponent<ScreenPanel>();
    }

    protected override void Update()
    {
        var manager = GameManager.Singleton;
        if (manager != null && (manager.isPlaying || manager.IsLevelEnded)) _playStarted = true;
        bool show = manager != null && !_playStarted && StoreScreen.Current is not { IsOpen: true }
            && (_mainMenu == null || _mainMenu.IsDestroyed || _mainMenu.isShown);
        if (show == _shown || _panel == null) return;
        _shown = show;
        if (show) _panel.Show();
        else _panel.Hide();
    }
}
