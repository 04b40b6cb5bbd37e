using Townfolk.Game.Environment;
using Townfolk.Game.Level;
using Townfolk.Game.Lots;
using Townfolk.Game.Player;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Art;

/// <summary>
/// The authored pieces of the town, each built under a parent: a building lot with everything its component
/// refers to, a sign, a waypoint. The town builder places them from the layout; tests build single ones.
/// </summary>
public static class TownPieces
{
    /// <summary>Height of the lots' trigger volumes.</summary>
    public const float LotTriggerHeight = 3f;

    // Shared looks of static scenery; nothing changes these materials (fading works on a renderer's own copies).
    private static readonly Material s_plain = new("Town Plain");
    private static readonly Material s_marker = TownModels.MarkerMaterial("Tutorial Marker");

    /// <summary>
    /// A building lot at a spot on the ground facing <paramref name="facing"/> degrees (its front, +z, toward its
    /// street): a box trigger over the plot, the building slot with its animator, the empty plot (soil and a
    /// "for sale" board), the hidden construction site (scaffold and crane), the two finishing effects, spawn
    /// points, work spots, the hidden tutorial marker and the hidden build progress display. Produced citizens
    /// go under <paramref name="citizenHolder"/> (outside the lot, so rays and lookups that climb from a citizen
    /// never reach the lot).
    /// </summary>
    public static BuildingLot Lot(Transform parent, string name, Vector2 spot, float facing, Vector2 size,
        IReadOnlyList<Vector2> spawns, IReadOnlyList<Vector2> workSpots, Transform citizenHolder)
    {
        var go = new GameObject(name, parent) { layer = GameLayers.Lots };
        go.transform.SetPositionAndRotation(Ground(spot), MathX.Euler(0f, facing, 0f));
        var t = go.transform;

        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, LotTriggerHeight * 0.5f, 0f);
        trigger.size = new Vector3(size.X, LotTriggerHeight, size.Y);

        var lot = go.AddComponent<BuildingLot>();

        var slot = new GameObject("Building Slot", t);
        slot.AddComponent<Animator>();
        lot._buildingSlot = slot.transform;

        var empty = new GameObject("Empty Plot", t);
        Solid(empty, TownModels.Soil.Value, isStatic: false);
        var board = new GameObject("For Sale", empty.transform);
        board.transform.localPosition = new Vector3(size.X * 0.5f - 1.2f, 0f, size.Y * 0.5f - 0.8f);
        board.transform.localRotation = MathX.Euler(0f, -15f, 0f);
        Solid(board, TownModels.ForSaleBoard.Value, isStatic: false);
        lot._emptySlotGFX = empty;

        var site = new GameObject("Construction Site", t);
        Solid(site, TownModels.Scaffold.Value, isStatic: false);
        var crane = new GameObject("Crane", site.transform);
        crane.transform.localPosition = new Vector3(-size.X * 0.5f + 0.8f, 0f, -size.Y * 0.5f + 0.8f);
        crane.transform.localRotation = MathX.Euler(0f, 45f, 0f);
        Solid(crane, TownModels.Crane.Value, isStatic: false);
        // The crane stands tall at the lot's corner: like a tree, it fades when it hides the player.
        ViewFade.Add(crane, new[] { TownModels.Crane.Value });
        site.SetActive(false);
        lot._constructionSiteGFX = site;

        lot._buildingFX = Effect(t, "Building FX", Color.FromHex("#CFC8BA"), Color.FromHex("#A89F8E").WithAlpha(0f), burst: 40, speed: 3f, gravity: -0.5f, radius: 3f);
        lot._builtFX = Effect(t, "Built FX", Color.FromHex("#FFE066"), Color.FromHex("#FF8A3C").WithAlpha(0f), burst: 36, speed: 6f, gravity: 7f, radius: 1.5f);

        lot._NPCSpawns = Points(t, "Spawns", "Spawn", spawns, faceOutward: true);
        lot._NPCBuildingSpots = Points(t, "Work Spots", "Work Spot", workSpots, faceOutward: false);

