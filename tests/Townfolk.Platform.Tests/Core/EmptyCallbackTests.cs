using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;

namespace Townfolk.Platform.Tests.Core;

/// <summary>
/// The world learns which callbacks a behaviour type leaves empty from the base methods themselves, so a type with
/// nothing to do per frame or on contacts stops being visited, while every callback that does something still arrives.
/// Each test has types of its own: what is learnt about a type holds for the whole process.
/// </summary>
public class EmptyCallbackTests
{
    private const float Step = 0.02f;

    private class Ticker : Behaviour
    {
        public string Tag = "";
        public List<string> Log = null!;
        protected internal override void Update() => Log.Add(Tag);
    }

    private sealed class InheritsTicker : Ticker { }

    private sealed class Idle : Behaviour
    {
        public int Starts;
        protected internal override void Start() => Starts++;
    }

    [Fact]
    public void Behaviours_without_an_update_leave_the_list_after_one_frame_and_the_rest_keep_their_order()
    {
        var world = new World();
        var log = new List<string>();
        T Make<T>(string tag) where T : Behaviour, new()
        {
            var b = new GameObject(tag).AddComponent<T>();
            if (b is Ticker t) { t.Tag = tag; t.Log = log; }
            return b;
        }
        Make<Ticker>("a");
        var idle1 = Make<Idle>("idle 1");
        Make<InheritsTicker>("b");
        Make<Idle>("idle 2");
        Make<Ticker>("c");
        Assert.Equal(5, world.UpdaterCount);   // nothing known yet about either type

        for (int frame = 1; frame <= 3; frame++)
        {
            world.Tick(Step);
            Assert.Equal(new[] { "a", "b", "c" }, log);
            Assert.Equal(3, world.UpdaterCount);
            log.Clear();
        }
        Assert.Equal(1, idle1.Starts);

        // Once known, a new idle behaviour (or one switched back on) never joins; a new ticker does, in its turn.
        idle1.enabled = false;
        idle1.enabled = true;
        Make<Idle>("idle 3");
        Make<Ticker>("d");
        Assert.Equal(4, world.UpdaterCount);
        world.Tick(Step);
        world.Tick(Step);
        Assert.Equal(new[] { "a", "b", "c", "d", "a", "b", "c", "d" }, log);
    }

    /// <summary>Hears only the end of a contact.</summary>
    private sealed class ExitOnly : Behaviour
    {
        public readonly List<string> Heard = new();
        protected internal override void OnTriggerExit(Collider other) => Heard.Add("Exit " + other.name);
    }

    /// <summary>Hears only the start of a contact.</summary>
    private sealed class EnterOnly : Behaviour
    {
        public readonly List<string> Heard = new();
        protected internal override void OnTriggerEnter(Collider other) => Heard.Add("Enter " + other.name);
    }

    /// <summary>Hears nothing.</summary>
    private sealed class Deaf : Behaviour { }

    [Fact]
    public void A_type_that_hears_one_trigger_callback_keeps_hearing_it_after_the_empty_others_ran()
    {
        var world = new World();
        var lot = new GameObject("lot");
        var box = lot.AddComponent<BoxCollider>();
        box.size = new Vector3(6f, 2f, 6f);
        box.isTrigger = true;
        lot.AddComponent<Deaf>();
        var exits = lot.AddComponent<ExitOnly>();
        var enters = lot.AddComponent<EnterOnly>();

        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(12f, 0f, 0f);
        walker.AddComponent<KinematicBody>();
        walker.AddComponent<SphereCollider>().radius = 0.5f;

        // (where the walker goes before the step, what the exit-only and enter-only behaviours have heard since)
        var table = new (float x, string exits, string enters)[]
        {
            (0f, "", "Enter walker"),
            (0.5f, "", ""),
            (1f, "", ""),
            (12f, "Exit walker", ""),
            (12f, "", ""),
            (0f, "", "Enter walker"),
            (0f, "", ""),
            (12f, "Exit walker", ""),
        };
        foreach (var (x, expectExits, expectEnters) in table)
        {
            walker.transform.position = new Vector3(x, 0f, 0f);
            world.Tick(Step);
            Assert.True(expectExits == string.Join(", ", exits.Heard), $"exit-only at x = {x}: {string.Join(", ", exits.Heard)}");
            Assert.True(expectEnters == string.Join(", ", enters.Heard), $"enter-only at x = {x}: {string.Join(", ", enters.Heard)}");
            exits.Heard.Clear();
            enters.Heard.Clear();
        }

        // By now every callback has run empty for the deaf type: an object listing its receivers from now on
        // leaves it out and keeps the others.
        lot.AddComponent<Deaf>();
        var listed = box.TriggerReceivers();
        Assert.Equal(2, listed.Length);
        Assert.Same(exits, listed[0]);
        Assert.Same(enters, listed[1]);
    }
}
