using System.Numerics;
using BenchmarkDotNet.Attributes;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Bench;

/// <summary>A town-sized physics scene: ground, building blocks, lot triggers and a crowd of citizen capsules.</summary>
internal sealed class PhysicsTown
{
    public readonly World World;
    public readonly Transform[] Citizens;
    public readonly CharacterMover Player;
    private int _frame;

    private sealed class LotCounter : Behaviour
    {
        public int Contacts;
        protected internal override void OnTriggerEnter(Collider other) => Contacts++;
        protected internal override void OnTriggerStay(Collider other) => Contacts++;
        protected internal override void OnTriggerExit(Collider other) => Contacts--;
    }

    public PhysicsTown(int citizens, int lots, int buildings, float cellSize)
    {
        World = new World(seed: 1);
        World.Physics.CellSize = cellSize;
        var rng = new System.Random(1);

        var ground = new GameObject("ground").AddComponent<BoxCollider>();
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.size = new Vector3(240f, 1f, 240f);

        for (int i = 0; i < buildings; i++)
        {
            var b = new GameObject("building").AddComponent<BoxCollider>();
            b.transform.position = new Vector3(rng.Next(-100, 100), 3f, rng.Next(-100, 100));
            b.transform.rotation = MathX.Euler(0f, rng.Next(0, 4) * 90f + 10f, 0f);
            b.size = new Vector3(6f, 6f, 6f);
            b.gameObject.isStatic = true;
        }

        for (int i = 0; i < lots; i++)
        {
            var lot = new GameObject("lot");
            lot.transform.position = new Vector3((i % 8) * 24f - 84f, 0.5f, (i / 8) * 24f - 60f);
            var box = lot.AddComponent<BoxCollider>();
            box.size = new Vector3(10f, 1f, 10f);
            box.isTrigger = true;
            lot.AddComponent<LotCounter>();
        }

        Citizens = new Transform[citizens];
        for (int i = 0; i < citizens; i++)
        {
            var go = new GameObject("citizen");
            go.AddComponent<KinematicBody>();
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = 0.35f;
            c.height = 1.8f;
            c.center = new Vector3(0f, 0.9f, 0f);
            Citizens[i] = go.transform;
        }

        var player = new GameObject("player");
        player.transform.position = new Vector3(0f, 0.02f, 0f);
        Player = player.AddComponent<CharacterMover>();
        Player.center = new Vector3(0f, 1f, 0f);
        var crowd = player.AddComponent<SphereCollider>();
        crowd.isTrigger = true;
        crowd.radius = 1.5f;

        MoveCitizens();
    }

    /// <summary>
    /// Every citizen walks one step along its own loop at walking-to-running pace (2 to 5 units a second at
    /// 50 steps a second), as agents do each step.
    /// </summary>
    public void MoveCitizens()
    {
        _frame++;
        for (int i = 0; i < Citizens.Length; i++)
        {
            float r = 10f + i % 90;
            float speed = 2f + i % 4;
            float a = _frame * 0.02f * speed / r + i * 0.37f;
            Citizens[i].position = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r * 0.6f);
        }
    }
}

/// <summary>The fixed step: 1,000 moving citizens, 40 lot triggers and the player's crowd volume.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsStepBenchmarks
{
    private PhysicsTown _town = null!;

    [Params(4f)]
    public float CellSize;

    [GlobalSetup]
    public void Setup()
    {
        _town = new PhysicsTown(citizens: 1000, lots: 40, buildings: 200, CellSize);
        for (int i = 0; i < 100; i++) Step();
    }

    /// <summary>All citizens move, then one physics step (shape refresh, grid moves, trigger pairs, callbacks).</summary>
    [Benchmark]
    public void Step()
    {
        _town.MoveCitizens();
        _town.World.Physics.Step(0.02f);
    }

    /// <summary>A step with nothing moved: only the trigger pairs.</summary>
    [Benchmark]
    public void StepStill() => _town.World.Physics.Step(0.02f);
}

/// <summary>A frame's worth of queries: 100 ray casts (ground rays and 100-unit camera rays) in the same town.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RaycastBenchmarks
{
    private PhysicsTown _town = null!;
    private Vector3[] _origins = null!;
    private Vector3[] _directions = null!;
    private float[] _lengths = null!;
    private int _moves;

    [GlobalSetup]
    public void Setup()
    {
        _town = new PhysicsTown(citizens: 1000, lots: 40, buildings: 200, PhysicsWorld.DefaultCellSize);
        var rng = new System.Random(2);
        _origins = new Vector3[100];
        _directions = new Vector3[100];
        _lengths = new float[100];
        for (int i = 0; i < 100; i++)
        {
            var at = new Vector3(rng.Next(-100, 100), 0.05f, rng.Next(-100, 100));
            if (i % 2 == 0)
            {
                _origins[i] = at;                       // a ground ray from a character's feet
                _directions[i] = -Vector3.UnitY;
                _lengths[i] = 0.3f;
            }
            else
            {
                _origins[i] = at + new Vector3(0f, 18f, -20f);   // a camera ray toward the character
                _directions[i] = at + Vector3.UnitY - _origins[i];
                _lengths[i] = 100f;
            }
        }
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public int Raycasts()
    {
        var physics = _town.World.Physics;
        int hits = 0;
        for (int i = 0; i < 100; i++)
            if (physics.Raycast(_origins[i], _directions[i], out _, _lengths[i])) hits++;
        return hits;
    }

    /// <summary>One character-mover move across the ground, sliding past whatever is near.</summary>
    [Benchmark]
    public CollisionFlags MoverMove()
    {
        var p = _town.Player;
        var f = p.Move(new Vector3(0.1f, -0.1f, 0.07f));
        if (++_moves % 1500 == 0)
        {
            p.enabled = false;
            p.transform.position = new Vector3(-75f, 0.02f, -75f);
            p.enabled = true;
        }
        return f;
    }
}
