namespace Townfolk.Game.Tests.Perf;

[Collection(MeasuredAlone.Name)]
public class SteadyPlayTests
{
    [Fact]
    public void The_real_town_with_a_following_crowd_allocates_nothing_once_warmed_up()
    {
        using var town = new RealTown();
        town.Populate(total: 30, followers: 15);
        // Agents reach their first spots and the crowd forms up behind the player.
        town.Step(600);
        // The path cache grows until it holds every goal in use at once; after that a lap allocates nothing, and
        // so does the lap after it.
        var laps = new List<long>();
        while (laps.Count < 12 && (laps.Count < 2 || laps[^1] != 0 || laps[^2] != 0))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            town.Step(200);
            laps.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(15, town.Crowd._gatheredNPCs.Count);
        Assert.True(laps.Count >= 2 && laps[^1] == 0 && laps[^2] == 0, "bytes per lap: " + string.Join(", ", laps));
    }
}
