namespace Townfolk.Game;

/// <summary>
/// Shows its screen panel only on the main menu: before play has started in this scene, and while the store is
/// closed. Once play starts (the first move) the panel stays hidden until the next scene load, pauses included.
/// </summary>
public sealed class MainMenuOnly : Behaviour
{
    public ScreenPanel? _panel;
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
        bool show = manager != null && !_playStarted && StoreScreen.Current is not { IsOpen: true };
        if (show == _shown || _panel == null) return;
        _shown = show;
        if (show) _panel.Show();
        else _panel.Hide();
    }
}
