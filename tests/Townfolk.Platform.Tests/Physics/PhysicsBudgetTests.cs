/*
 * Measures that a busy, steady scene allocates no managed memory per frame. It builds ground,
 * trigger lots, moving citizens and a player, then runs the local Frame function, which moves
 * everything, makes a few queries and ticks the world. A warm-up run comes before the measured
 * one, because buffers may grow only during the first.
 */
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Platform.Tests.Physics;

[Collection(MeasuredAlone.Name)]
public class PhysicsBudgetTests
{
    /// <summary>
    /// Gives the trigger callbacks a receiver on the lots, so that delivering them is part of what
    /// is measured. The handlers only count and allocate nothing themselves.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Enters, Stays, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void Steady_play_allocates_nothing_per_frame()
    {
        var world = new World(seed: 7);
        var ground = new GameObject("ground").AddComponent<BoxCollider>();
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.size = new Vector3(300f, 1f, 300f);

        for (int i = 0; i < 20; i++)
        {
            var lot = new GameObject("lot " + i);
            // Five columns by four rows, 20 apart: lot 7 is column 2, row 1, at (0, 0, -20). The
            // lots are 8 wide, which leaves open ground for citizens to cross between them.
            lot.transform.position = new Vector3((i % 5) * 20f - 40f, 0f, (i / 5) * 20f - 40f);
            var box = lot.AddComponent<BoxCollider>();
            box.size = new Vector3(8f, 2f, 8f);
            box.isTrigger = true;
            lot.AddComponent<Counter>();
        }

        var walkers = new Transform[300];
        for (int i = 0; i < walkers.Length; i++)
        {
            var go = new GameObject("citizen " + i);
            go.AddComponent<KinematicBody>();
            var c = go.AddComponent<CapsuleCollider>();
            c.center = new Vector3(0f, 1f, 0f);
            walkers[i] = go.transform;
        }

        var player = new GameObject("player");
        player.transform.position = new Vector3(0f, 0.02f, 0f);
        var mover = player.AddComponent<CharacterMover>();
        mover.center = new Vector3(0f, 1f, 0f);

        // One list is reused for every overlap query, since a new one per frame would itself be
        // counted.
        var results = new List<Collider>(64);
        int frame = 0;
        void Frame()
        {
            frame++;
            for (int i = 0; i < walkers.Length; i++)
            {
                // Circles that sweep citizens in and out of the lots and across grid cells.
                float a = frame * 0.03f + i;
                // The factor 0.7 runs z at a different pace from x, so the paths wander over the
                // lots instead of repeating one loop. Adding i spreads the citizens along them.
                walkers[i].position = new Vector3(MathF.Cos(a) * (10f + i % 40), 0f, MathF.Sin(a * 0.7f) * (10f + i % 35));
            }
            mover.Move(new Vector3(MathF.Sin(frame * 0.05f) * 0.1f, -0.1f, 0.05f));
            world.Physics.Raycast(player.transform.position, -Vector3.UnitY, out _, 0.5f);
            world.Physics.Raycast(new Vector3(0f, 20f, -30f), player.transform.position - new Vector3(0f, 20f, -30f), out _, 100f);
            world.Physics.OverlapSphere(player.transform.position, 3f, results);
            world.Tick(0.02f);
        }

        for (int i = 0; i < 200; i++) Frame();   // warm-up: pools and buffers reach their size
        // Counts this thread's allocations, so work on other threads does not disturb the figure.
        // The difference is taken before the asserts, which may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // This is the total over 300 frames, so a single allocation in one of them fails the test.
        Assert.Equal(0, allocated);
        Assert.True(world.Physics.ContactCount > 0, "the scene should keep some citizens on lots");
    }
}
