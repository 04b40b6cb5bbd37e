/*
 * Checks which cues SoundDirector queues on the AudioBus as the game's state changes. SoundStage
 * builds the scene and ticks it once, so that the director has taken in the starting state. A test
 * then changes lots, crowd, goals, stars, popularity or input by hand, ticks the world and empties
 * the queue with Heard or HeardCues. Nothing is heard until a tick has passed, and a cue left in
 * the queue turns up in the next call, so tests drain it between steps.
 */
using System.Numerics;
using Townfolk.Game.Audio;
using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Lots;
using Townfolk.Game.Scene;
using Townfolk.Game.UI;
using Townfolk.Platform.Audio;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.Audio;

/// <summary>
/// A small stand-in scene for the director: a level with lots and goals, a crowd, the results' star holder and
/// one interface button. Tests change what the game's components would change and see which cues were queued.
/// </summary>
internal sealed class SoundStage
{
    /// <summary>
    /// Seconds of game time per tick, which makes fifty ticks a second.
    /// </summary>
    public const float Frame = 0.02f;

    public readonly World World = new();
    /// <summary>
    /// The fields marked null! are filled by the BuildScene callback in the constructor, before any
    /// test can see them.
    /// </summary>
    public LevelManager Level = null!;
    public readonly List<BuildingLot> Lots = new();
    public CrowdManager Crowd = null!;
    public UIScreenManager Screens = null!;
    public GameObject Stars = null!;
    public Button Button = null!;
    public SoundDirector Director = null!;
    public AudioBus Bus => World.GetSystem<AudioBus>();

    /// <summary>
    /// The before callback runs when lots, goals, crowd, stars and button exist but the director
    /// does not. What it changes is therefore the state the director starts from, not an event.
    /// </summary>
    public SoundStage(int lots = 3, int goals = 2, float popularity = 60f, Action<SoundStage>? before = null)
    {
        UIEventSystem.For(World).SetScreenSize(1920, 1080);
        World.BuildScene(w =>
        {
            var town = new GameObject(w, "Town");
            Level = town.AddComponent<LevelManager>();
            Level.currentLevelSettings = new LevelSettings { name = "Stage", theme = new Theme { name = "Summer Meadow" } };
            Level._playerPopularity = popularity;
            for (int i = 0; i < lots; i++) Lots.Add(new GameObject($"Lot {i + 1}", town.transform).AddComponent<BuildingLot>());
            // AddRange copies the references, so the level's list can be reordered or extended
            // while Lots keeps its own order.
            Level._allBuildingLots.AddRange(Lots);
            // Adding i to the building type gives every goal a different one.
            for (int i = 0; i < goals; i++) Level.levelGoals.Add(new CityReport { name = $"Goal {i + 1}", reportSolution = (BuildingType)(2 + i) });

            Crowd = new GameObject(w, "Player").AddComponent<CrowdManager>();

            var canvas = Canvas.Create("Canvas", w);
            Screens = canvas.gameObject.AddComponent<UIScreenManager>();
            Stars = new GameObject("Stars", canvas.transform);
            Screens._ratingStarsHolder = Stars;
            var rt = RectTransform.Create("Button", canvas.transform);
            // The tests rely on this place: a press at (50, 30) hits the button and one at (900,
            // 700) misses it.
            rt.AnchorAt(Vector2.Zero, new Vector2(100, 50), new Vector2(10, 10));
            rt.gameObject.AddComponent<Image>();
            Button = rt.gameObject.AddComponent<Button>();

            before?.Invoke(this);

            Director = new GameObject(w, "Audio").AddComponent<SoundDirector>();
            // The director's references are set inside the build callback, so they are in place
            // before the first tick.
            Director._sceneRefs = new SceneRefs { ScreenManager = Screens };
            Director._crowd = Crowd;
        });
        // This first tick lets the director note the starting state. Without it, a change made by
        // a test would be part of that state and stay silent.
        Tick();
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(Frame);
    }

    /// <summary>
    /// Rounding keeps a quotient that lands just under a whole number from losing a frame: 0.12 s
    /// gives 6 ticks.
    /// </summary>
    public void Seconds(float seconds) => Tick((int)MathF.Round(seconds / Frame));

    /// <summary>Cue names queued since the last call, oldest first.</summary>
    public List<string> Heard()
    {
        var heard = new List<string>();
        while (Bus.TryTake(out var cue)) heard.Add(cue.name);
        return heard;
    }

