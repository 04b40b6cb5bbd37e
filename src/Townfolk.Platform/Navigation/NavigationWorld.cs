namespace Townfolk.Platform;

/// <summary>Baked walkable surfaces and the agents on them. (Stub: filled in by the navigation work.)</summary>
public sealed class NavigationWorld
{
    private readonly World _world;

    internal NavigationWorld(World world) => _world = world;
}
