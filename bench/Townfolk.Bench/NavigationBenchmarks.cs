using System.Numerics;
using BenchmarkDotNet.Attributes;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;

namespace Townfolk.Bench;

/// <summary>
/// One frame of a crowd chasing a moving goal through a town: a 64 × 64 surface with a 6 × 6 grid of 7 × 7
/// buildings and 3.5-wide streets, the goal running round a loop of streets at 5 units a second, and every
/// follower doing what a gathered citizen does each frame (chase while farther than 2, else stand).
/// The set-up runs a full lap first, so the field cache is full and recycling, as in long play.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class NavigationBenchmarks
{
    private const float Frame = 1f / 60f;
    private const float GoalSpeed = 5f;

    // The loop the goal runs round: street centre lines, corner to corner.
    private static readonly Vector3[] Route =
    {
        new(-21f, 0f, -10.5f), new(21f, 0f, -10.5f), new(21f, 0f, 10.5f), new(0f, 0f, 10.5f),
        new(0f, 0f, 21f), new(-21f, 0f, 21f),
    };

    private World _world = null!;
    private NavAgent[] _agents = null!;
    private Transform[] _transforms = null!;
    private Vector3 _goal;
    private int _leg;

    public World World => _world;

    [Params(50, 500)]
    public int Followers;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(seed: 7);
        var ground = new GameObject(_world, "town");
        var surface = ground.AddComponent<NavSurface>();
        surface.size = new Vector3(64f, 0f, 64f);
        for (int i = 0; i < 6; i++)
        for (int k = 0; k < 6; k++)
        {
            var b = new GameObject(_world, "building");
            b.transform.position = new Vector3(-26.25f + 10.5f * i, 2f, -26.25f + 10.5f * k);
            b.AddComponent<NavObstacle>().size = new Vector3(7f, 4f, 7f);
        }

        var rng = new System.Random(11);
        _agents = new NavAgent[Followers];
        _transforms = new Transform[Followers];
        for (int n = 0; n < Followers; n++)
        {
            Vector3 p;
            do p = new Vector3(rng.NextSingle() * 62f - 31f, 0f, rng.NextSingle() * 62f - 31f);
            while (!_world.Navigation.IsWalkable(p, NavigationSettings.RunnerId));
            var go = new GameObject(_world, "follower");
            go.transform.position = p;
            var a = go.AddComponent<NavAgent>();
            a.agentTypeID = NavigationSettings.RunnerId;
            a.radius = 0.6f;
            a.speed = 6f;
            _agents[n] = a;
            _transforms[n] = go.transform;
        }
        _goal = Route[0];
        _leg = 0;
        float lap = 0f;
        for (int i = 0; i < Route.Length; i++) lap += Vector3.Distance(Route[i], Route[(i + 1) % Route.Length]);
        int warm = (int)(lap / GoalSpeed / Frame) + 60;
        for (int i = 0; i < warm; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        MoveGoal(GoalSpeed * Frame);
        var goal = _goal;
        var agents = _agents;
        for (int i = 0; i < agents.Length; i++)
        {
            var a = agents[i];
            if (Vector3.Distance(_transforms[i].position, goal) > 2f)
            {
                a.isStopped = false;
                a.destination = goal;
            }
            else a.isStopped = true;
        }
        _world.Tick(Frame);
    }

    /// <summary>A digest of every follower's position, to compare the crowd's walk between two builds.</summary>
    public ulong Digest()
    {
        ulong hash = 14695981039346656037UL;
        foreach (var t in _transforms)
        {
            var p = t.position;
            hash = (hash ^ BitConverter.SingleToUInt32Bits(p.X)) * 1099511628211UL;
            hash = (hash ^ BitConverter.SingleToUInt32Bits(p.Z)) * 1099511628211UL;
        }
        return hash;
    }

    private void MoveGoal(float step)
    {
        while (step > 0f)
        {
            var next = Route[(_leg + 1) % Route.Length];
            float d = Vector3.Distance(_goal, next);
            if (d > step)
            {
                _goal += (next - _goal) / d * step;
                return;
            }
            _goal = next;
            step -= d;
            _leg = (_leg + 1) % Route.Length;
        }
    }
}