    /// <summary>
    /// Like Heard, but keeps the whole cue for tests that check the pitch. Both empty the same
    /// queue, so what one has returned the other will not see.
    /// </summary>
    public List<AudioCue> HeardCues()
    {
        var heard = new List<AudioCue>();
        while (Bus.TryTake(out var cue)) heard.Add(cue);
        return heard;
    }

    /// <summary>A citizen stand-in that does nothing by itself.</summary>
    public NPCController Citizen()
    {
        var npc = new GameObject(World, "Citizen").AddComponent<NPCController>();
        npc.enabled = false;
        return npc;
    }

    /// <summary>
    /// Puts new citizens straight into the crowd's list. No time passes here, so several gathered
    /// in one call reach the director in the same tick.
    /// </summary>
    public void Gather(int n)
    {
        for (int i = 0; i < n; i++) Crowd._gatheredNPCs.Add(Citizen());
    }

    /// <summary>What the lot does when a construction starts: the building state and its open requirements.</summary>
    public void StartBuilding(BuildingLot lot, int requirements)
    {
        lot.lotState = LotState.Building;
        // A new bool array is all false, so every requirement starts open.
        lot._requirementsMet = new bool[requirements];
    }

    /// <summary>What a delivery does: a citizen leaves the crowd and fills the next requirement.</summary>
    public void Deliver(BuildingLot lot)
    {
        // The crowd must hold at least one citizen and the lot one open requirement; otherwise the
        // index is -1 and the call throws.
        Crowd._gatheredNPCs.RemoveAt(Crowd._gatheredNPCs.Count - 1);
        int i = Array.IndexOf(lot._requirementsMet, false);
        lot._requirementsMet[i] = true;
        // Requirements are filled from the front, so filling the last one completes the building.
        // With two, the first delivery sets index 0 and the lot stays in Building; the second sets
        // index 1 and makes it Built.
        if (i == lot._requirementsMet.Length - 1) lot.lotState = LotState.Built;
    }
}

