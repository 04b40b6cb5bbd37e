using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Platform.Animation;

/// <summary>
/// Poses a character made of parts, every frame, from its <see cref="Animator"/>: breathing while idle, strides
/// for walk and run, a tool swing for work, the jump, and a cheer for the action. Put it on the model's root
/// object (or on the object with the animator); the animator is looked for on this object and its parents.
///
/// The model's convention: the parts are objects named
/// <code>
///   "Body"          torso (the head may be part of it); bobs, leans and turns about the hips
///   "Head"          optional; its origin at the neck; nods
///   "ArmL", "ArmR"  origin at the shoulder, the arm hanging down along −Y
///   "LegL", "LegR"  origin at the hip, the leg hanging down along −Y
///   "Tool"          optional; held in the right hand: best a child of "ArmR", else it follows "ArmR"
///   "Hat"           optional; best a child of "Head" (or "Body"), else it follows the head (or the body)
/// </code>
/// found anywhere below the rig's object (the first of each name, nearest first); the figure faces +Z with its
/// left on −X. Parts sitting directly under the rig's object (or under "Body") move with the upper body as it
/// leans and bobs; a part's own swing turns it about its origin. The placement the parts have when the rig first
/// poses is their rest pose, and every pose is applied on top of it. Missing parts are skipped, so a figure of a
/// body and two legs walks too. After adding or replacing parts, call <see cref="Rebind"/>.
///
/// Posing runs in the world's late step (after every Update, the navigation step and the value animations), so
/// it shows the animator's state of the same frame; it allocates nothing per frame. While a view camera is live,
/// a figure out of its sight keeps its last pose until it may be seen again (see <see cref="PoseSystem"/>).
/// </summary>
public sealed class PoseRig : Behaviour
{
    public const string Body = "Body";
    public const string Head = "Head";
    public const string ArmL = "ArmL";
    public const string ArmR = "ArmR";
    public const string LegL = "LegL";
    public const string LegR = "LegR";
    public const string Tool = "Tool";
    public const string Hat = "Hat";

    private const int BodyIndex = 0, HeadIndex = 1, ArmLIndex = 2, ArmRIndex = 3, LegLIndex = 4, LegRIndex = 5, ToolIndex = 6, HatIndex = 7;
    private static readonly string[] s_partNames = { Body, Head, ArmL, ArmR, LegL, LegR, Tool, Hat };

    /// <summary>A part found, with its rest placement: one array, read in one sweep when posing.</summary>
    private struct Part
    {
        public Transform? T;
        public Vector3 RestPosition;
        public Quaternion RestRotation;
        public bool Carried;   // moves with the upper body
    }

    private readonly Part[] _parts = new Part[8];
    private bool _bound;
    private Vector3 _hips;
    private Pose _pose;

    /// <summary>The animator posed from; found on this object or its parents when left empty.</summary>
    public Animator? animator;

    /// <summary>How strongly poses show: 1 as designed, 0 holds the rest pose.</summary>
    public float amplitude = 1f;

    private bool _toolOnlyWhileWorking = true;
    internal int _systemIndex = -1;

    /// <summary>Show the "Tool" part only while the figure works.</summary>
    public bool toolOnlyWhileWorking
    {
        get => _toolOnlyWhileWorking;
        set
        {
            _toolOnlyWhileWorking = value;
            PoseSystem.For(World).Changed(this);
        }
    }

    /// <summary>The pose applied last.</summary>
    public Pose CurrentPose => _pose;

    /// <summary>The part of that name the rig found, if any (after the first pose).</summary>
    public Transform? GetPart(string partName)
    {
        int i = Array.IndexOf(s_partNames, partName);
        return i >= 0 ? _parts[i].T : null;
    }

    /// <summary>Puts the parts back at rest and finds them again (after parts were added, removed or replaced).</summary>
    public void Rebind()
    {
        RestoreRest();
        _bound = false;
        PoseSystem.For(World).Changed(this);
    }

    protected internal override void OnEnable() => PoseSystem.For(World).Add(this);

    internal override void ReserveRoom(int more) => PoseSystem.For(World).Reserve(more);

    protected internal override void OnDisable()
    {
        PoseSystem.For(World).Remove(this);
        RestoreRest();
    }

    private void RestoreRest()
    {
        if (!_bound) return;
        for (int i = 0; i < _parts.Length; i++)
        {
            var p = _parts[i].T;
            if (p == null || p.IsDestroyed) continue;
            p.localPosition = _parts[i].RestPosition;
            p.localRotation = _parts[i].RestRotation;
        }
        _pose = default;
    }

