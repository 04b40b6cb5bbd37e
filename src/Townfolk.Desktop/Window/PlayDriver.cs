/*
 * Steps through a parsed play script while the window's loop runs, and records what the game
 * showed on the way. Each frame makes three calls in order: BeforeFrame does the input and walk
 * steps, DevicesRead follows the reading of the devices, and AfterDraw does the steps that judge a
 * drawn frame. BeforeFrame and AfterDraw share the place in the script (_next) and the wait
 * counter, and each returns at a step that belongs to the other. Fail and End set Finished, after
 * which both return at once.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Townfolk.Game.Autoplay;
using Townfolk.Game.Content;
using Townfolk.Game.Environment;
using Townfolk.Game.Level;
using Townfolk.Game.Lots;
using Townfolk.Game.Player;
using Townfolk.Game.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Window;

/// <summary>
/// Runs a <see cref="PlayScript"/> in the window for its tests (<c>TOWNFOLK_PLAY_SCRIPT=script.txt</c>): its actions
/// work <see cref="ScriptedDevices"/>, which <see cref="InputFeeder"/> reads in place of the machine's devices, so the
/// game sees them exactly as a player's keys, pointer and stick. Each "look" and "shot" writes one JSON line to the
/// results file (<c>TOWNFOLK_PLAY_RESULTS</c>, else the script's path with ".jsonl" added); pictures go beside it. A
/// step that cannot be done (an element not on screen, a condition not met in time) writes a line with "failed"
/// and ends the run with <see cref="FailedExitCode"/>. The last line says how the run ended: {"end": frame, ...}.
/// </summary>
internal sealed class PlayDriver : IDisposable
{
    public const int FailedExitCode = 4;
    /// <summary>
    /// The flat distance from the goal that counts as arrived. The pilot gets it as its stop radius
    /// too, so that its stopping and the check in Walk agree.
    /// </summary>
    private const float WalkArrived = 0.5f;

    private readonly IReadOnlyList<PlayStep> _steps;
    private readonly string _resultsPath;
    private readonly string _pictures;
    private readonly StreamWriter _results;
    /// <summary>
    /// The step to do next. It moves on when a step is done, so an unmet condition or an unfinished
    /// walk is tried again on the next frame.
    /// </summary>
    private int _next;
    /// <summary>
    /// Drawn frames a wait still has to go: above 0, BeforeFrame starts nothing, and AfterDraw
    /// counts it down.
    /// </summary>
    private int _waitFrames;
    /// <summary>
    /// Failed checks of the current "until"; back to 0 once it is met, so that the next one gets
    /// its whole allowance.
    /// </summary>
    private int _waited;
    /// <summary>
    /// Both are made by the first walk and kept. The pilot is built on this grid object, so later
    /// walks refill the grid in place instead of replacing it.
    /// </summary>
    private WalkGrid? _grid;
    private Pilot? _pilot;

    public ScriptedDevices Devices { get; } = new();

    /// <summary>The run is over: the script ended or failed.</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// 0 unless Fail sets it.
    /// </summary>
    public int ExitCode { get; private set; }

    private PlayDriver(PlayScript script, string resultsPath)
    {
        _steps = script.Steps;
        // Resolved once, so that results and pictures stay in one folder even if the current
        // directory changes during the run.
        _resultsPath = Path.GetFullPath(resultsPath);
        _pictures = Path.GetDirectoryName(_resultsPath) ?? ".";
        // Has to come before the writer: StreamWriter creates the file but not its folder.
        Directory.CreateDirectory(_pictures);
        // The results of an earlier run are replaced. With AutoFlush each line reaches the file as
        // it is written, so a run that crashes still leaves the lines before the crash.
        _results = new StreamWriter(_resultsPath, append: false) { AutoFlush = true };
    }

    /// <summary>The driver the environment asks for, or null. A script that cannot be read throws <see cref="FormatException"/>.</summary>
    public static PlayDriver? FromEnvironment()
    {
        // A variable that is set but empty counts as not set, here and for the results path.
        if (Environment.GetEnvironmentVariable("TOWNFOLK_PLAY_SCRIPT") is not { Length: > 0 } path) return null;
        // Read and parsed before the constructor opens the results file, so a bad script leaves
        // earlier results as they were. A missing file throws the exception of File.ReadAllText,
        // not a FormatException.
        var script = PlayScript.Parse(File.ReadAllText(path));
        string results = Environment.GetEnvironmentVariable("TOWNFOLK_PLAY_RESULTS") is { Length: > 0 } r ? r : path + ".jsonl";
        return new PlayDriver(script, results);
    }

    public void Dispose() => _results.Dispose();

    /// <summary>Before the devices are read: the actions due this frame.</summary>
    public void BeforeFrame(World world, int width, int height)
    {
        if (Finished) return;
        world.MakeCurrent();
        // Several actions can go into one frame: the loop runs on until a wait, a walk under way,
        // a step for AfterDraw or the end of the run stops it.
        while (!Finished && _next < _steps.Count && _waitFrames == 0)
        {
            var step = _steps[_next];
            if (step.Verb is PlayVerb.Until or PlayVerb.Look or PlayVerb.Shot) return;   // they read a drawn frame
            if (step.Verb == PlayVerb.Walk)
            {
                // False means still walking or failed; either way the step stays the current one.
                if (!Walk(world, step)) return;
            }
            else if (!Act(world, step, width, height)) return;
            // A wait passes here as well: Act has set _waitFrames, the index moves past the step,
            // and the loop's condition then stops the loop.
            _next++;
        }
    }

    /// <summary>After the frame is drawn (before it is shown): conditions, records and pictures.</summary>
    public void AfterDraw(World world, long frame, int width, int height)
    {
        if (Finished) return;
        world.MakeCurrent();
        // The draw that brings the counter to 0 goes on to the next steps. A wait of 3 begun in
        // BeforeFrame of frame 10 counts 2, 1, 0 on the draws of frames 10, 11 and 12, so a "look"
        // after it records frame 12 and an action goes before frame 13.
        if (_waitFrames > 0 && --_waitFrames > 0) return;
        // Conditions and records that follow each other are all judged on this same drawn frame.
        while (!Finished && _next < _steps.Count)
        {
            var step = _steps[_next];
            switch (step.Verb)
            {
                case PlayVerb.Until:
                    // Not turns the test round: "until not paused" is met when Holds gives false.
                    // The break leaves the switch, not the loop, so the index moves on below.
                    if (Holds(world, step) != step.Not) { _waited = 0; break; }
                    // With Within at 60, the sixtieth frame on which the condition is unmet fails
                    // the run.
                    if (++_waited >= step.Within) Fail(step, frame, $"{(step.Not ? "still" : "not")} {Describe(step)} after {step.Within} frames");
                    return;
                case PlayVerb.Look:
                case PlayVerb.Shot:
                    Record(world, step, frame, width, height);
                    break;
                case PlayVerb.Walk:
                    // A walk first met here, say after a "look", has not started: its counter is 0
                    // and is left alone until Walk picks a goal. Walk then sets it to 1, so with
                    // Within at 100 the hundredth draw makes it 101 and fails the walk.
                    if (_walkFrames > 0 && ++_walkFrames > step.Within) { Fail(step, frame, $"did not reach ({_walkGoal.X:0.0}, {_walkGoal.Z:0.0}) within {step.Within} frames"); return; }
                    return;   // steered before each frame
                case PlayVerb.Wait:
                    // The index moves here because "continue" skips the shared increment below.
                    // The countdown starts with the next draw, so a wait of 3 met after drawing
                    // frame 10 ends on the draw of frame 13.
                    _next++;
                    _waitFrames = step.Frames;
                    if (_waitFrames > 0) return;
                    continue;
                case PlayVerb.End:
                    End(frame, "script done");
                    return;
                default:
                    return;   // actions go before the next frame
            }
            _next++;
        }
        // Ends a script that has no "end" step. A closing wait has run out by now, since the
        // countdown above returns first. If a record has just failed on the last step, End sees
        // Finished and writes nothing.
        if (_next >= _steps.Count) End(frame, "script done");
    }

    /// <summary>
    /// Does one input step. False means the run has failed or ended, and BeforeFrame must do no
    /// more.
    /// </summary>
    private bool Act(World world, PlayStep step, int width, int height)
    {
        var d = Devices;
        switch (step.Verb)
        {
            case PlayVerb.Hold: foreach (var k in step.Keys) d.SetKey(k, true); break;
            case PlayVerb.Release: foreach (var k in step.Keys) d.SetKey(k, false); break;
            case PlayVerb.Tap: foreach (var k in step.Keys) { d.SetKey(k, true); d.SetKey(k, false); } break;
            // The release has to wait for DevicesRead: if the button went up here, it would
            // already be up when the devices are read.
            case PlayVerb.Button: d.SetButton(step.Button, true); _releaseButton = step.Button; break;
            case PlayVerb.Stick: d.SetStick(new Vector2(step.Point.X, step.Point.Y)); break;
            case PlayVerb.Scroll: d.Scroll(step.Point.X); break;
            // Lets go where the pointer last was.
            case PlayVerb.Lift: d.SetPointer(d.Pointer, false); break;
            case PlayVerb.Click:
            case PlayVerb.Press:
            case PlayVerb.Move:
                // Null means that Where has already reported the failure, so returning is all that
                // is left to do.
                if (Where(world, step, width, height) is not { } at) return false;
                // A click goes down and up at one point. A press leaves the pointer down and a
                // move keeps it as it is, so press, move and lift make a drag, while a move after
                // a lift just hovers.
                if (step.Verb == PlayVerb.Click) { d.SetPointer(at, true); d.SetPointer(at, false); }
                else d.SetPointer(at, step.Verb == PlayVerb.Press || d.PointerDown);
                break;
            case PlayVerb.Wait:
                _waitFrames = step.Frames;
                break;
            case PlayVerb.End:
                End(world.Time.frameCount, "script done");
                return false;
        }
        return true;
    }

    /// <summary>
    /// The gamepad button that DevicesRead has still to let go, or null.
    /// </summary>
    private GamepadButton? _releaseButton;
    /// <summary>
    /// Both a flag and a timer: 0 means that no walk has started, Walk sets 1 when it has a goal,
    /// and AfterDraw counts up from there.
    /// </summary>
    private int _walkFrames;

    /// <summary>Called once the devices were read: a tapped gamepad button goes up for the next frame.</summary>
    public void DevicesRead()
    {
        Devices.FrameRead();
        if (_releaseButton is { } b && !Finished) { Devices.SetButton(b, false); _releaseButton = null; }
    }

    /// <summary>Steers toward the walk's goal; true once there (the stick let go).</summary>
    private bool Walk(World world, PlayStep step)
    {
        // Looked up again on each frame, so a player that goes away in the middle of a walk fails
        // the step.
        var player = LevelManager._levelManagerSingleton?._player;
        if (player == null) { Fail(step, world.Time.frameCount, "no player to walk"); return false; }
        var pos = player.transform.position;
        // The goal is chosen once, at the start. It does not shift when the player moves or the
        // camera turns.
        if (_walkFrames == 0)
        {
            BuildGrid(world, player);
            _pilot!.Reset();
            if (step.Side == 0)
            {
                // A point under a bench or a tree is taken as the free ground nearest it.
                var at = new Vector3(step.Point.X, pos.Y, step.Point.Z);
                // A negative cell means that no free ground was found; the point itself is then
                // the goal, and the pilot decides whether there is a way.
                int cell = _grid!.NearestFree(at);
                _walkGoal = cell >= 0 ? _grid.CenterOf(cell) with { Y = pos.Y } : at;
            }
            else if (step.Side == PlayStep.OntoEmptyLot)
            {
                // The lot's own position is the goal, without a search for free ground, because
                // the walk is meant to end on the lot.
                if (NearestEmptyLot(pos) is not { } lot) { Fail(step, world.Time.frameCount, "no empty lot"); return false; }
                var c = lot.transform.position;
                _walkGoal = new Vector3(c.X, pos.Y, c.Z);
            }
            else if (GoalBy(world, step, pos) is { } g) _walkGoal = g;
            else return false;
            // Set after the goal is known, so the paths that fail above leave the walk unstarted.
            _walkFrames = 1;
        }
        var goal = _walkGoal;
        var view = RenderRegistry.Of(world).MainCamera?.transform;
        // The pilot gets a fixed sixtieth of a second per frame rather than measured time, so its
        // steering does not depend on how fast the machine draws.
        var stick = _pilot!.SteerTo(pos, goal, 1f / 60f, view, arrive: true, stopRadius: WalkArrived);
        // A still stick is not enough: the player must also be within WalkArrived of the goal,
        // with height left out.
        if (stick == Vector2.Zero && Pilot.Flat(goal - pos).Length() <= WalkArrived)
        {
            Devices.SetStick(Vector2.Zero);
            // Lets the next walk choose a goal of its own.
            _walkFrames = 0;
            return true;
        }
        // Asked after the arrival test, so a player who is already there is not failed.
        if (_pilot.Unreachable) { Fail(step, world.Time.frameCount, $"no way to ({goal.X:0.0}, {goal.Z:0.0})"); return false; }
        Devices.SetStick(Joystick.StickFor(stick, player._joyStick?.deadZone ?? 0f));
        return false;
    }

    /// <summary>
    /// Where the current walk goes, at the player's height when the walk began; AfterDraw names it
    /// when time runs out.
    /// </summary>
    private Vector3 _walkGoal;
    /// <summary>
    /// The lot or decoration last walked by. Walks to a point or an empty lot leave it unchanged,
    /// so a later nameless "before" walk, the "walked" condition and the records still refer to it.
    /// </summary>
    private Component? _walkThing;

    /// <summary>
    /// The nearest active empty lot, or null when there is none or no level. Squared distances
    /// order the lots just as true ones would, without the root.
    /// </summary>
    private static BuildingLot? NearestEmptyLot(Vector3 from)
    {
        BuildingLot? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var lot in LevelManager._levelManagerSingleton?._allBuildingLots ?? new List<BuildingLot>())
        {
            if (lot == null || lot.IsDestroyed || lot.lotState != LotState.Empty || !lot.gameObject.activeInHierarchy) continue;
            float d = Vector3.DistanceSquared(lot.transform.position, from);
            if (d < bestDistance) { bestDistance = d; best = lot; }
        }
        return best;
    }

    /// <summary>
    /// Just past (or before) a lot's building or a decoration along the camera's facing, on the nearest free ground.
    /// The thing by name (a lot's or a decoration's object); a name ending in "*", the nearest thing so named that
    /// can be walked by; no name, the nearest lot with a building that can (walking before: the thing of the last walk).
    /// </summary>
    private Vector3? GoalBy(World world, PlayStep step, Vector3 pos)
    {
        var things = new List<(Component Owner, Bounds Box)>();
        // Walking before with no name returns to the thing of the last walk, as long as it still
        // exists and has a box.
        if (step.Name == null && step.Side < 0 && _walkThing is { IsDestroyed: false } last && BoxOf(last) is { } lastBox) things.Add((last, lastBox));
        else
        {
            string? name = step.Name;
            bool prefix = name != null && name.EndsWith('*');
            // The star is cut off and the rest is compared as a prefix: "Tree*" finds "Tree" and
            // "Tree_2".
            if (prefix) name = name![..^1];
            foreach (var lot in LevelManager._levelManagerSingleton?._allBuildingLots ?? new List<BuildingLot>())
                if (lot != null && !lot.IsDestroyed && lot.FadingRenderer != null && Named(lot.gameObject.name, name, prefix)) things.Add((lot, lot.FadingRenderer.bounds));
            // Decorations are candidates when a name is given; without one, lots with a building
            // are the whole choice.
            if (name != null)
                foreach (var d in world.FindObjectsOfType<ViewFade>())
                    if (Named(d.gameObject.name, name, prefix) && BoxOf(d) is { } box) things.Add((d, box));
            // Nearest first, by the flat distance to the middle of the box, so the loop below can
            // take the first that will do.
            things.Sort((a, b) => Pilot.Flat(a.Box.center - pos).Length().CompareTo(Pilot.Flat(b.Box.center - pos).Length()));
        }
        var path = new List<Vector3>();
        foreach (var (owner, box) in things)
        {
            var spot = SpotBy(world, box, step.Side, pos);
            // With several candidates, those without a path are passed over. A single one is taken
            // unchecked, and if it cannot be reached the pilot's own "no way to" failure says so.
            // The path's points are not used, just whether there is one.
            if (things.Count > 1 && !_grid!.FindPath(pos, spot, path)) continue;
            _walkThing = owner;
            return spot;
        }
        Fail(step, world.Time.frameCount, step.Name != null ? $"nothing named '{step.Name}' to walk by (of {things.Count} so named, none can be walked by)" : "no lot with a building to walk by");
        return null;
    }

    /// <summary>
    /// No wanted name matches everything. Case counts in both comparisons.
    /// </summary>
    private static bool Named(string name, string? wanted, bool prefix) =>
        wanted == null || (prefix ? name.StartsWith(wanted, StringComparison.Ordinal) : name == wanted);

    /// <summary>The box that hides the player: a lot's building, or a decoration's view box.</summary>
    private static Bounds? BoxOf(Component thing) => thing switch
    {
        BuildingLot { FadingRenderer: { } r } => r.bounds,
        ViewFade { ViewBox: { } view } => view.bounds,
        _ => null,
    };

    /// <summary>
    /// The free ground nearest a point beyond the box: a positive side is farther along the
    /// camera's view, so behind the thing as seen, and a negative one is in front.
    /// </summary>
    private Vector3 SpotBy(World world, Bounds b, int side, Vector3 pos)
    {
        var camera = RenderRegistry.Of(world).MainCamera;
        var facing = camera != null ? Pilot.Flat(camera.transform.forward) : Vector3.UnitZ;
        // A camera looking straight down has no flat direction to normalise, so +Z stands in, as
        // it does without a camera.
        facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ;
        var half = (b.max - b.min) / 2f;
        // How far the box extends from its middle along the facing. For half sizes 3 and 2 in X
        // and Z and a facing of (0.6, 0.8) that is 1.8 + 1.6 = 3.4, which puts the goal 3.4 + 1.2
        // = 4.6 from the middle.
        float reach = MathF.Abs(facing.X) * half.X + MathF.Abs(facing.Z) * half.Z;
        var goal = b.center + facing * (side * (reach + 1.2f));
        goal.Y = pos.Y;
        int cell = _grid!.NearestFree(goal);
        return cell >= 0 ? _grid.CenterOf(cell) with { Y = pos.Y } : goal;
    }

    /// <summary>
    /// Run at the start of each walk, so that buildings placed since the last one are taken into
    /// account. Walk relies on it to set _grid and _pilot.
    /// </summary>
    private void BuildGrid(World world, PlayerMovementController player)
    {
        _grid ??= new WalkGrid();
        _pilot ??= new Pilot(_grid);
        var p = player.transform.position;
        // At least 40 units each way from the player, widened by the ground boxes below. With the
        // player at X 10 and ground from -60 to 45, the grid runs from -60 to 50.
        var min = new Vector2(p.X - 40f, p.Z - 40f);
        var max = new Vector2(p.X + 40f, p.Z + 40f);
        // The whole town's ground, where there is one: a walk may cross the town.
        foreach (var ground in world.FindObjectsOfType<BoxCollider>())
            if (ground.gameObject.layer == GameLayers.Ground && !ground.isTrigger && ground.bounds.size.X < 400f)
            {
                min = Vector2.Min(min, new Vector2(ground.bounds.min.X, ground.bounds.min.Z));
                max = Vector2.Max(max, new Vector2(ground.bounds.max.X, ground.bounds.max.Z));
            }
        int mask = player._characterController?.layerMask ?? Physics.AllLayers;
        // Starts from what the player's controller collides with and takes out the layers that
        // must not count as obstacles: the ground underfoot, citizens, the camera's aim and the
        // player.
        mask &= ~GameLayers.Mask(GameLayers.Ground) & ~GameLayers.Mask(GameLayers.Citizens) & ~GameLayers.Mask(GameLayers.CameraAim) & ~GameLayers.Mask(GameLayers.Player);
        _grid.Build(world, min, max, p.Y, mask, (player._characterController?.radius ?? 0.4f) + 0.25f);
    }

    /// <summary>
    /// The screen point a pointer step aims at. Null means that Fail has been called.
    /// </summary>
    private Vector2? Where(World world, PlayStep step, int width, int height)
    {
        switch (step.Target)
        {
            case PlayTarget.Pixels: return new Vector2(step.Point.X, step.Point.Y);
            case PlayTarget.World:
                var camera = RenderRegistry.Of(world).MainCamera;
                if (camera == null) { Fail(step, world.Time.frameCount, "no camera to place a world point"); return null; }
                var s = camera.WorldToInterfacePoint(step.Point, new Vector2(width, height));
                // A point behind the camera has no usable place on the screen.
                if (s.Z <= 0f) { Fail(step, world.Time.frameCount, "the world point is behind the camera"); return null; }
                return new Vector2(s.X, s.Y);
            default:
                var element = FindElement(world, step.Name!);
                if (element == null || !Visible(element)) { Fail(step, world.Time.frameCount, $"no element '{step.Name}' on screen"); return null; }
                // Visible has just required a rectangle with some size, so the RectTransform is
                // there.
                return element.GetComponent<RectTransform>()!.screenRect.center;
        }
    }

    private bool Holds(World world, PlayStep step)
    {
        switch (step.Condition)
        {
            case PlayCondition.Playing: return GameManager.Singleton?.isPlaying == true;
            case PlayCondition.Paused: return world.Time.timeScale <= 0f;
            // Without a name, one faded lot or decoration is enough.
            case PlayCondition.Faded: return step.Name == null ? AnyFaded(world) : IsFaded(world, step.Name);
            case PlayCondition.Transition: return CoverAlpha(world) > 0f;
            default: return FindElement(world, step.Name!) is { } e && Visible(e);
        }
    }

    private bool IsFaded(World world, string name)
    {
        // "walked" is a reserved name here: it means the thing last walked by, not an object so
        // called.
        if (name == "walked") return _walkThing is BuildingLot { IsFaded: true } or ViewFade { IsFaded: true };
        foreach (var lot in LevelManager._levelManagerSingleton?._allBuildingLots ?? new List<BuildingLot>())
            if (lot != null && lot.gameObject.name == name) return lot.IsFaded;
        foreach (var d in world.FindObjectsOfType<ViewFade>())
            if (d.gameObject.name == name) return d.IsFaded;
        // A name that matches nothing counts as not faded, so an "until not faded" on it is met at
        // once.
        return false;
    }

    private static bool AnyFaded(World world)
    {
        var level = LevelManager._levelManagerSingleton;
        if (level != null)
            foreach (var lot in level._allBuildingLots)
                if (lot != null && !lot.IsDestroyed && lot.IsFaded) return true;
        foreach (var d in world.FindObjectsOfType<ViewFade>())
            if (d.IsFaded) return true;
        return false;
    }

    /// <summary>How much of the screen the transition's cover hides (0 none, 1 all).</summary>
    private static float CoverAlpha(World world)
    {
        var cover = UIManager.singletonUIManager?._cutoutTransition;
        if (cover == null || cover.IsDestroyed || !cover.activeInHierarchy) return 0f;
        return cover.GetComponent<ScreenPanel>()?.alpha ?? 0f;
    }

    private static string Describe(PlayStep step) => step.Name != null ? $"{step.Condition.ToString().ToLowerInvariant()} {step.Name}" : step.Condition.ToString().ToLowerInvariant();

    // ---- interface elements ----

    /// <summary>
    /// The screen interface's object of that name, or whose path ends so ("Menu/Play"): the first one shown, else
    /// the first found.
    /// </summary>
    internal static GameObject? FindElement(World world, string name)
    {
        GameObject? hidden = null;
        var canvases = UIEventSystem.For(world).Canvases;
        // From the last canvas to the first, so a shown match on a later canvas wins over one on
        // an earlier canvas.
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            if (canvases[c].renderMode != CanvasRenderMode.ScreenSpace) continue;
            var found = Find(canvases[c].transform, name, ref hidden);
            if (found != null) return found;
        }
        // The first hidden match, kept so that a record can report the element as not visible
        // instead of missing.
        return hidden;
    }

    /// <summary>
    /// Depth first, a parent before its children. A null result does not mean that there was no
    /// match: a hidden one is handed back through the ref, which keeps the first over all the
    /// canvases.
    /// </summary>
    private static GameObject? Find(Transform t, string name, ref GameObject? hidden)
    {
        if (Matches(t, name))
        {
            if (Visible(t.gameObject)) return t.gameObject;
            hidden ??= t.gameObject;
        }
        for (int i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i), name, ref hidden) is { } g) return g;
        return null;
    }

    private static bool Matches(Transform t, string name)
    {
        int slash = name.LastIndexOf('/');
        if (slash < 0) return t.gameObject.name == name;
        // Compares from the end of the path upwards, each part with the direct parent: "Menu/Play"
        // matches Root/Menu/Play but not Menu/Panel/Play.
        return t.gameObject.name == name[(slash + 1)..] && t.parent != null && Matches(t.parent, name[..slash]);
    }

    /// <summary>Active, on a canvas that is on, not see-through (its own colour or a panel it sits in), and with some size.</summary>
    private static bool Visible(GameObject g)
    {
        if (!g.activeInHierarchy) return false;
        if (g.GetComponent<Graphic>() is { } graphic && graphic.drawColor.a <= 0.01f) return false;
        // Starts with the object itself and tests each panel alone, without multiplying their
        // alphas: two nested panels at 0.05 both pass.
        for (var t = g.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<ScreenPanel>() is { } panel && panel.alpha <= 0.01f) return false;
        var r = g.GetComponent<RectTransform>()?.screenRect;
        return r is { width: > 0f, height: > 0f };
    }

    // ---- results ----

    private void Record(World world, PlayStep step, long frame, int width, int height)
    {
        string? picture = null;
        if (step.Verb == PlayVerb.Shot)
        {
            // Raylib gathers draws into a batch; what is still waiting there must be drawn first,
            // or the picture would lack it.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            picture = Path.Combine(_pictures, step.Name + ".png");
            // Tested before any JSON is written, so a picture that fails leaves a "failed" line
            // and no record.
            if (!Screenshot.Save(picture)) { Fail(step, frame, "could not write the picture " + picture); return; }
        }
        // Built in memory, so that the results file gets the record as one whole line.
        var buffer = new MemoryStream();
        using (var j = new Utf8JsonWriter(buffer))
        {
            j.WriteStartObject();
            j.WriteString("name", step.Name);
            j.WriteNumber("line", step.Line);
            j.WriteNumber("frame", frame);
            if (picture != null) j.WriteString("picture", picture);
            j.WriteNumber("width", width);
            j.WriteNumber("height", height);
            var gm = GameManager.Singleton;
            j.WriteBoolean("playing", gm?.isPlaying == true);
            j.WriteBoolean("paused", world.Time.timeScale <= 0f);
            j.WriteBoolean("levelEnded", gm?.IsLevelEnded == true);
            j.WriteNumber("cover", CoverAlpha(world));
            var camera = RenderRegistry.Of(world).MainCamera;
            if (camera != null) WriteVector(j, "camera", camera.transform.position);
            var player = LevelManager._levelManagerSingleton?._player;
            if (player != null)
            {
                var p = player.transform.position;
                WriteVector(j, "player", p);
                if (camera != null)
                {
                    var s = camera.WorldToInterfacePoint(p, new Vector2(width, height));
                    j.WritePropertyName("playerScreen");
                    j.WriteStartArray(); j.WriteNumberValue(Round(s.X)); j.WriteNumberValue(Round(s.Y)); j.WriteEndArray();
                }
            }
            WriteLots(j, camera, width, height);
            WriteDecorations(j, world, camera, width, height);
            WriteScenery(j, world, camera, width, height);
            if (_walkThing is { IsDestroyed: false } walked) j.WriteString("walkedBy", walked.gameObject.name);
            j.WriteStartObject("elements");
            foreach (var name in step.Elements)
            {
                if (name == "*") { WriteAllShown(j, world); continue; }
                var e = FindElement(world, name);
                // JSON null says that there is no such element; one that exists but is hidden gets
                // an object with "visible" false.
                if (e == null) j.WriteNull(name);
                else WriteElement(j, name, e);
            }
            j.WriteEndObject();
            j.WriteEndObject();
        }
        // Has to come after the using block, since disposing the writer is what flushes its last
        // bytes into the buffer.
        _results.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    private static void WriteElement(Utf8JsonWriter j, string name, GameObject e)
    {
        var r = e.GetComponent<RectTransform>()?.screenRect ?? default;
        j.WriteStartObject(name);
        j.WriteNumber("x", Round(r.x)); j.WriteNumber("y", Round(r.y));
        j.WriteNumber("w", Round(r.width)); j.WriteNumber("h", Round(r.height));
        j.WriteBoolean("visible", Visible(e));
        // True when a raycast at the middle of the control hits that same control, so one covered
        // there by something else gives false.
        if (e.GetComponent<Selectable>() is { } control)
            j.WriteBoolean("reachable", UIEventSystem.For(e.World).Raycast(r.center, out _) == control);
        if (e.GetComponent<TextLabel>() is { } label) j.WriteString("text", label.text);
        j.WriteEndObject();
    }

    /// <summary>Every element shown on the screen interface, by its full path ("*" in a look: to find the names).</summary>
    private static void WriteAllShown(Utf8JsonWriter j, World world)
    {
        var canvases = UIEventSystem.For(world).Canvases;
        for (int c = 0; c < canvases.Count; c++)
            if (canvases[c].renderMode == CanvasRenderMode.ScreenSpace) WriteShown(j, canvases[c].transform, canvases[c].gameObject.name);
    }

    private static void WriteShown(Utf8JsonWriter j, Transform t, string path)
    {
        // An inactive object hides everything under it, so the whole branch is skipped.
        if (!t.gameObject.activeInHierarchy) return;
        // A root canvas, having no parent, is not written itself. An active object that is not
        // visible is left out too, but its children are still visited.
        if (Visible(t.gameObject) && t.parent != null) WriteElement(j, path, t.gameObject);
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            WriteShown(j, child, path + "/" + child.gameObject.name);
        }
    }

    /// <summary>
    /// The lots with a placed building: whether it is faded, its first material's alpha, where its middle is and
    /// where it is drawn (a box round its corners on the screen).
    /// </summary>
    private static void WriteLots(Utf8JsonWriter j, Camera? camera, int width, int height)
    {
        j.WriteStartArray("lots");
        var level = LevelManager._levelManagerSingleton;
        if (level != null)
            foreach (var lot in level._allBuildingLots)
            {
                if (lot == null || lot.IsDestroyed || lot.FadingRenderer is not { } renderer || renderer.IsDestroyed) continue;
                j.WriteStartObject();
                j.WriteString("lot", lot.gameObject.name);
                j.WriteBoolean("faded", lot.IsFaded);
                var materials = renderer.sharedMaterials;
                j.WriteNumber("alpha", materials.Length > 0 ? Round(materials[0].GetColor(BuildingLot.BaseColorProperty).a) : 1.0);
                var b = renderer.bounds;
                WriteVector(j, "center", b.center);
                if (camera != null) WriteScreenBox(j, camera, b, width, height);
                j.WriteEndObject();
            }
        j.WriteEndArray();
    }

    /// <summary>The decorations faded for the view, and the one last walked by: faded or not, alpha, where drawn.</summary>
    private void WriteDecorations(Utf8JsonWriter j, World world, Camera? camera, int width, int height)
    {
        j.WriteStartArray("decorations");
        foreach (var d in world.FindObjectsOfType<ViewFade>())
        {
            // The thing last walked by is listed even when solid, so that a test can see that it
            // did not fade.
            if (!d.IsFaded && !ReferenceEquals(d, _walkThing)) continue;
            j.WriteStartObject();
            j.WriteString("name", d.gameObject.name);
            j.WriteBoolean("faded", d.IsFaded);
            var renderer = d.GetComponentInChildren<MeshRenderer>();
            var materials = renderer?.sharedMaterials ?? Array.Empty<Material>();
            j.WriteNumber("alpha", materials.Length > 0 ? Round(materials[0].GetColor(BuildingLot.BaseColorProperty).a) : 1.0);
            // Without a view box, "center" and "screen" are left out.
            if (BoxOf(d) is { } box)
            {
                WriteVector(j, "center", box.center);
                if (camera != null) WriteScreenBox(j, camera, box, width, height);
            }
            j.WriteEndObject();
        }
        j.WriteEndArray();
    }

    /// <summary>
    /// The theme's scenery round the town: how many pieces are shown, and how many of those stand in the view (on the
    /// screen, nearer than the far clip).
    /// </summary>
    private static void WriteScenery(Utf8JsonWriter j, World world, Camera? camera, int width, int height)
    {
        int shown = 0, inView = 0;
        foreach (var item in world.FindObjectsOfType<TileScenery>())
        {
            shown++;
            if (camera == null) continue;
            var v = camera.WorldToViewportPoint(item.transform.position, new Vector2(width, height));
            // Judged by the piece's position alone, not its size; 0 to 1 spans the screen each
            // way. Without a camera "inView" stays 0.
            if (v.Z > camera.nearClipPlane && v.Z < camera.farClipPlane && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f) inView++;
        }
        j.WriteStartObject("scenery");
        j.WriteNumber("shown", shown);
        j.WriteNumber("inView", inView);
        j.WriteEndObject();
    }

    private static void WriteScreenBox(Utf8JsonWriter j, Camera camera, Bounds b, int width, int height)
    {
        // Starts inside out, so that the first corner sets all four edges.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i choose the low or high side in X, Y and Z: i = 5 is binary 101,
            // so max X, min Y, max Z. All eight corners count, since perspective can put any of
            // them at the edge.
            var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
            var s = camera.WorldToInterfacePoint(corner, new Vector2(width, height));
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        j.WriteStartObject("screen");
        j.WriteNumber("x", Round(x0)); j.WriteNumber("y", Round(y0)); j.WriteNumber("w", Round(x1 - x0)); j.WriteNumber("h", Round(y1 - y0));
        j.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter j, string name, Vector3 v)
    {
        j.WritePropertyName(name);
        j.WriteStartArray();
        j.WriteNumberValue(Round(v.X)); j.WriteNumberValue(Round(v.Y)); j.WriteNumberValue(Round(v.Z));
        j.WriteEndArray();
    }

    /// <summary>
    /// Rounds as double, which keeps the JSON short: the float 1.1 would otherwise be written with
    /// its binary tail. Halves go to the even digit, so 0.125 gives 0.12.
    /// </summary>
    private static double Round(float v) => Math.Round(v, 2);

    /// <summary>
    /// Writes the reason and then the end line, which must stay the last. It does not check
    /// Finished, so callers must return at once and not fail a second time.
    /// </summary>
    private void Fail(PlayStep step, long frame, string reason)
    {
        _results.WriteLine(Line(j =>
        {
            j.WriteString("failed", reason);
            j.WriteNumber("line", step.Line);
            j.WriteNumber("frame", frame);
        }));
        Console.Error.WriteLine($"play script line {step.Line}: {reason} (frame {frame})");
        Finished = true;
        ExitCode = FailedExitCode;
        _results.WriteLine(EndLine(frame, "failed"));
    }

    private void End(long frame, string how)
    {
        // Keeps a run that has already failed from getting a second end line.
        if (Finished) return;
        Finished = true;
        _results.WriteLine(EndLine(frame, how));
    }

    private static string EndLine(long frame, string how) => Line(j =>
    {
        j.WriteNumber("end", frame);
        j.WriteString("how", how);
    });

    /// <summary>One JSON object on one line, its members written by <paramref name="members"/>.</summary>
    private static string Line(Action<Utf8JsonWriter> members)
    {
        var buffer = new MemoryStream();
        using (var j = new Utf8JsonWriter(buffer))
        {
            j.WriteStartObject();
            members(j);
            j.WriteEndObject();
        }
        // GetBuffer avoids a copy but returns the whole allocated array, so the length must limit
        // what is decoded.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
