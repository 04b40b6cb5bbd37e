using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;

namespace Townfolk.Platform.Tests.Navigation;

/// <summary>
/// The crowd's steering pass on helper threads walks every agent exactly as the plain pass in agent order does,
/// to the bit, including a crowd that queues at its goal (a queueing agent changes what those after it see).
/// </summary>
[Collection(MeasuredAlone.Name)]
public class ThreadedSteeringTests
{
    private const int Frames = 420;

    /// <summary>
    /// 160 walkers of mixed speeds and sizes on a grid around a wall, all sent to one point beyond it: they bunch
    /// up at the wall's ends, then crowd round the goal, touch those already on it and queue.
    /// </summary>
    private static (NavScene Scene, NavAgent[] Crowd) QueueingCrowd(int threadedFrom, WorkerCrew crew)
    {
        var s = new NavScene(width: 24f, depth: 24f);
        s.Box(new Vector3(0f, 1f, 1f), new Vector3(10f, 2f, 1f));
        s.Nav.Crew = crew;
        s.Nav.ThreadedSteeringFrom = threadedFrom;
        var goal = new Vector3(0.3f, 0f, 7f);
        var crowd = new NavAgent[160];
        for (int i = 0; i < crowd.Length; i++)
        {
            var a = s.Agent(new Vector3(-10f + (i % 16) * 1.3f, 0f, -10.5f + (i / 16) * 1.05f), speed: 2.5f + (i % 5) * 0.4f);
            a.radius = 0.35f + (i % 3) * 0.05f;
            a.SetDestination(goal);
            crowd[i] = a;
        }
        return (s, crowd);
    }

    private static void AssertSamePlaces(NavAgent[] expected, NavAgent[] actual, int frame)
    {
        for (int i = 0; i < expected.Length; i++)
        {
            var e = expected[i].transform;
            var a = actual[i].transform;
            Assert.True(Bits(e.position) == Bits(a.position) && Bits(e.rotation) == Bits(a.rotation),
                $"frame {frame}, agent {i}: plain {e.position} {e.rotation}, threaded {a.position} {a.rotation}");
        }
    }

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z),
         BitConverter.SingleToInt32Bits(q.W));

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Threaded_pass_walks_a_queueing_crowd_to_the_bit_as_the_plain_pass(int helpers)
    {
        using var crew = new WorkerCrew(helpers);
        var (plainScene, plain) = QueueingCrowd(int.MaxValue, crew);
        var (threadedScene, threaded) = QueueingCrowd(0, crew);
        for (int f = 1; f <= Frames; f++)
        {
            plainScene.World.Tick(NavScene.Frame);
            threadedScene.World.Tick(NavScene.Frame);
            AssertSamePlaces(plain, threaded, f);
        }
        Assert.Equal(0, plainScene.Nav.ThreadedPasses);
        Assert.Equal(Frames, threadedScene.Nav.ThreadedPasses);
        // Agents did queue behind earlier ones, so the ordered second look was needed and taken.
        Assert.True(threadedScene.Nav.SteeredAgain > 0, "no agent was steered again: the crowd never queued");
        var goal = new Vector3(0.3f, 0f, 7f);
        Assert.True(threaded.Count(a => Vec.FlatDistance(a.transform.position, goal) < 1.5f) >= 4, "the crowd should have reached its goal");
    }

    [Fact]
    public void Worlds_stepped_on_two_threads_at_once_share_the_crew_and_walk_as_alone()
    {
        using var crew = new WorkerCrew(2);
        var (plainScene, plain) = QueueingCrowd(int.MaxValue, crew);
        var places = new Vector3[2][];
        var passes = new int[2];
        var failures = new Exception?[2];
        var threads = new Thread[2];
        for (int t = 0; t < 2; t++)
        {
            int k = t;
            threads[t] = new Thread(() =>
            {
                try
                {
                    // Each thread builds and steps its own world; now and then one finds the crew busy.
                    var (scene, crowd) = QueueingCrowd(0, crew);
                    for (int f = 0; f < Frames / 2; f++) scene.World.Tick(NavScene.Frame);
                    places[k] = crowd.Select(a => a.transform.position).ToArray();
                    passes[k] = scene.Nav.ThreadedPasses;
                }
                catch (Exception e) { failures[k] = e; }
            });
            threads[t].Start();
        }
        plainScene.World.MakeCurrent();
        for (int f = 0; f < Frames / 2; f++) plainScene.World.Tick(NavScene.Frame);
        foreach (var t in threads) t.Join();
        for (int k = 0; k < 2; k++)
        {
            Assert.Null(failures[k]);
            for (int i = 0; i < plain.Length; i++) Assert.Equal(Bits(plain[i].transform.position), Bits(places[k][i]));
        }
        Assert.True(passes[0] + passes[1] > 0, "neither world steered on the crew");
    }

    [Fact]
    public void Steady_threaded_steering_allocates_nothing()
    {
        using var crew = new WorkerCrew(2);
        var (s, crowd) = QueueingCrowd(0, crew);
        s.Run(2f);   // fields made, arrays grown, helpers started
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Run(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(s.Nav.ThreadedPasses > 0);
    }
}
