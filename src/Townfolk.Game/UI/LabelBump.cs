using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;

namespace Townfolk.Game.UI;

/// <summary>
/// The bump of a counter label: while the label's animation controller plays its one-shot (started by the
/// "Trigger" parameter), the label swells and settles again.
/// </summary>
public sealed class LabelBump : Behaviour
{
    public Animator? _animator;
    /// <summary>Extra size at the top of the bump (0.25 = a quarter larger).</summary>
    public float amount = 0.25f;

    protected override void Awake()
    {
        _animator ??= GetComponent<Animator>();
        _animator?.SetStateLength(AnimatorState.Action, 0.25f);
    }

    protected override void Update()
    {
        var animator = _animator;
        if (animator == null) return;
        float s = 1f;
        if (animator.CurrentState == AnimatorState.Action)
            s = 1f + amount * MathF.Sin(MathF.PI * Mathf.Clamp01(animator.NormalizedTime));
        var scale = new Vector3(s, s, 1f);
        if (transform.localScale != scale) transform.localScale = scale;
    }
}