        var holder = new GameObject(name + " Citizens", citizenHolder);
        lot._npcHolder = holder.transform;

        var tutorial = new GameObject("Tutorial", t);
        tutorial.transform.localPosition = new Vector3(0f, 3.2f, 0f);
        tutorial.transform.localScale = new Vector3(1.6f);
        var marker = tutorial.AddComponent<MeshRenderer>();
        marker.mesh = TownModels.Marker.Value;
        marker.sharedMaterial = s_marker;
        marker.castShadows = false;
        tutorial.SetActive(false);
        lot._tutorial = tutorial;

        BuildProgressDisplay(lot, t, crane.transform.position);
        return lot;
    }

    /// <summary>
    /// World units per pixel of the build progress display: one pixel of the interface's reference resolution
    /// (1080 high) where the player's camera sees a site it is at, about 14.5 units off through its 45-degree
    /// view (1080 / (2 x 14.5 x tan 22.5) is 90 pixels a unit), so the display's icons read like the
    /// interface's own at any window size.
    /// </summary>
    public const float DisplayUnitsPerPixel = 1f / 90f;

    /// <summary>Size of one citizen icon in the display, in reference pixels (the building list shows 84).</summary>
    public const float DisplayIconSize = 92f;

    /// <summary>Where the build progress display floats, from the middle of its lot, in world axes (x mirrored away from the crane).</summary>
    public static readonly Vector3 DisplayOffset = new(2.8f, 4.1f, -0.5f);

    /// <summary>
    /// The build progress display: a panel floating over the site's edge with the building's name above a row
    /// of citizen icons (one per missing citizen), turned square to the camera.
    /// </summary>
    private static void BuildProgressDisplay(BuildingLot lot, Transform lotTransform, Vector3 crane)
    {
        var window = new GameObject("Build Progress", lotTransform);
        // Placed in world terms, whichever way the lot faces: over the site's left or right edge as the camera
        // looks (along +z, the rig never turns), on the side away from the crane's mast; beside a player standing
        // on the site rather than over its head, clear of the tutorial marker over the middle, and low enough to
        // stay below the top of the view.
        var offset = DisplayOffset;
        if (crane.X > lotTransform.position.X) offset.X = -offset.X;
        window.transform.position = lotTransform.position + offset;
        window.AddComponent<Billboard>();
        var canvas = window.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.worldUnitsPerPixel = DisplayUnitsPerPixel;
        var panel = RectTransform.Of(window);
        panel.sizeDelta = new Vector2(360f, 160f);
        var background = window.AddComponent<Image>();
        background.color = Color.FromHex("#23304A").WithAlpha(0.88f);
        background.cornerRadius = 26f;
        background.raycastTarget = false;

        var title = RectTransform.Create("Name", window.transform);
        title.anchorMin = new Vector2(0f, 0f);
        title.anchorMax = new Vector2(1f, 0f);
        title.pivot = new Vector2(0.5f, 0f);
        title.sizeDelta = new Vector2(-28f, 46f);
        title.anchoredPosition = new Vector2(0f, 8f);
        var label = title.gameObject.AddComponent<TextLabel>();
        label.fontSize = 36f;
        label.fontStyle = FontStyles.Bold;
        label.color = Color.white;
        lot._displayName = label;

        var icons = RectTransform.Create("Icons", window.transform);
        icons.anchorMin = new Vector2(0f, 1f);
        icons.anchorMax = new Vector2(1f, 1f);
        icons.pivot = new Vector2(0.5f, 1f);
        icons.sizeDelta = new Vector2(-28f, DisplayIconSize);
        icons.anchoredPosition = new Vector2(0f, -12f);
        // Cells of one size: the copied interface icons are made for the list rows and would come out small.
        var row = icons.gameObject.AddComponent<GridLayoutGroup>();
        row.cellSize = new Vector2(DisplayIconSize, DisplayIconSize);
        row.spacing = new Vector2(12f, 0f);
        row.constraint = GridConstraint.FixedRowCount;
        row.constraintCount = 1;
        row.childAlignment = Alignment.MiddleCenter;
        lot._displayIconHolder = icons.transform;

        window.SetActive(false);
        lot._displayWindow = window;
    }

    /// <summary>
    /// A signpost: a post with a board showing a building's name and an arrow on top, hidden until the level
    /// points it at a lot.
    /// </summary>
    public static Sign Sign(Transform parent, string name, Vector2 spot, float facing)
    {
        var go = new GameObject(name, parent);
        go.transform.SetPositionAndRotation(Ground(spot), MathX.Euler(0f, facing, 0f));
        Solid(go, TownModels.SignPost.Value, isStatic: false);
        var sign = go.AddComponent<Sign>();

        var board = new GameObject("Name", go.transform);
        board.transform.localPosition = new Vector3(0f, 2.2f, 0.07f);
        var canvas = board.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.worldUnitsPerPixel = 0.01f;
        RectTransform.Of(board).sizeDelta = new Vector2(180f, 64f);
        var label = board.AddComponent<TextLabel>();
        label.fontSize = 30f;
        label.fontStyle = FontStyles.Bold | FontStyles.UpperCase;
        label.color = Color.white;
        sign._signName = label;

        // The holder lies tilted by −90 degrees about x, as the sign sets it; the arrow's own turn is set in
        // world space, toward the lot.
        var holder = new GameObject("Arrows", go.transform);
        holder.transform.localPosition = new Vector3(0f, 3.15f, 0f);
        holder.transform.rotation = MathX.Euler(-90f, facing, 0f);
        var arrow = new GameObject("Arrow", holder.transform);
        Solid(arrow, TownModels.Arrow.Value, isStatic: false);
        sign._arrowHolder = holder;
        sign._arrows = new[] { arrow };

        go.SetActive(false);
        return sign;
    }

    /// <summary>A point on the ground where citizens wander to.</summary>
    public static Transform Waypoint(Transform parent, string name, Vector2 spot)
    {
        var go = new GameObject(name, parent);
        go.transform.position = Ground(spot);
        return go.transform;
    }

    public static Vector3 Ground(Vector2 spot) => new(spot.X, 0f, spot.Y);

    private static Transform[] Points(Transform lot, string groupName, string pointName, IReadOnlyList<Vector2> spots, bool faceOutward)
    {
        var group = new GameObject(groupName, lot);
        var points = new Transform[spots.Count];
        for (int i = 0; i < spots.Count; i++)
        {
            var point = new GameObject($"{pointName} {i + 1}", group.transform);
            var local = new Vector3(spots[i].X, 0f, spots[i].Y);
            point.transform.localPosition = local;
            // Spawned citizens face away from the lot; workers face the site.
            var toward = faceOutward ? local : -local;
            if (toward.LengthSquared() > 1e-6f) point.transform.localRotation = MathX.LookRotation(Vector3.Normalize(toward));
            points[i] = point.transform;
        }
        return points;
    }

    private static ParticleEffect Effect(Transform parent, string name, Color start, Color end, int burst, float speed, float gravity, float radius)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        var fx = go.AddComponent<ParticleEffect>();
        fx.burstCount = burst;
        fx.duration = 0f;
        fx.rateOverTime = 0f;
        fx.startLifetime = 1.2f;
        fx.startSpeed = speed;
        fx.spreadAngle = 40f;
        fx.gravity = gravity;
        fx.radius = radius;
        fx.startColor = start;
        fx.endColor = end;
        fx.startSize = 0.3f;
        fx.endSize = 0.12f;
        fx.maxParticles = burst;
        return fx;
    }

    internal static MeshRenderer Solid(GameObject go, Mesh mesh, bool isStatic)
    {
        go.isStatic = isStatic;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        // A list of its own: a renderer keeps the array it is given and may write its own copies into it.
        var materials = new Material[Math.Max(1, mesh.subMeshCount)];
        Array.Fill(materials, s_plain);
        r.sharedMaterials = materials;
        return r;
    }
}