/// <summary>
/// xUnit does not run tests of one collection at the same time as each other.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class SoundDirectorTests
{
    [Fact]
    public void A_scene_already_under_way_is_not_heard_as_a_string_of_events()
    {
        // The starting state holds something of nearly every kind that makes a sound when it
        // happens later: a crowd, a finished and a half-supplied building, a solved goal, a star
        // and a low popularity.
        var stage = new SoundStage(popularity: 10f, before: s =>
        {
            s.Gather(3);
            s.Lots[0].lotState = LotState.Built;
            s.Lots[1].lotState = LotState.Building;
            s.Lots[1]._requirementsMet = new[] { true, false };
            s.Level.levelGoals[0].isReportSolved = true;
            new GameObject("Star", s.Stars.transform);
        });
        stage.Tick(10);

        Assert.Empty(stage.Heard());
        // The music is set all the same, so the silence does not come from a director that is not
        // running.
        Assert.Equal("Summer Meadow", stage.Bus.music);
    }

    [Fact]
    public void Citizens_gathered_together_pop_once_and_are_heard_joining_when_they_start_to_run()
    {
        var stage = new SoundStage();
        stage.Gather(2);
        stage.Tick();
        Assert.Equal(new[] { SoundCues.Gather }, stage.Heard());

        // One tick has already passed, so this stops 0.08 s short of the end of the pause. The
        // 0.12 s that follow end 0.04 s after it, which pins the join cue to the pause within a
        // few frames.
        stage.Seconds(NPCController.GatherPauseSeconds - 0.1f);
        Assert.Empty(stage.Heard());
        stage.Seconds(0.12f);
        Assert.Equal(new[] { SoundCues.Join }, stage.Heard());
        stage.Seconds(2f);
        Assert.Empty(stage.Heard());
    }

    [Fact]
    public void A_bigger_crowd_gathers_on_a_higher_note()
    {
        var stage = new SoundStage();
        stage.Gather(1);
        stage.Tick();
        // Single fails unless exactly one cue was queued, so it also checks that a gathering pops
        // once.
        float first = stage.HeardCues().Single().pitch;
        stage.Gather(1);
        stage.Tick();
        float second = stage.HeardCues().Single().pitch;
        Assert.True(second > first);
    }

    [Fact]
    public void A_building_is_heard_started_fed_and_completed_each_once()
    {
        var stage = new SoundStage();
        var lot = stage.Lots[1];
        stage.Gather(2);
        stage.Seconds(1f);   // gathered and running with the crowd
        stage.Heard();

        // (what changes, cues heard that frame)
        stage.StartBuilding(lot, 2);
        stage.Tick();
        Assert.Equal(new[] { SoundCues.ConstructionStart }, stage.Heard());

        stage.Deliver(lot);
        stage.Tick();
        Assert.Equal(new[] { SoundCues.Delivery }, stage.Heard());   // the crowd shrank: no gather, no join

        stage.Deliver(lot);
        stage.Tick();
        // The last delivery fills the requirement and completes the building in the same frame.
        // Both cues are expected, the delivery first.
        Assert.Equal(new[] { SoundCues.Delivery, SoundCues.Completed }, stage.Heard());

        // The wait gives a late join cue time to appear, as joining is heard some time after the
        // crowd changes and not at once.
        stage.Seconds(2f);
        Assert.DoesNotContain(SoundCues.Join, stage.Heard());
    }

    [Fact]
    public void A_citizen_gathered_in_the_frame_another_is_delivered_is_still_heard()
    {
        var stage = new SoundStage();
        var lot = stage.Lots[0];
        stage.Gather(1);
        stage.StartBuilding(lot, 2);
        stage.Tick();
        stage.Heard();

        // The crowd goes from one to none and back to one within a single frame. Its size is the
        // same as before, so comparing sizes alone would miss the newcomer; the delivery has to be
        // counted in.
        stage.Deliver(lot);
        stage.Gather(1);
        stage.Tick();
        Assert.Equal(new[] { SoundCues.Delivery, SoundCues.Gather }, stage.Heard());
    }

    [Fact]
    public void Lots_placed_by_level_set_up_make_no_sound()
    {
        var stage = new SoundStage();
        stage.Lots[0]._preBuilt = true;
        stage.Lots[0].lotState = LotState.Built;   // a pre-built building
        // This lot skips the Building state. A completion is heard when a lot goes from Building
        // to Built, as the next test shows.
        stage.Lots[2].lotState = LotState.Built;   // placed straight from empty
        stage.Tick();
        stage.Lots[2].lotState = LotState.Empty;   // emptied again
        stage.Tick();
        Assert.Empty(stage.Heard());
    }

    [Fact]
    public void A_new_list_of_lots_is_taken_in_quietly()
    {
        var stage = new SoundStage();
        var fresh = new GameObject(stage.World, "Lot 4").AddComponent<BuildingLot>();
        fresh.lotState = LotState.Building;
        fresh._requirementsMet = new[] { true };
        // Reversing the list puts other lots at the old positions, and the added one arrives with
        // a requirement already met. State remembered by position alone would look like a row of
        // events here.
        stage.Level._allBuildingLots.Reverse();
        stage.Level._allBuildingLots.Add(fresh);
        stage.Tick();
        Assert.Empty(stage.Heard());

        // Once taken in, the new lot is followed like the others. No requirement changes here, so
        // completion is heard without a delivery.
        fresh.lotState = LotState.Built;
        stage.Tick();
        Assert.Equal(new[] { SoundCues.Completed }, stage.Heard());
    }

    [Fact]
    public void A_solved_goal_chimes_once()
    {
        var stage = new SoundStage(goals: 3);
        stage.Level.levelGoals[1].SolveReport();
        // Five ticks show that a goal that stays solved does not chime again.
        stage.Tick(5);
        Assert.Equal(new[] { SoundCues.GoalSolved }, stage.Heard());

        // Two goals solved in the same frame share one chime.
        stage.Level.levelGoals[0].SolveReport();
        stage.Level.levelGoals[2].SolveReport();
        stage.Tick();
        Assert.Equal(new[] { SoundCues.GoalSolved }, stage.Heard());
    }

    [Theory]
    [InlineData(60f, 49f, true)]    // into "good" from "great"
    [InlineData(50f, 50f, false)]
    [InlineData(49f, 26f, false)]   // within one band
    [InlineData(26f, 24f, true)]
    [InlineData(16f, 15f, false)]   // 0.15 is not below 0.15
    [InlineData(15f, 14f, true)]
    [InlineData(14f, 0f, false)]    // already the worst band
    [InlineData(20f, 60f, false)]   // better is not announced
    [InlineData(80f, 10f, true)]    // several bands at once: one cue
    public void Popularity_is_heard_falling_into_a_worse_band(float from, float to, bool heard)
    {
        // The stage's first tick takes in the starting value, so the tick below compares the new
        // value with it. From 80 to 10 the popularity passes several band edges between two ticks
        // and still gives one cue.
        var stage = new SoundStage(popularity: from);
        stage.Level._playerPopularity = to;
        stage.Tick();
        var cues = stage.Heard();
        Assert.Equal(heard ? new[] { SoundCues.PopularityDrop } : Array.Empty<string>(), cues);
    }

    [Fact]
    public void Result_stars_pop_one_by_one_each_a_step_higher()
    {
        var stage = new SoundStage();
        var pitches = new List<float>();
        for (int round = 0; round < 2; round++)
        {
            // A new results display clears the holder first.
            foreach (var t in stage.Stars.GetComponentsInChildren<Transform>().Where(t => t != stage.Stars.transform)) GameObject.Destroy(t.gameObject);
            // This tick shows the director an empty holder, so the pitch starts from 1 again in
            // the second round.
            stage.Tick();
            for (int star = 0; star < 3; star++)
            {
                new GameObject("Star", stage.Stars.transform);
                stage.Seconds(0.25f);
                var cue = stage.HeardCues().Single();
                Assert.Equal(SoundCues.StarPop, cue.name);
                pitches.Add(cue.pitch);
            }
        }
        // Each star adds an eighth to the pitch: 1, 1.125, 1.25.
        Assert.Equal(new[] { 1f, 1.125f, 1.25f, 1f, 1.125f, 1.25f }, pitches);
    }

    [Fact]
    public void Pressing_an_interface_button_clicks_once()
    {
        var stage = new SoundStage();
        stage.World.Input.PointerPress(new Vector2(50, 30));
        stage.Tick();
        Assert.Equal(new[] { SoundCues.Click }, stage.Heard());
        // Neither holding the pointer down nor letting it go adds a second click.
        stage.Tick(5);
        stage.World.Input.PointerRelease();
        stage.Tick();
        Assert.Empty(stage.Heard());

        stage.World.Input.PointerPress(new Vector2(900, 700));   // not on a control
        stage.Tick();
        Assert.Empty(stage.Heard());
    }

    [Fact]
    public void A_tap_that_closes_what_it_pressed_still_clicks()
    {
        var stage = new SoundStage();
        // The listener hides the button during the tick that handles the tap. By the end of that
        // tick no active button is left under the pointer, yet the click must be heard.
        stage.Button.onClick.AddListener(() => stage.Button.gameObject.SetActive(false));
        stage.World.Input.PointerClick(new Vector2(50, 30));   // down and up before the frame
        stage.Tick();
        Assert.False(stage.Button.gameObject.activeSelf);
        Assert.Equal(new[] { SoundCues.Click }, stage.Heard());
    }

    public enum Confirm { Enter, KeypadEnter, GamepadSouth }

    /// <summary>
    /// Presses the chosen key or button and lets one tick pass, so the cues queued afterwards
    /// belong to this press.
    /// </summary>
    private static void Press(SoundStage stage, Confirm how)
    {
        var input = stage.World.Input;
        if (how == Confirm.GamepadSouth)
        {
            input.SetGamepad(true, Vector2.Zero);
            input.SetGamepadButton(GamepadButton.South, true);
            stage.Tick();
            // Unlike Tap, this sets a state that lasts, so the button is let go for the next call
            // to press it anew.
            input.SetGamepadButton(GamepadButton.South, false);
            return;
        }
        input.Tap(how == Confirm.Enter ? Key.Enter : Key.KeypadEnter);
        stage.Tick();
    }

    [Theory]
    [InlineData(Confirm.Enter)]
    [InlineData(Confirm.KeypadEnter)]
    [InlineData(Confirm.GamepadSouth)]
    public void Activating_a_focused_control_from_the_keyboard_or_a_gamepad_clicks_once(Confirm how)
    {
        var stage = new SoundStage();
        int clicks = 0;
        // Counting activations shows that the control itself responded once, apart from the sound
        // it makes.
        stage.Button.onClick.AddListener(() => clicks++);
        var ui = UIEventSystem.For(stage.World);
        ui.SetFocus(stage.Button);
        Press(stage, how);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { SoundCues.Click }, stage.Heard());
        stage.Tick(5);
        Assert.Empty(stage.Heard());

        // A control that hides itself on activation still clicks, once.
        stage.Button.onClick.AddListener(() => stage.Button.gameObject.SetActive(false));
        Press(stage, how);
        Assert.False(stage.Button.gameObject.activeSelf);
        Assert.Equal(new[] { SoundCues.Click }, stage.Heard());

        // Nothing focused and no default control: the key does nothing, and nothing is heard.
        Press(stage, how);
        Assert.Empty(stage.Heard());
    }

    [Fact]
    public void A_toggle_activated_from_the_keyboard_clicks_but_a_focused_slider_stays_silent()
    {
        var stage = new SoundStage();
        var canvas = stage.Screens.transform;
        var toggleRect = RectTransform.Create("Toggle", canvas);
        toggleRect.AnchorAt(Vector2.Zero, new Vector2(100, 50), new Vector2(10, 100));
        var toggle = toggleRect.gameObject.AddComponent<Toggle>();
        var sliderRect = RectTransform.Create("Slider", canvas);
        sliderRect.AnchorAt(Vector2.Zero, new Vector2(200, 40), new Vector2(10, 200));
        var slider = sliderRect.gameObject.AddComponent<Slider>();
        var ui = UIEventSystem.For(stage.World);

        ui.SetFocus(toggle);
        Press(stage, Confirm.Enter);
        Assert.True(toggle.isOn);
        Assert.Equal(new[] { SoundCues.Click }, stage.Heard());

        ui.SetFocus(slider);
        Press(stage, Confirm.Enter);
        // The key reaches a focused slider but has nothing to activate, so neither the focus nor
        // the key is heard.
        Assert.Empty(stage.Heard());
    }

    [Fact]
    public void The_music_and_the_ambient_bed_follow_the_applied_theme()
    {
        var stage = new SoundStage();
        Assert.Equal(("Summer Meadow", "Summer Meadow ambience"), (stage.Bus.music, stage.Bus.ambience));
        // The settings object stays the same and only its theme is replaced, so the director has
        // to look at the theme itself and not just at whether the settings are new.
        stage.Level.currentLevelSettings!.theme = new Theme { name = "Snowy Winter" };
        stage.Tick();
        Assert.Equal(("Snowy Winter", "Snowy Winter ambience"), (stage.Bus.music, stage.Bus.ambience));
    }

    [Fact]
    public void Watching_a_busy_scene_allocates_nothing_per_frame()
    {
        var stage = new SoundStage(lots: 12, goals: 4);
        // Room is reserved up front so that the test's own list does not grow, and allocate, while
        // the bytes are counted.
        stage.Crowd._gatheredNPCs.Capacity = 16;
        var npcs = new List<NPCController>();
        for (int i = 0; i < 6; i++) npcs.Add(stage.Citizen());
        stage.Lots[3].lotState = LotState.Building;
        stage.Lots[3]._requirementsMet = new bool[40];
        for (int i = 0; i < 6; i++) new GameObject("Star", stage.Stars.transform);

        // Called directly and never turned into a delegate, this local function allocates nothing
        // itself. Citizens are reused from the list for the same reason.
        void Frame(int frame)
        {
            // Something to hear every few frames: a citizen gathered, a delivery, a popularity change.
            if (frame % 10 == 0) stage.Crowd._gatheredNPCs.Add(npcs[(frame / 10) % npcs.Count]);
            if (frame % 10 == 5 && stage.Crowd._gatheredNPCs.Count > 0)
            {
                stage.Crowd._gatheredNPCs.RemoveAt(0);
                // The warm-up fills requirements 0 to 19. The counted frames fill 20 to 39 and
                // then come round to 0 to 9, which are met already.
                stage.Lots[3]._requirementsMet[(frame / 10) % 40] = true;
            }
            // Popularity falls from 60 to 40 once in every 50 frames, which crosses into a worse
            // band.
            stage.Level._playerPopularity = frame % 50 < 25 ? 60f : 40f;
            stage.World.Tick(SoundStage.Frame);
            // Emptying the queue each frame keeps it from growing, which could allocate.
            while (stage.Bus.TryTake(out _)) { }
        }

        // Every path once before counting, so first-use work is behind us.
        for (int frame = 0; frame < 200; frame++) Frame(frame);
        long queued = stage.Bus.Queued;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 200; frame < 500; frame++) Frame(frame);
        // The figure is read before the assertions, whose own work might allocate. It covers this
        // thread alone, so tests on other threads do not add to it.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against passing because nothing happened: the 300 counted frames hold 30
        // gatherings, 20 newly met requirements and 6 falls in popularity, so more than 30 cues
        // must have been queued.
        Assert.True(stage.Bus.Queued - queued > 30);
        Assert.Equal(0, allocated);
    }
}
