using System.Numerics;
using Townfolk.Platform.Navigation;

namespace Townfolk.Platform.Tests.Navigation;

/// <summary>
/// A path cache made room for ahead of play, on grids baked ahead, fills without allocating and steers exactly as
/// one that grows and bakes on first need.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class PathCacheReserveTests
{
    /// <summary>
    /// Twenty-four agents in two rows, each pair sent to one of twelve goals along the far side (a field each),
    /// then to twelve others; returns the bytes allocated over the frames after the first, the fields cached and
    /// every agent's final place.
    /// </summary>
    private static (long Bytes, int Fields, Vector3[] Places) Walk(int reserved)
    {
        var s = new NavScene(width: 30f, depth: 30f);
        s.Box(new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 2f));
        var crowd = new NavAgent[24];
        for (int i = 0; i < crowd.Length; i++) crowd[i] = s.Agent(new Vector3(-11.5f + (i % 12) * 2f, 0f, -12f + (i / 12) * 1.5f));
        if (reserved > 0)
        {
            // As a level does at its set-up: room for the fields, and the grids baked and labelled now.
            s.Nav.Reserve(s.Surface, reserved);
            s.Surface.BakeMissing();
        }
        s.Run(NavScene.Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < crowd.Length; i++) crowd[i].SetDestination(new Vector3(-11f + (i / 2) * 2f, 0f, 12f));
        s.Run(4f);
        for (int i = 0; i < crowd.Length; i++) crowd[i].SetDestination(new Vector3(12f, 0f, -11f + (i / 2) * 2f));
        s.Run(4f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes, s.Nav.CachedFieldCount, crowd.Select(a => a.transform.position).ToArray());
    }

    [Fact]
    public void A_cache_with_room_for_every_goal_fills_without_allocating_and_walks_the_crowd_the_same()
    {
        var grown = Walk(reserved: 0);
        var held = Walk(reserved: 24);

        Assert.Equal(24, grown.Fields);
        Assert.Equal(24, held.Fields);
        Assert.True(grown.Bytes > 24 * 120 * 120 * 4, $"a growing cache makes a field of the whole grid per goal: {grown.Bytes} B");
        Assert.Equal(0, held.Bytes);
        // To the bit: the spare fields change nothing about which goals the cache holds or how agents walk.
        Assert.Equal(grown.Places, held.Places);
    }

    [Fact]
    public void Room_for_fewer_fields_than_the_goals_leaves_the_rest_to_grow_in_play()
    {
        var held = Walk(reserved: 6);
        Assert.Equal(24, held.Fields);
        Assert.True(held.Bytes > 18 * 120 * 120 * 4, $"18 fields made in play: {held.Bytes} B");
    }
}
