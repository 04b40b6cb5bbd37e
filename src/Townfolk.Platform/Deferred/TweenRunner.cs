namespace Townfolk.Platform;

/// <summary>Runs the value animations of one world on game time. (Filled in with the animation kinds.)</summary>
public sealed class TweenRunner
{
    private readonly World _world;

    internal TweenRunner(World world) => _world = world;

    /// <summary>Animations still running.</summary>
    public int ActiveCount => 0;

    internal void Step(float deltaTime) { }

    internal void KillAll() { }
}
