using System.Numerics;

namespace Townfolk.Platform;

/// <summary>Colliders, trigger contacts and ray casts of one world. (Stub: filled in by the physics work.)</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>One fixed step: compute trigger overlaps and send Enter/Stay/Exit.</summary>
    internal void Step(float fixedDeltaTime) { }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        return false;
    }
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Transform transform => collider.transform;
}

/// <summary>Base of box, sphere and capsule colliders.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
}

/// <summary>Ray casts with the names game code uses.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~0;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);
}

/// <summary>
/// Marks a component whose object moves by itself (the character mover, a navigation agent, a kinematic body):
/// trigger volumes only see colliders on objects that carry one.
/// </summary>
public interface IMovingBody { }