    private void Bind()
    {
        _bound = true;
        PoseSystem.For(World).Changed(this);
        var root = transform;
        for (int i = 0; i < _parts.Length; i++)
        {
            var p = Find(root, s_partNames[i]);
            _parts[i].T = p;
            if (p == null) continue;
            _parts[i].RestPosition = p.localPosition;
            _parts[i].RestRotation = p.localRotation;
        }
        // Upper parts hanging straight from the rig's object move with the upper body; ones under "Body" are carried by it.
        for (int i = 0; i < _parts.Length; i++) _parts[i].Carried = i <= ArmRIndex && _parts[i].T?.parent == root;
        var body = _parts[BodyIndex].T;

        // The upper body turns about the hips: between the legs when they hang from the rig's object, else the body's origin.
        var legL = _parts[LegLIndex].T;
        var legR = _parts[LegRIndex].T;
        if (legL != null && legR != null && legL.parent == root && legR.parent == root) _hips = (_parts[LegLIndex].RestPosition + _parts[LegRIndex].RestPosition) * 0.5f;
        else if (body != null && body.parent == root) _hips = _parts[BodyIndex].RestPosition;
        else _hips = Vector3.Zero;

        animator ??= GetComponentInParent<Animator>();
    }

    /// <summary>Breadth first: the nearest object of that name below <paramref name="root"/>.</summary>
    private static Transform? Find(Transform root, string partName)
    {
        var direct = root.Find(partName);
        if (direct != null) return direct;
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = Find(children[i], partName);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Samples the animator and places the parts (the pose system calls this once per frame).</summary>
    internal void Apply()
    {
        if (!_bound) Bind();
        var parts = _parts;
        // The parts lie apart on the heap: ask for all of them before working on the first.
        for (int i = 0; i < parts.Length; i++) MemoryHint.Prefetch(parts[i].T, 2);
        // A destroyed object marks every component of it destroyed, its transform included.
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].T is { } p && p._destroyed) parts[i].T = null;

        var a = animator;
        if (a != null && a.IsDestroyed) a = null;
        Pose pose;
        if (a == null) pose = Poses.Sample(AnimatorState.Idle, 0f);
        else
        {
            pose = Poses.Sample(a.CurrentState, a.NormalizedTime);
            float w = a.CrossFadeWeight;
            if (w < 1f) pose = Pose.Lerp(Poses.Sample(a.PreviousState, a.PreviousNormalizedTime), pose, w);
        }
        if (amplitude != 1f) pose = Pose.Scale(pose, Math.Max(0f, amplitude));
        _pose = pose;

        // The upper body: lean and twist about the hips, then bob and lift.
        var upper = Quaternion.CreateFromAxisAngle(Vector3.UnitY, pose.Twist * MathX.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pose.Lean * MathX.Deg2Rad);
        var rise = new Vector3(0f, pose.Bob + pose.Lift, 0f);
        var root = transform;

        PlaceUpper(BodyIndex, upper, rise, Quaternion.Identity);
        PlaceUpper(HeadIndex, upper, rise, Quaternion.CreateFromAxisAngle(Vector3.UnitX, pose.Nod * MathX.Deg2Rad));
        PlaceUpper(ArmLIndex, upper, rise, Limb(pose.ArmLSwing, -pose.ArmLRaise));
        PlaceUpper(ArmRIndex, upper, rise, Limb(pose.ArmRSwing, pose.ArmRRaise));
        PlaceLeg(root, LegLIndex, pose.LegLSwing, pose.Lift);
        PlaceLeg(root, LegRIndex, pose.LegRSwing, pose.Lift);
        Follow(ToolIndex, ArmRIndex);
        Follow(HatIndex, parts[HeadIndex].T != null ? HeadIndex : BodyIndex);
        ShowTool(a);
    }

    /// <summary>What a figure out of view still does: the tool shows or hides with work (the pose waits).</summary>
    internal void ApplyOutOfView()
    {
        var a = animator;
        if (a != null && a.IsDestroyed) a = null;
        if (_parts[ToolIndex].T is { } tool && tool._destroyed) _parts[ToolIndex].T = null;
        ShowTool(a);
    }

    private void ShowTool(Animator? a)
    {
        if (_toolOnlyWhileWorking && _parts[ToolIndex].T is { } tool)
        {
            bool working = a != null && (a.CrossFadeWeight >= 0.5f ? a.CurrentState : a.PreviousState) == AnimatorState.Work;
            if (tool.gameObject.activeSelf != working) tool.gameObject.SetActive(working);
        }
    }

    internal bool IsBound => _bound;

    /// <summary>Forward swing (the hanging end toward +Z), after a sideways turn about Z.</summary>
    private static Quaternion Limb(float swing, float sideways) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * MathX.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sideways * MathX.Deg2Rad);

    private void PlaceUpper(int i, Quaternion upper, Vector3 rise, Quaternion own)
    {
        var p = _parts[i].T;
        if (p == null) return;
        if (_parts[i].Carried)
            p.SetLocalPositionAndRotation(_hips + Vector3.Transform(_parts[i].RestPosition - _hips, upper) + rise, upper * _parts[i].RestRotation * own);
        else p.localRotation = _parts[i].RestRotation * own;
    }

    private void PlaceLeg(Transform root, int i, float swing, float lift)
    {
        var p = _parts[i].T;
        if (p == null) return;
        p.SetLocalPositionAndRotation(_parts[i].RestPosition + (p.parent == root ? new Vector3(0f, lift, 0f) : Vector3.Zero),
            _parts[i].RestRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * MathX.Deg2Rad));
    }

    /// <summary>An attachment that is not a child of its carrier moves rigidly with it (both must share a parent).</summary>
    private void Follow(int i, int carrier)
    {
        var p = _parts[i].T;
        var c = _parts[carrier].T;
        if (p == null || c == null || p.parent != c.parent || p.IsChildOf(c)) return;
        var turn = c.localRotation * Quaternion.Inverse(_parts[carrier].RestRotation);
        p.SetLocalPositionAndRotation(c.localPosition + Vector3.Transform(_parts[i].RestPosition - _parts[carrier].RestPosition, turn), turn * _parts[i].RestRotation);
    }
}

