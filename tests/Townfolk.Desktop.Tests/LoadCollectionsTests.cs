using Townfolk.Desktop.Window;
using Townfolk.Platform.Core;

namespace Townfolk.Desktop.Tests;

[Collection(MeasuredAlone.Name)]
public class LoadCollectionsTests
{
    /// <summary>The loop's frame count (from 1) and the frames whose Update asks for a scene load.</summary>
    private sealed class Plan
    {
        public int Frame;
        public int[] LoadsAt = Array.Empty<int>();
    }

    private sealed class LoadAsker : Behaviour
    {
        public Plan Plan = null!;

        protected override void Update()
        {
            if (Array.IndexOf(Plan.LoadsAt, Plan.Frame) >= 0) SceneManager.LoadScene(0);
        }
    }

    /// <summary>
    /// Runs the window loop's order (collections, then the tick) for <paramref name="frames"/> frames over a scene
    /// already loaded once, asking for loads in the frames given; returns each collection as (frame, generation).
    /// </summary>
    private static List<(int Frame, int Generation)> Run(int frames, params int[] loadsAt)
    {
        var plan = new Plan { LoadsAt = loadsAt };
        var world = new World();
        world.Scenes.Register(0, w => new GameObject(w, "Scene").AddComponent<LoadAsker>().Plan = plan);
        world.Scenes.LoadScene(0);
        var calls = new List<(int, int)>();
        using var collections = new LoadCollections(world.Scenes, g => calls.Add((plan.Frame, g)));
        for (int frame = 1; frame <= frames; frame++)
        {
            plan.Frame = frame;
            collections.Frame();
            world.Tick(1f / 60f);
        }
        return calls;
    }

    public static TheoryData<int[], (int, int)[]> Schedules => new()
    {
        // The first scene, built before the loop: the moves only, in frames 4, 10 and 16.
        { Array.Empty<int>(), new[] { (4, 1), (10, 1), (16, 1) } },
        // A load in frame 40: the young generation as its old scene goes, in that frame; the new scene moved in the
        // fourth, tenth and sixteenth frames after it.
        { new[] { 40 }, new[] { (4, 1), (10, 1), (16, 1), (40, 0), (44, 1), (50, 1), (56, 1) } },
        // A load before the last move of the one before: the schedule starts again from the new load.
        { new[] { 30, 36 }, new[] { (4, 1), (10, 1), (16, 1), (30, 0), (34, 1), (36, 0), (40, 1), (46, 1), (52, 1) } },
        // A load in the first scene's own schedule.
        { new[] { 7 }, new[] { (4, 1), (7, 0), (11, 1), (17, 1), (23, 1) } },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void A_load_collects_as_its_old_scene_goes_and_three_times_a_few_frames_into_the_new_one(int[] loadsAt, (int, int)[] expected)
    {
        Assert.Equal(expected, Run(120, loadsAt));
    }

    [Fact]
    public void Steady_play_collects_nothing_and_a_frame_allocates_nothing()
    {
        var world = new World();
        world.Scenes.Register(0, w => new GameObject(w, "Scene"));
        world.Scenes.LoadScene(0);
        int calls = 0;
        using var collections = new LoadCollections(world.Scenes, _ => calls++);
        for (int i = 0; i < 30; i++) collections.Frame();   // the first scene's moves behind us
        calls = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) collections.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_closed_loop_hears_no_more_loads()
    {
        var world = new World();
        world.Scenes.Register(0, w => new GameObject(w, "Scene"));
        int calls = 0;
        var collections = new LoadCollections(world.Scenes, _ => calls++);
        collections.Dispose();
        world.Scenes.LoadScene(0);
        for (int i = 0; i < 30; i++) collections.Frame();
        Assert.Equal(0, calls);
    }
}
