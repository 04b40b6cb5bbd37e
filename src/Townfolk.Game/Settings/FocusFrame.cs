using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Settings;

/// <summary>
/// Draws a frame round the control the keyboard or gamepad is on, so the focus is plain to see: each control
/// of the menu owns a frame (switched off), and this shows the focused one's.
/// </summary>
public sealed class FocusFrame : Behaviour
{
    private readonly Dictionary<Selectable, GameObject> _frames = new(ReferenceEqualityComparer.Instance);
    private Selectable? _shown;

    public void Add(Selectable control, GameObject frame)
    {
        _frames[control] = frame;
        frame.SetActive(false);
    }

    protected override void Update()
    {
        var focused = UIEventSystem.For(World).Focused;
        if (focused == _shown) return;
        if (_shown != null && !_shown.IsDestroyed && _frames.TryGetValue(_shown, out var old)) old.SetActive(false);
        _shown = focused;
        if (focused != null && _frames.TryGetValue(focused, out var frame)) frame.SetActive(true);
    }
}
