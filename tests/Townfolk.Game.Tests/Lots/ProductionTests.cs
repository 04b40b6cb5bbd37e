/*
 * Tests how a built lot produces citizens on a timer, up to a limit for each product, and how a
 * used-up citizen makes room for another. Producing sets up a town with one pre-built lot carrying
 * the chosen building, and Watch steps the clock and notes when each new citizen appears under
 * that lot's holder. The timer and the alreadyGenerated counts on the lot are the shared state:
 * production raises a count, and DestroyedBuildingProduct lowers it. Waits are random, so tests
 * check ranges and watch longer than the longest possible wait.
 */
using System.Numerics;
using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Lots;

public class ProductionTests
{
    /// <summary>
    /// Citizens are noticed only at the end of a frame, so a measured moment can lie slightly after
    /// the timer's own. Three frames of 0.02 s allow 0.06 s.
    /// </summary>
    private const float Slack = 3 * TownRig.Frame;

    /// <summary>A town whose one pre-built lot carries <paramref name="building"/>, and that lot.</summary>
    private static (TownRig Rig, BuildingLot Home) Producing(Func<TestContent, Building> building, Action<TestContent>? tune = null)
    {
        var content = new TestContent();
        // Tuning comes before the rig is built, so the lot starts with the changed values.
        tune?.Invoke(content);
        var rig = new TownRig(content.Level(3, building(content)), content: content);
        // The selector runs twice and the match is by instance, so it must return a building held
        // by the content, not a new one each time.
        return (rig, rig.Lots.Single(l => l.currentBuilding == building(content)));
    }

    private static List<NPCController> Produced(BuildingLot home) =>
        home._npcHolder!.Children.Select(c => c.GetComponent<NPCController>()!).Where(n => !n.IsDestroyed).ToList();

    /// <summary>Steps until <paramref name="seconds"/> have passed, noting the moment each new citizen appears.</summary>
    private static List<(float At, NPCController Citizen)> Watch(TownRig rig, BuildingLot home, float seconds, float from = 0f)
    {
        // Citizens already present count as seen, so the log holds only those made during this
        // call.
        var seen = new HashSet<NPCController>(Produced(home));
        var log = new List<(float, NPCController)>();
        // Rounding keeps a frame from being lost when the float division lands just under a whole
        // number, as 2999.9998 would for 60 s.
        int frames = (int)MathF.Round(seconds / TownRig.Frame);
        for (int i = 1; i <= frames; i++)
        {
            rig.Step();
            foreach (var npc in Produced(home))
            {
                if (!seen.Add(npc)) continue;
                log.Add((from + i * TownRig.Frame, npc));
                // Made this frame: still where it was put.
                Assert.Contains(home._NPCSpawns, s => s.position == npc.transform.position);
                Assert.Same(home, npc._origin);
            }
        }
        return log;
    }

    [Fact]
    public void Two_products_with_limits_two_and_one_end_with_three_citizens_made_three_to_ten_then_eight_to_twelve_seconds_apart()
    {
        var (rig, home) = Producing(c => c.University);
        using (rig)
        {
            // The longest run is 10 + 12 + 12 = 34 s, so 60 s leaves time for a fourth citizen to
            // show up if the limits did not hold.
            var made = Watch(rig, home, 60f);

            Assert.Equal(3, made.Count);
            Assert.InRange(made[0].At, 3f, 10f + Slack);
            // Both moments are rounded to frames, so their difference can err either way and needs
            // slack at both ends.
            Assert.InRange(made[1].At - made[0].At, 8f - Slack, 12f + Slack);
            Assert.InRange(made[2].At - made[1].At, 8f - Slack, 12f + Slack);
            Assert.Equal(2, made.Count(m => m.Citizen.citizenInfo == rig.Content.Doctor));
            Assert.Equal(1, made.Count(m => m.Citizen.citizenInfo == rig.Content.Engineer));
            Assert.All(home._buildingProducts, p => Assert.Equal(p.generationLimit, p.alreadyGenerated));
        }
    }

    [Fact]
    public void At_its_limit_the_timer_stands_and_a_consumed_citizen_is_replaced_one_full_interval_later()
    {
        var (rig, home) = Producing(c => c.University);
        using (rig)
        {
            Watch(rig, home, 40f);
            // The next interval has already been drawn, between 8 and 12 s, but it does not count
            // down while each product is at its limit.
            float frozen = home._generationTimer;
            Assert.InRange(frozen, 8f, 12f);
            Assert.Empty(Watch(rig, home, 20f));
            Assert.Equal(frozen, home._generationTimer);

            var doctor = Produced(home).First(n => n.citizenInfo == rig.Content.Doctor);
            GameObject.Destroy(doctor.gameObject);
            // Destroying the object takes the citizen away; this call lowers the count, which lets
            // the timer run again.
            home.DestroyedBuildingProduct(CitizenType.Doctor);
            var replaced = Watch(rig, home, 14f);

            var (at, citizen) = Assert.Single(replaced);
            Assert.Same(rig.Content.Doctor, citizen.citizenInfo);
            // The watch began when the place was freed, so the wait equals the frozen timer:
            // standing at 9.5 s, it gives a citizen at about 9.5 s.
            Assert.InRange(at, frozen, frozen + Slack);
        }
    }

