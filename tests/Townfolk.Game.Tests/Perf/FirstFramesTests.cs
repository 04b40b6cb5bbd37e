namespace Townfolk.Game.Tests.Perf;

/// <summary>
/// A level allocates nothing from the frame after its set-up on: not while its lots make their first citizens,
/// nor while the path cache fills with the goals they walk to, nor while the camera fades what hides the player,
/// nor while the player gathers a crowd.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class FirstFramesTests
{
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(30, 15, false)]
    [InlineData(0, 0, true)]
    public void A_level_allocates_nothing_in_any_frame_after_its_set_up(int extra, int followers, bool gathering)
    {
        using var town = new RealTown(level: 2) { GathersWhileMoving = gathering };
        // A level played the same way before it, as in a session: every piece of code the next level runs has
        // run once in this process (the runtime's first run of a method fills caches of its own).
        town.Populate(extra, followers);
        town.Step(900);

        // The worlds other tests of this process left behind are collected first: the runtime's work on them
        // otherwise lands on this thread's count in the frames measured.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        town.StartLevel(11);
        town.Populate(extra, followers);
        int fieldsAtStart = town.World.Navigation.CachedFieldCount;
        int citizensAtStart = town.CitizenCount;
        var allocating = new List<string>();
        for (int frame = 2; frame <= 1800; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            town.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && allocating.Count < 10) allocating.Add($"frame {frame}: {bytes} B");
        }

        Assert.Empty(allocating);
        Assert.False(town.Level.LevelFinished);
        // What those frames did: in half a minute the lots made a town's worth of citizens, whose walks (and the
        // followers' chase) filled the path cache.
        Assert.Equal(extra, citizensAtStart);
        Assert.True(town.CitizenCount - citizensAtStart >= 20, $"citizens made: {town.CitizenCount - citizensAtStart}");
        Assert.True(town.World.Navigation.CachedFieldCount - fieldsAtStart >= 15, $"fields: {fieldsAtStart} -> {town.World.Navigation.CachedFieldCount}");
        if (gathering) Assert.True(town.Crowd._gatheredNPCs.Count >= 2, $"gathered in play: {town.Crowd._gatheredNPCs.Count}");
        else Assert.Equal(followers, town.Crowd._gatheredNPCs.Count);
    }
}
