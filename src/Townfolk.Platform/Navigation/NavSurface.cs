using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Navigation;

/// <summary>
/// A flat walkable area on the XZ plane (the town's ground, the overworld map). Its rectangle is
/// <see cref="center"/> ± <see cref="size"/>/2 around the object's position, axis-aligned, at the height of that
/// centre. While enabled it is baked into a grid per agent type the first time an agent or query needs one,
/// with obstacles carved out by that type's radius; an agent walks on the surface under it.
/// The rectangle is read when baking: after moving or resizing a surface, call <see cref="BuildNavMesh"/>.
/// </summary>
public sealed class NavSurface : Behaviour
{
    /// <summary>Middle of the area, relative to the object's position (world axes).</summary>
    public Vector3 center;

    /// <summary>Extent of the area along X and Z (Y is not used).</summary>
    public Vector3 size = new(20f, 0f, 20f);

    /// <summary>Side of one grid cell in world units.</summary>
    public float cellSize = 0.25f;

    internal List<NavGrid>? _baked;     // one grid per agent type asked for so far

    /// <summary>Drops the baked grids and bakes them again from the present rectangle and obstacles.</summary>
    public void BuildNavMesh()
    {
        if (isActiveAndEnabled) World.Navigation.Rebake(this);
    }

    /// <summary>
    /// Bakes the grid of every agent type that has none yet, now: the first agent of a type then finds its grid
    /// ready instead of baking one in the middle of play. Does nothing while the surface is off.
    /// </summary>
    public void BakeMissing()
    {
        if (isActiveAndEnabled) World.Navigation.BakeMissing(this);
    }

    protected internal override void OnEnable() => World.Navigation.AddSurface(this);
    protected internal override void OnDisable() => World.Navigation.RemoveSurface(this);

    internal void GetArea(out float minX, out float minZ, out float maxX, out float maxZ, out float height)
    {
        var c = transform.position + center;
        float hx = MathF.Abs(size.X) * 0.5f, hz = MathF.Abs(size.Z) * 0.5f;
        minX = c.X - hx; maxX = c.X + hx;
        minZ = c.Z - hz; maxZ = c.Z + hz;
        height = c.Y;
    }
}