    [Fact]
    public void A_generation_rate_below_three_seconds_makes_the_first_citizen_between_the_rate_and_three_seconds()
    {
        // Three seconds is normally the lower bound of the first wait. With a rate of 2 it becomes
        // the upper one.
        var (rig, home) = Producing(c => c.School, c => c.School.generationRate = 2f);
        using (rig)
        {
            var made = Watch(rig, home, 5f);

            Assert.InRange(Assert.Single(made).At, 2f, 3f + Slack);
        }
    }

    [Fact]
    public void A_timer_at_exactly_zero_neither_runs_nor_fires()
    {
        var (rig, home) = Producing(c => c.University);
        using (rig)
        {
            // Zero means that the timer is off, not that a citizen is due, so a second of frames
            // must neither make one nor change the value.
            home._generationTimer = 0f;

            Assert.Empty(Watch(rig, home, 1f));
            Assert.Equal(0f, home._generationTimer);
        }
    }

    [Fact]
    public void A_consumed_citizen_frees_the_first_product_of_its_type_and_an_unknown_type_frees_nothing()
    {
        var (rig, home) = Producing(c => c.University);
        using (rig)
        {
            // Counts of one on both products make a decrease visible, and show which product it
            // reached.
            foreach (var p in home._buildingProducts) p.alreadyGenerated = 1;

            home.DestroyedBuildingProduct(CitizenType.Farmer);
            Assert.All(home._buildingProducts, p => Assert.Equal(1, p.alreadyGenerated));
            home.DestroyedBuildingProduct(CitizenType.Engineer);
            Assert.Equal(0, home._buildingProducts.Single(p => p.productNPC == rig.Content.Engineer).alreadyGenerated);
            // The building asset's own entries never change.
            Assert.All(rig.Content.University.buildingProducts, p => Assert.Equal(0, p.alreadyGenerated));
        }
    }

    [Fact]
    public void A_consumed_citizen_frees_one_count_even_when_two_products_make_its_type()
    {
        var (rig, home) = Producing(c => c.University, c => c.University.buildingProducts = new[]
        {
            new BuildingProducts { productNPC = c.Doctor, generationLimit = 1 },
            new BuildingProducts { productNPC = c.Doctor, generationLimit = 1 },
        });
        using (rig)
        {
            foreach (var p in home._buildingProducts) p.alreadyGenerated = 1;

            home.DestroyedBuildingProduct(CitizenType.Doctor);

            // Sorting accepts either product as the one freed. Freeing both would give 0, 0.
            Assert.Equal(new[] { 0, 1 }, home._buildingProducts.Select(p => p.alreadyGenerated).Order());
        }
    }

    [Fact]
    public void Each_production_draws_its_product_afresh_so_either_kind_can_come_first()
    {
        var firsts = new HashSet<string>();
        for (int seed = 0; seed < 12; seed++)
        {
            var (rig, home) = Producing(c => c.University);
            using (rig)
            {
                ((ManualClock)rig.Services.Clock).TickCount = 500 + seed * 71;
                // The clock and the seed both differ from one town to the next, so the draws can
                // differ as well.
                rig.World.Random.SetSeed(seed);
                // Zero counts leave both products open, so the draw has a real choice.
                foreach (var p in home._buildingProducts) p.alreadyGenerated = 0;
                firsts.Add(home.BuildingProduct()!.name);
            }
        }
        // The university makes doctors (two) and engineers (one): twelve draws that all picked one kind were no draws.
        Assert.Equal(2, firsts.Count);
    }

    [Fact]
    public void A_new_citizen_faces_as_the_lot_s_spawn_points_face()
    {
        var (rig, home) = Producing(c => c.School);
        using (rig)
        {
            var facing = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f);
            // Each spawn point is turned, since the citizen may be put on whichever one is chosen.
            foreach (var spawn in home._NPCSpawns) spawn.rotation = facing;
            // The citizens' holder stands and turns elsewhere: a citizen keeps the place and heading it was made with.
            home._npcHolder!.SetPositionAndRotation(new Vector3(20f, 0f, -9f), Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f));

            var (_, citizen) = Watch(rig, home, 12f).First();

            var forward = citizen.transform.forward;
            // A dot product above 0.99 allows about 8 degrees of error. A citizen that took the
            // holder's heading of 1 radian would score about 0.84 and fail.
            Assert.True(Vector3.Dot(forward, Vector3.UnitX) > 0.99f, $"faces {forward}, the spawn points face +X");
        }
    }
}
