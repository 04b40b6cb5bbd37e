using Townfolk.Platform.Core;

namespace Townfolk.Game.Cosmetics;

/// <summary>Turns its object steadily about the vertical axis (the store's preview stand).</summary>
public sealed class Turntable : Behaviour
{
    /// <summary>Degrees per second of unscaled time, so the preview turns while the game is paused too.</summary>
    public float _degreesPerSecond = 40f;

    protected override void Update()
    {
        transform.Rotate(0f, _degreesPerSecond * World.Time.unscaledDeltaTime, 0f);
    }
}
