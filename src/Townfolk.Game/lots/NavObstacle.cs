namespace Townfolk.Game;

// Stand-in until the engine's navigation obstacle lands: marks the object of a building's main renderer.
public sealed class NavObstacle : Behaviour
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public bool carve = true;
}
