/*
 * Checks layer names and masks, how rays treat the "Ignore Raycast" layer, and the cell size of
 * the collider grid. Names, ignored pairs and cell size are set on a world's Physics, while
 * LayerMask and the static Physics class are asked without naming a world and answer for the one
 * just made. A World therefore has to exist before the static calls.
 */
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Platform.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void Layers_are_found_by_name_and_masks_hold_the_named_ones()
    {
        // Layers 0 and 2 have names from the start. Lookups answer quietly for an index outside 0
        // to 31, whereas the calls at the end that set or read per-layer state throw for one.
        var world = new World();
        world.Physics.SetLayerName(8, "Citizens");
        world.Physics.SetLayerName(31, "Pointer");
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(8, LayerMask.NameToLayer("Citizens"));
        Assert.Equal(-1, LayerMask.NameToLayer("Cars"));
        Assert.Equal("Citizens", LayerMask.LayerToName(8));
        Assert.Equal("", LayerMask.LayerToName(9));
        Assert.Equal("", LayerMask.LayerToName(32));
        Assert.Equal("", LayerMask.LayerToName(-1));

        // "Cars" names no layer and adds no bit. Layer 31 is the sign bit, so the mask is a
        // negative number and still has to work.
        int mask = LayerMask.GetMask("Citizens", "Cars", "Pointer");
        Assert.Equal((1 << 8) | (1 << 31), mask);
        LayerMask m = mask;
        Assert.True(m.Contains(8));
        Assert.True(m.Contains(31));
        Assert.False(m.Contains(0));
        Assert.False(m.Contains(32));
        // C# wraps shift counts, so 1 << -1 equals 1 << 31, a bit this mask holds. The answer is
        // false only because the index is range-checked.
        Assert.False(m.Contains(-1));
        Assert.Equal(new LayerMask(mask), m);
        Assert.Equal(mask, (int)m);

        world.Physics.SetLayerName(8, "");
        Assert.Equal(-1, LayerMask.NameToLayer("Citizens"));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.SetLayerName(32, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.IgnoreLayerCollision(-1, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.GetIgnoreLayerCollision(3, 32));
    }

    [Fact]
    public void Rays_pass_the_ignore_raycast_layer_unless_the_mask_asks_for_it()
    {
        var world = new World();
        var hidden = new GameObject("hidden") { layer = 2 };
        hidden.transform.position = new Vector3(0f, 0f, 3f);
        hidden.AddComponent<BoxCollider>();
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0f, 0f, 6f);
        var wallCollider = wall.AddComponent<BoxCollider>();

        Assert.True(Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wallCollider, hit.collider);
        Assert.Same(wall.transform, hit.transform);
        Assert.True(Platform.Physics.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit, 10f, Platform.Physics.Physics.AllLayers));
        Assert.Equal(2.5f, hit.distance, 4);
        // The wall's face is at 5.5, so a reach of 5 falls short and 6 gets there. The hidden box
        // at 2.5 is within both and must not count.
        Assert.False(Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 5f));
        Assert.True(Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 6f));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(4f)]
    [InlineData(50f)]
    public void Any_grid_cell_size_finds_the_same_colliders(float cellSize)
    {
        var world = new World();
        var colliders = new List<Collider>();
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject($"post {i}");
            go.transform.position = new Vector3(i * 5f, 0f, 0f);
            colliders.Add(go.AddComponent<SphereCollider>());
        }
        // Set after the colliders are added, so those already present must be found under the new
        // size as well.
        world.Physics.CellSize = cellSize;
        Assert.Equal(cellSize, world.Physics.CellSize);

        var found = new List<Collider>();
        // The posts at x = 10 and 15 are 2.5 away, within 2.1 + 0.5; the next ones are 7.5 away.
        // The result is sorted by name before comparing, so the test does not depend on the order
        // in which cells are visited.
        Assert.Equal(2, world.Physics.OverlapSphere(new Vector3(12.5f, 0f, 0f), 2.1f, found));
        Assert.Equal(new[] { colliders[2], colliders[3] }, found.OrderBy(c => c.name));
        Assert.True(world.Physics.Raycast(new Vector3(-3f, 0f, 0f), Vector3.UnitX, out var hit));
        Assert.Same(colliders[0], hit.collider);
        Assert.True(world.Physics.Raycast(new Vector3(40f, 0f, 0f), -Vector3.UnitX, out hit));
        Assert.Same(colliders[5], hit.collider);
        Assert.Equal(14.5f, hit.distance, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_cell_size_that_is_not_a_positive_length_is_refused(float cellSize)
    {
        var world = new World();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.CellSize = cellSize);
        // The default must survive, so the value has to be refused before it is stored.
        Assert.Equal(4f, world.Physics.CellSize);
    }
}