/// <summary>
/// Poses every live <see cref="PoseRig"/> of a world in the world's late step. Posing is only ever seen, so
/// while a view camera is live, figures it cannot see (nor their shadows) keep their last pose and are posed
/// again in the step they may come into view; a pose depends only on the animator, never on earlier poses.
/// The rigs are listed with what the view test needs, so a figure out of view costs a look at its placement.
/// </summary>
internal sealed class PoseSystem
{
    private struct Entry
    {
        public PoseRig Rig;
        public Transform Transform;
        public bool Bound;       // found its parts (posed at least once)
        public bool ShowsTool;   // shows its tool only while working, so it is visited even out of view
    }

    private Entry[] _entries = new Entry[64];
    private int _count;
    private RenderRegistry? _registry;

    /// <summary>False poses every figure every step, seen or not.</summary>
    internal bool OnlyInView = true;

    /// <summary>Figures posed in the last step (for tests and benches).</summary>
    internal int PosedLastStep;

    public static PoseSystem For(World world) => world.GetSystem<PoseSystem>();

    public void Add(PoseRig rig)
    {
        if (rig._systemIndex >= 0) return;
        if (_registry == null)
        {
            _registry = RenderRegistry.Of(rig.World);
            rig.World.AddLateStep(Step);
        }
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        rig._systemIndex = _count;
        _entries[_count++] = new Entry { Rig = rig, Transform = rig.transform, Bound = rig.IsBound, ShowsTool = rig.toolOnlyWhileWorking };
    }

    /// <summary>Room for <paramref name="more"/> more rigs.</summary>
    public void Reserve(int more)
    {
        if (_entries.Length < _count + more) Array.Resize(ref _entries, _count + more);
    }

    /// <summary>Takes a rig off the list; the last one takes its place (order means nothing to posing).</summary>
    public void Remove(PoseRig rig)
    {
        int i = rig._systemIndex;
        if (i < 0) return;
        _count--;
        if (i < _count)
        {
            _entries[i] = _entries[_count];
            _entries[i].Rig._systemIndex = i;
        }
        _entries[_count] = default;
        rig._systemIndex = -1;
    }

    public void Changed(PoseRig rig)
    {
        int i = rig._systemIndex;
        if (i < 0) return;
        _entries[i].Bound = rig.IsBound;
        _entries[i].ShowsTool = rig.toolOnlyWhileWorking;
    }

    // The sphere a standing figure of scale 1 fits in, from its origin at the feet; the view test widens it by a
    // margin for the figure's shadow and for a camera that moves again after posing.
    private const float FigureMiddle = 1f, FigureReach = 1.5f, ViewMargin = 3f;

    /// <summary>Whether the figure (or its shadow) may show in the view.</summary>
    private static bool MayBeSeen(Transform figure, in CameraView view)
    {
        figure.GetWorld(out var p, out _, out var s);
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return view.MaySee(new Vector3(p.X, p.Y + FigureMiddle * scale, p.Z), FigureReach * scale + ViewMargin);
    }

    private void Step()
    {
        var registry = _registry!;
        var camera = OnlyInView ? registry.ViewCamera : null;
        var size = registry.ScreenSize;
        var view = camera != null ? new CameraView(camera, size.Y > 0f ? size.X / size.Y : 1f) : default;
        int posed = 0;
        // Posing may switch tools on and off, and so add or remove rigs: the count is read again each time.
        for (int i = 0; i < _count; i++)
        {
            if (i + 6 < _count) MemoryHint.Prefetch(_entries[i + 6].Transform, 4);
            var e = _entries[i];
            if (camera != null && e.Bound && !MayBeSeen(e.Transform, view))
            {
                if (e.ShowsTool) e.Rig.ApplyOutOfView();
                continue;
            }
            e.Rig.Apply();
            posed++;
        }
        PosedLastStep = posed;
    }
}
