using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.UI;

/// <summary>A window the player can close with Esc (or a gamepad's back button).</summary>
public interface IClosableWindow
{
    /// <summary>Closes the window as its own close control does.</summary>
    void CloseWindow();

    bool IsDestroyed { get; }
}

/// <summary>
/// The windows open now, in the order they were opened: Esc closes the last one opened before it can open the
/// pause menu. One per world; windows add themselves when they open and leave when they close or are destroyed.
/// </summary>
public sealed class OpenWindows
{
    private readonly List<IClosableWindow> _open = new();

    public static OpenWindows For(World world) => world.GetSystem<OpenWindows>();

    public int Count
    {
        get
        {
            Prune();
            return _open.Count;
        }
    }

    public void Opened(IClosableWindow window)
    {
        _open.Remove(window);
        _open.Add(window);
    }

    public void Closed(IClosableWindow window) => _open.Remove(window);

    /// <summary>Closes the window opened last; false when none is open.</summary>
    public bool CloseTopmost()
    {
        Prune();
        if (_open.Count == 0) return false;
        var top = _open[^1];
        _open.RemoveAt(_open.Count - 1);
        top.CloseWindow();
        return true;
    }

    private void Prune()
    {
        for (int i = _open.Count - 1; i >= 0; i--)
            if (_open[i].IsDestroyed) _open.RemoveAt(i);
    }
}

/// <summary>
/// A window shown by switching its object on and off (the reports, the building info, the building list). While
/// it is open it counts among the <see cref="OpenWindows"/>; a modal one also holds the joysticks, so neither the
/// keys nor a press beside it move the player underneath, and lets them go when it closes.
/// </summary>
public sealed class ScreenWindow : Behaviour, IClosableWindow
{
    /// <summary>What closing it does (its own close control's action); switches the object off when not set.</summary>
    public Action? _close;
    public bool _modal = true;

    private readonly List<Joystick> _held = new();

    public void CloseWindow()
    {
        if (_close != null) _close();
        else gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        OpenWindows.For(World).Opened(this);
        if (!_modal) return;
        var sticks = UIEventSystem.For(World).Joysticks;
        _held.Clear();
        for (int i = 0; i < sticks.Count; i++) _held.Add(sticks[i]);
        for (int i = 0; i < _held.Count; i++) _held[i].enabled = false;
    }

    protected override void OnDisable()
    {
        OpenWindows.For(World).Closed(this);
        for (int i = 0; i < _held.Count; i++)
            if (!_held[i].IsDestroyed) _held[i].enabled = true;
        _held.Clear();
    }
}
