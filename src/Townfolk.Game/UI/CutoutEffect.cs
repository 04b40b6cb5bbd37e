using Townfolk.Platform.Core;
using Townfolk.Platform.Deferred;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.UI;

/// <summary>
/// The cut-out's picture: each time its object is shown it covers the screen, holds, and uncovers it again,
/// so whatever changes meanwhile (the head-up display giving way to the overworld, a scene reload) happens
/// out of sight. The first showing, when the scene loads, only uncovers: a new level opens from behind it.
/// While any part of it shows it catches the pointer.
/// </summary>
public sealed class CutoutEffect : Behaviour
{
    public ScreenPanel? _panel;
    public float coverSeconds = 0.45f;
    public float holdSeconds = 0.65f;
    public float uncoverSeconds = 0.5f;

    private bool _shownBefore;
    private bool _uncoverOnly;
    private Action<float>? _step;

    public float TotalSeconds => coverSeconds + holdSeconds + uncoverSeconds;

    protected override void Awake()
    {
        _panel ??= GetComponent<ScreenPanel>();
        _step = Step;
    }

    protected override void OnEnable()
    {
        var tweens = World.Scheduler.Tweens;
        tweens.Kill(this);
        _uncoverOnly = !_shownBefore;
        _shownBefore = true;
        float from = _uncoverOnly ? coverSeconds + holdSeconds : 0f;
        Step(from);
        tweens.Float(this, from, TotalSeconds, TotalSeconds - from, _step).SetEase(Ease.Linear);
    }

    protected override void OnDisable() => World.Scheduler.Tweens.Kill(this);

    /// <summary>Cover opacity at a moment of the effect.</summary>
    public float AlphaAt(float t)
    {
        // The last step lands on the total; summing the parts again in floats could leave a hair of cover.
        if (t >= TotalSeconds - 1e-4f) return 0f;
        if (t < coverSeconds) return coverSeconds > 0f ? t / coverSeconds : 1f;
        t -= coverSeconds;
        if (t < holdSeconds) return 1f;
        t -= holdSeconds;
        return uncoverSeconds > 0f ? Mathf.Clamp01(1f - t / uncoverSeconds) : 0f;
    }

    private void Step(float t)
    {
        var panel = _panel;
        if (panel == null) return;
        float a = AlphaAt(t);
        panel.alpha = a;
        panel.blocksRaycasts = a > 0f;
    }
}
