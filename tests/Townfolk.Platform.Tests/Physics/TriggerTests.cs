/*
 * Checks which Enter, Stay and Exit callbacks a trigger and the collider inside it receive as a
 * world is ticked one physics step at a time. The tests create a World first, then build objects
 * with Lot (a trigger box) and Walker (an upright capsule), neither of which is handed the world.
 * ContactLog on each object turns its callbacks into text. A test changes positions, switches or
 * layers, calls Tick, and compares what the logs gathered since they were last emptied, so the
 * order of ticks and Take calls is part of each expectation.
 */
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// One tick of this length runs one physics step, so a single Tick(Step) yields at most one
    /// callback per contact and side. The timing test below relies on the same 0.02 when it feeds
    /// in 0.05 and expects two steps.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>Writes every trigger callback its object receives, as "Enter name", "Stay name", "Exit name".</summary>
    private sealed class ContactLog : Behaviour
    {
        public readonly List<string> Events = new();
        public Action<Collider>? OnEnter;
        /// <summary>
        /// The entry is written before OnEnter runs, so a handler that disables the other collider
        /// still leaves its own Enter in the log.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) { Events.Add("Enter " + other.name); OnEnter?.Invoke(other); }
        protected internal override void OnTriggerStay(Collider other) => Events.Add("Stay " + other.name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("Exit " + other.name);

        /// <summary>
        /// Empties the log as it reads it, so each assertion covers only the callbacks since the
        /// previous Take. Comparing the whole joined string also catches surplus or misordered
        /// events, and silence reads as an empty string.
        /// </summary>
        public string Take()
        {
            var s = string.Join(", ", Events);
            Events.Clear();
            return s;
        }
    }

    /// <summary>Stands in for a navigation agent: a behaviour that marks its object as a moving body.</summary>
    private sealed class AgentStandIn : Behaviour, IMovingBody { }

    /// <summary>
    /// The box is centred on the position: a 6 by 2 by 6 lot at the origin reaches 3 out in x and z
    /// and 1 up and down. It carries no moving-body marker, so contacts depend on the other object
    /// having one.
    /// </summary>
    private static (GameObject go, BoxCollider box, ContactLog log) Lot(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return (go, box, go.AddComponent<ContactLog>());
    }

    /// <summary>
    /// Raising the capsule's centre by half its height puts its feet at the object's position. With
    /// moving false the object has a collider but no body marker, which triggers are expected to
    /// ignore.
    /// </summary>
    private static (GameObject go, CapsuleCollider capsule, ContactLog log) Walker(string name, Vector3 at, bool moving = true)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        if (moving) go.AddComponent<KinematicBody>();
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        return (go, capsule, go.AddComponent<ContactLog>());
    }

    /// <summary>
    /// The four ways to take a contact away without moving anything: either side, by its collider
    /// alone or by its whole object. The same table must hold for each.
    /// </summary>
    public enum Switch { TriggerCollider, TriggerObject, MovingCollider, MovingObject }

    [Theory]
    [InlineData(Switch.TriggerCollider)]
    [InlineData(Switch.TriggerObject)]
    [InlineData(Switch.MovingCollider)]
    [InlineData(Switch.MovingObject)]
    public void Contacts_follow_the_overlap_step_by_step(Switch which)
    {
        var world = new World();
        var lot = Lot("lot", Vector3.Zero, new Vector3(6f, 2f, 6f));
        var walker = Walker("walker", new Vector3(12f, 0f, 0f));

        void SetOn(bool on)
        {
            switch (which)
            {
                case Switch.TriggerCollider: lot.box.enabled = on; break;
                case Switch.TriggerObject: lot.go.SetActive(on); break;
                case Switch.MovingCollider: walker.capsule.enabled = on; break;
                case Switch.MovingObject: walker.go.SetActive(on); break;
            }
        }

        // (what happens before the step, what the lot then hears); the walker hears the same about "lot".
        var table = new (string action, string lotHears)[]
        {
            ("outside", ""),
            ("enter", "Enter walker"),
            ("stay", "Stay walker"),
            ("cross a cell inside", "Stay walker"),
            ("off", ""),
            ("off", ""),
            ("on", "Enter walker"),
            ("stay", "Stay walker"),
            ("off and on between steps", "Enter walker"),
            ("stay", "Stay walker"),
            ("leave", "Exit walker"),
            ("outside", ""),
        };
        // The rows run in order against one world, so each builds on the state the previous one
        // left. Actions without a case below, such as "stay" and "outside", only tick.
        foreach (var (action, lotHears) in table)
        {
            switch (action)
            {
                case "enter": walker.go.transform.position = new Vector3(1.5f, 0f, 1.5f); break;
                // Both positions keep the capsule, 0.4 wide from its axis, within the lot's reach
                // of 3, so the move must read as Stay, not as Exit and Enter.
                case "cross a cell inside": walker.go.transform.position = new Vector3(-1.5f, 0f, -1.5f); break;
                // Switching off ends the contact silently, without an Exit, and switching on again
                // starts a new one with Enter.
                case "off": SetOn(false); break;
                case "on": SetOn(true); break;
                // No step runs between the two calls, yet Enter is expected rather than Stay: the
                // contact is dropped by the switch itself, not by a step noticing it.
                case "off and on between steps": SetOn(false); SetOn(true); break;
                case "leave": walker.go.transform.position = new Vector3(-12f, 0f, 0f); break;
            }
            world.Tick(Step);
            Assert.True(lotHears == lot.log.Take(), $"lot after '{action}'");
            Assert.True(lotHears.Replace("walker", "lot") == walker.log.Take(), $"walker after '{action}'");
        }
    }

    [Fact]
    public void Destroyed_collider_is_forgotten_without_exit()
    {
        var world = new World();
        var lot = Lot("lot", Vector3.Zero, new Vector3(6f, 2f, 6f));
        var walker = Walker("walker", Vector3.Zero);
        world.Tick(Step);
        Assert.Equal("Enter walker", lot.log.Take());

        GameObject.Destroy(walker.go);
        world.Tick(Step);   // destruction happens at the end of this frame: one more Stay
        Assert.Equal("Stay walker", lot.log.Take());
        world.Tick(Step);
        world.Tick(Step);
        Assert.Equal("", lot.log.Take());
        // An empty log alone could hide a contact that is kept but no longer reported; the count
        // shows that it is gone.
        Assert.Equal(0, world.Physics.ContactCount);
    }

    [Fact]
    public void Two_triggers_never_report_each_other_and_a_player_counts_once()
    {
        var world = new World();
        var lot = Lot("lot", Vector3.Zero, new Vector3(6f, 2f, 6f));

        // The player: a mover (a moving, non-trigger capsule) and a crowd volume (a trigger) on one object.
        var player = new GameObject("player");
        player.AddComponent<CharacterMover>().center = new Vector3(0f, 1f, 0f);
        var crowd = player.AddComponent<SphereCollider>();
        crowd.isTrigger = true;
        crowd.radius = 2.5f;
        var playerLog = player.AddComponent<ContactLog>();

        // A moving trigger inside both the lot and the crowd volume, clear of the mover itself.
        var drone = new GameObject("drone");
        // The centre is 0.2 inside the lot's face at x = 3 but about 2.84 from the player's
        // origin, beyond the crowd radius of 2.5, so it meets the crowd volume only through its
        // own radius.
        drone.transform.position = new Vector3(2.8f, 0.5f, 0f);
        drone.AddComponent<KinematicBody>();
        var droneVolume = drone.AddComponent<SphereCollider>();
        droneVolume.isTrigger = true;
        var droneLog = drone.AddComponent<ContactLog>();

        world.Tick(Step);
        world.Tick(Step);
        // Both player colliders overlap the lot, so a contact with the crowd volume would show up
        // as a second Enter.
        Assert.Equal("Enter player, Stay player", lot.log.Take());
        Assert.Equal("Enter lot, Stay lot", playerLog.Take()); // the mover's contact with the lot; the crowd volume sees nothing
        Assert.Equal("", droneLog.Take());
    }

    [Fact]
    public void Triggers_see_only_colliders_on_moving_bodies()
    {
        var world = new World();
        var lot = Lot("lot", Vector3.Zero, new Vector3(6f, 2f, 6f));
        var statue = Walker("statue", Vector3.Zero, moving: false);
        world.Tick(Step);
        Assert.Equal("", lot.log.Take());

        // The marker is added after a step has already passed the statue over, so this also shows
        // that a later change of body is picked up.
        statue.go.AddComponent<KinematicBody>();
        world.Tick(Step);
        Assert.Equal("Enter statue", lot.log.Take());

        // A navigation agent marks its object whether or not it is enabled at the moment.
        var citizen = Walker("citizen", new Vector3(1f, 0f, 0f), moving: false);
        citizen.go.AddComponent<AgentStandIn>().enabled = false;
        world.Tick(Step);
        // Sorted because the order of callbacks for different contacts within one step is not part
        // of what is tested.
        Assert.Equal(new[] { "Enter citizen", "Stay statue" }, lot.log.Events.Order());
    }

    [Fact]
    public void Layer_matrix_decides_which_contacts_exist()
    {
        var world = new World();
        var lot = Lot("lot", Vector3.Zero, new Vector3(6f, 2f, 6f));
        lot.go.layer = 9;
        var walker = Walker("walker", Vector3.Zero);
        walker.go.layer = 8;
        world.Physics.IgnoreLayerCollision(9, 8);
        // Set as (9, 8) and read as (8, 9): the pair has no order. The calls below swap the
        // arguments for the same reason.
        Assert.True(world.Physics.GetIgnoreLayerCollision(8, 9));
        Assert.False(world.Physics.GetIgnoreLayerCollision(8, 8));

        world.Tick(Step);
        Assert.Equal("", lot.log.Take());
        world.Physics.IgnoreLayerCollision(8, 9, false);
        world.Tick(Step);
        Assert.Equal("Enter walker", lot.log.Take());
        world.Physics.IgnoreLayerCollision(8, 9);
        world.Tick(Step);
        // Ignoring the layers during an overlap ends the contact with an Exit, unlike disabling a
        // collider, which ends it silently.
        Assert.Equal("Exit walker", lot.log.Take());
    }

    [Fact]
    public void Callbacks_may_switch_things_off_mid_step()
    {
        var world = new World();
        var a = Lot("a", Vector3.Zero, new Vector3(6f, 2f, 6f));
        var b = Lot("b", Vector3.Zero, new Vector3(4f, 2f, 4f));
        var walker = Walker("walker", Vector3.Zero);
        // Whichever lot hears of the walker first switches the walker's collider off: from then on the contact is
        // gone, so neither the walker nor the other lot hears of it.
        a.log.OnEnter = other => other.enabled = false;
        b.log.OnEnter = other => other.enabled = false;
        world.Tick(Step);
        // The sum is checked because either lot may be told first.
        Assert.Equal(1, a.log.Events.Count + b.log.Events.Count);
        Assert.Equal("", walker.log.Take());
        a.log.Take();
        b.log.Take();

        world.Tick(Step);
        Assert.Equal("", a.log.Take() + b.log.Take());

        // With the handlers gone and the collider back on, both lots must report a fresh Enter, so
        // the interrupted step left nothing behind.
        a.log.OnEnter = b.log.OnEnter = null;
        walker.capsule.enabled = true;
        world.Tick(Step);
        Assert.Equal("Enter walker", a.log.Take());
        Assert.Equal("Enter walker", b.log.Take());
    }

    [Fact]
    public void Rotated_trigger_uses_its_true_shape()
    {
        var world = new World();
        // A long thin volume turned 45 degrees: its bounds cover the walker's spot, the box itself does not.
        var lot = Lot("lot", Vector3.Zero, new Vector3(10f, 2f, 1f));
        // Turned, the box's bounds reach (5 + 0.5) × 0.707, about 3.9, in x and z. The walker at
        // (2.5, 2.5) is about 3.5 from the long axis, far more than the 0.5 half width plus its
        // 0.4 radius.
        lot.go.transform.rotation = MathX.Euler(0f, 45f, 0f);
        var walker = Walker("walker", new Vector3(2.5f, 0f, 2.5f));
        world.Tick(Step);
        Assert.True(lot.box.bounds.Contains(new Vector3(2.5f, 0.5f, 2.5f)));
        Assert.Equal("", lot.log.Take());

        walker.go.transform.position = new Vector3(2.5f, 0f, -2.5f);   // along the turned long axis
        world.Tick(Step);
        Assert.Equal("Enter walker", lot.log.Take());
    }

    /// <summary>
    /// Records the delta time seen from inside a Stay callback; the list's length doubles as the
    /// number of steps that reported one.
    /// </summary>
    private sealed class StayClock : Behaviour
    {
        public readonly List<float> Seen = new();
        protected internal override void OnTriggerStay(Collider other) => Seen.Add(Time.deltaTime);
    }

    [Fact]
    public void Trigger_callbacks_read_the_fixed_step_as_their_time_and_each_step_reports_once()
    {
        var world = new World();
        var lot = Lot("lot", Vector3.Zero, new Vector3(4f, 4f, 4f));
        var clock = lot.go.AddComponent<StayClock>();
        Walker("walker", Vector3.Zero);
        world.Tick(Step);            // Enter
        world.Tick(0.05f);           // two and a half steps: two Stays now, the half carried over
        Assert.Equal(new[] { 0.02f, 0.02f }, clock.Seen);
        // The 0.01 carried over plus this 0.01 makes one more full step, hence a third Stay.
        world.Tick(0.01f);
        Assert.Equal(3, clock.Seen.Count);
        Assert.Equal(0.01f, world.Time.deltaTime, 6);   // outside the step, the frame's own time again
    }

    [Fact]
    public void A_crowd_in_one_volume_enters_once_each_stays_and_leaves_once_each()
    {
        var world = new World();
        var square = Lot("square", Vector3.Zero, new Vector3(100f, 4f, 100f));
        var walkers = new List<GameObject>();
        for (int i = 0; i < 150; i++)
            walkers.Add(Walker($"w{i}", new Vector3(-45f + (i % 15) * 6f, 0f, -45f + (i / 15) * 9f)).go);
        world.Tick(Step);
        // Copied because the next line clears the list itself.
        var entered = square.log.Events.ToList();
        square.log.Events.Clear();
        Assert.Equal(150, entered.Count(e => e.StartsWith("Enter ")));
        // Names are unique, so 150 distinct entries mean no walker entered twice.
        Assert.Equal(150, entered.Distinct().Count());
        Assert.Equal(150, world.Physics.ContactCount);

        world.Tick(Step);
        Assert.Equal(150, square.log.Events.Count(e => e.StartsWith("Stay ")));
        // The total equals the Stay count, which rules out stray Enter or Exit events.
        Assert.Equal(150, square.log.Events.Count);
        square.log.Events.Clear();

        for (int i = 0; i < 50; i++) walkers[i].transform.position = new Vector3(500f, 0f, i * 3f);
        world.Tick(Step);
        Assert.Equal(50, square.log.Events.Count(e => e.StartsWith("Exit ")));
        Assert.Equal(100, square.log.Events.Count(e => e.StartsWith("Stay ")));
        Assert.Equal(100, world.Physics.ContactCount);
    }
}
