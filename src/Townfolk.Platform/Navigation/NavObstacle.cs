using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Navigation;

/// <summary>
/// A box that agents walk around. While enabled and <see cref="carve"/> is on, the cells of every surface
/// within an agent radius of the box are taken out of its grids. Moving, resizing or switching the obstacle
/// re-carves only the cells it covered and now covers, and only paths through those cells are worked out again.
/// The box turns with the object about the vertical axis; tilt is ignored.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private bool _carve = true;

    internal int _paramVersion;
    internal int _seenTransformVersion = int.MinValue;
    internal int _seenParamVersion = -1;
    internal bool _carved;
    internal NavFootprint _footprint;
    internal int _registryIndex = -1;

    /// <summary>Middle of the box in the object's local space.</summary>
    public Vector3 center { get => _center; set { _center = value; _paramVersion++; } }

    /// <summary>Size of the box in the object's local space (scaled with the object).</summary>
    public Vector3 size { get => _size; set { _size = value; _paramVersion++; } }

    /// <summary>Whether the box is cut out of the walkable grids.</summary>
    public bool carve { get => _carve; set { _carve = value; _paramVersion++; } }

    protected internal override void OnEnable() => World.Navigation.AddObstacle(this);
    protected internal override void OnDisable() => World.Navigation.RemoveObstacle(this);

    internal NavFootprint ComputeFootprint()
    {
        var t = transform;
        var scale = t.lossyScale;
        var rot = t.rotation;
        var c = t.position + Vector3.Transform(_center * scale, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float rx = right.X, rz = right.Z;
        float len = MathF.Sqrt(rx * rx + rz * rz);
        if (len < 1e-4f) { rx = 1f; rz = 0f; }
        else { rx /= len; rz /= len; }
        float hy = MathF.Abs(_size.Y * scale.Y) * 0.5f;
        return new NavFootprint
        {
            cx = c.X,
            cz = c.Z,
            hx = MathF.Abs(_size.X * scale.X) * 0.5f,
            hz = MathF.Abs(_size.Z * scale.Z) * 0.5f,
            rx = rx,
            rz = rz,
            yMin = c.Y - hy,
            yMax = c.Y + hy,
        };
    }
}
