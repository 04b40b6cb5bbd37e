using Townfolk.Game.Art;
using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Player;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Scene;

/// <summary>
/// Builds a town from its layout (a file of content/towns/): the level simulation on the town's root, the ground
/// and its collider, the streets with their pavements, the building lots, the waypoints, the signs and the
/// decorations, and the walkable surface baked around the buildings.
/// </summary>
public static class TownBuilder
{
    /// <summary>Builds the town of the level the scene's game manager picks (the first town without one).</summary>
    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
        var level = refs.GameManager?.PrepareLevel();
        Build(world, assets.Content, TownSet.OfOrLoad(assets.Content).For(level), assets.Prefabs, refs);
    }

    public static LevelManager Build(World world, GameContent content, TownLayout layout, PrefabRegistry prefabs, SceneRefs refs)
    {
        GameLayers.Name(world);

        var town = new GameObject(world, "Town");
        var level = town.AddComponent<LevelManager>();
        level._allBuildings = content.Buildings.ToArray();
        level._npcMaxWanderDistanceFromOrigin = layout.WanderDistance;

        BuildGround(town.transform, layout);

        var lots = new GameObject("Lots", town.transform);
        var citizens = new GameObject("Citizens", town.transform);
        foreach (var lot in layout.Lots)
            TownPieces.Lot(lots.transform, lot.Name, lot.Position, lot.Facing, layout.LotSize, layout.LotSpawns, layout.LotWorkSpots, citizens.transform);

        var waypoints = new GameObject("Waypoints", town.transform);
        var points = new Transform[layout.Waypoints.Count];
        for (int i = 0; i < points.Length; i++)
            points[i] = TownPieces.Waypoint(waypoints.transform, $"Waypoint {i + 1}", layout.Waypoints[i]);
        level._npcWaypoints = points;
        if (town.GetComponentInChildren<NavSurface>(includeInactive: true) is { } surface) LevelReserve.Fields(world, surface, points.Length);

        var signs = new GameObject("Signs", town.transform);
        foreach (var sign in layout.Signs)
            level._inactiveSigns.Add(TownPieces.Sign(signs.transform, sign.Name, sign.Position, sign.Facing));

        var decorations = new GameObject("Decorations", town.transform);
        foreach (var decoration in layout.Decorations)
            if (prefabs.TryGet(decoration.Prefab, out var template)) Decoration(decorations.transform, template, decoration);

        refs.LevelManager = level;
        refs.Town = town.transform;
        return level;
    }

    private const float LawnTop = 0.02f, RoadTop = 0.04f, PavementTop = 0.12f;

    private static readonly Material s_ground = new("Town Ground");

    /// <summary>
    /// The town's lawns, white vertices under this material's colour so a season can recolour them (green in
    /// summer, snow in winter) without touching roads and pavements.
    /// </summary>
    public static readonly Material LawnMaterial = new("Town Lawn", TownModels.Lawn);

    /// <summary>The hedges round the town, white vertices under this material's colour: green, or snowy in winter.</summary>
    public static readonly Material HedgeMaterial = new("Town Hedges", HedgeGreen);

    public static readonly Color HedgeGreen = Color.FromHex("#4F8A3C");
    public static readonly Color HedgeSnow = Color.FromHex("#DCE7F0");

    /// <summary>The ground's collider (its top at height 0) and the lawn, road and pavement surfaces over it.</summary>
    private static void BuildGround(Transform town, TownLayout layout)
    {
        var ground = new GameObject("Ground", town) { layer = GameLayers.Ground, isStatic = true };
        var center = TownPieces.Ground(layout.GroundCenter);
        ground.transform.position = center;
        var box = ground.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, -0.5f, 0f);
        box.size = new Vector3(layout.GroundSize.X, 1f, layout.GroundSize.Y);

        // Walkable everywhere on the ground but where buildings and decorations stand; baked on first need,
        // and carved again wherever a building is placed or replaced.
        var surface = ground.AddComponent<NavSurface>();
        surface.size = new Vector3(layout.GroundSize.X, 0f, layout.GroundSize.Y);
        surface.cellSize = layout.NavigationCellSize;

        var lawn = new GameObject("Lawn", ground.transform) { isStatic = true };
        var lawnRenderer = lawn.AddComponent<MeshRenderer>();
        var lawnMesh = new MeshBuilder()
            .AddBox(new Vector3(layout.GroundSize.X, LawnTop, layout.GroundSize.Y), Color.white, MeshBuilder.At(new Vector3(0f, LawnTop * 0.5f, 0f)));
        AddMeadow(lawnMesh, layout.GroundSize);
        lawnRenderer.mesh = lawnMesh.ToMesh("Town Lawn");
        lawnRenderer.sharedMaterials = new[] { LawnMaterial };
        lawnRenderer.castShadows = false;

        var mesh = new MeshBuilder();

        float road = MathF.Max(0.5f, layout.StreetWidth - 2f * layout.PavementWidth);
        var paved = TownGround.For(town.gameObject.World);
        paved.Clear();
        foreach (var street in layout.Streets)
        {
            var (start, end) = (street.From - layout.GroundCenter, street.To - layout.GroundCenter);
            var startAt = ground.transform.TransformPoint(new Vector3(start.X, 0f, start.Y));
            var endAt = ground.transform.TransformPoint(new Vector3(end.X, 0f, end.Y));
            paved.AddStreet(new Vector2(startAt.X, startAt.Z), new Vector2(endAt.X, endAt.Z), MathF.Max(road, layout.StreetWidth));
            AddStrip(mesh, start, end, road, RoadTop, TownModels.Road);
            // Pavements run between the crossings so they never cut across another street's road.
            foreach (var (from, to) in OpenStretches(street, layout))
            {
                var along = Vector2.Normalize(end - start);
                var side = new Vector2(-along.Y, along.X) * (road * 0.5f + layout.PavementWidth * 0.5f);
                var a = from - layout.GroundCenter;
                var b = to - layout.GroundCenter;
                AddStrip(mesh, a + side, b + side, layout.PavementWidth, PavementTop, TownModels.Pavement);
                AddStrip(mesh, a - side, b - side, layout.PavementWidth, PavementTop, TownModels.Pavement);
                AddDashes(mesh, a, b);
            }
        }

        var hedgeMesh = new MeshBuilder();
        AddHedges(ground.transform, hedgeMesh, layout.GroundSize);
        var hedges = new GameObject("Hedges", ground.transform) { isStatic = true }.AddComponent<MeshRenderer>();
        hedges.mesh = hedgeMesh.ToMesh("Town Hedges");
        hedges.sharedMaterials = new[] { HedgeMaterial };

        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.mesh = mesh.ToMesh("Town Ground");
        renderer.sharedMaterials = new[] { s_ground };
        renderer.castShadows = false;
    }

    /// <summary>How far the meadow round the town reaches past its edge: beyond the far clip from anywhere in town.</summary>
    public const float MeadowReach = 150f;
    public const float HedgeThickness = 1.2f, HedgeHeight = 0.9f;

    /// <summary>Lawn round the town out to <see cref="MeadowReach"/>, so the view never shows the void past its edge.</summary>
    private static void AddMeadow(MeshBuilder lawn, Vector2 size)
    {
        float outerX = size.X + 2f * MeadowReach;
        float y = LawnTop * 0.5f;
        float z = (size.Y + MeadowReach) * 0.5f;
        float x = (size.X + MeadowReach) * 0.5f;
        lawn.AddBox(new Vector3(outerX, LawnTop, MeadowReach), Color.white, MeshBuilder.At(new Vector3(0f, y, z)));
        lawn.AddBox(new Vector3(outerX, LawnTop, MeadowReach), Color.white, MeshBuilder.At(new Vector3(0f, y, -z)));
        lawn.AddBox(new Vector3(MeadowReach, LawnTop, size.Y), Color.white, MeshBuilder.At(new Vector3(x, y, 0f)));
        lawn.AddBox(new Vector3(MeadowReach, LawnTop, size.Y), Color.white, MeshBuilder.At(new Vector3(-x, y, 0f)));
    }

    /// <summary>
    /// A hedge along the ground's edge that the player cannot walk through (citizens stay on the walkable surface
    /// anyway). Its colliders sit on the default layer: the camera's obstruction ray does not see them.
    /// </summary>
    private static void AddHedges(Transform ground, MeshBuilder mesh, Vector2 size)
    {
        float halfX = size.X * 0.5f, halfZ = size.Y * 0.5f;
        float along = size.X + 2f * HedgeThickness;
        Hedge(ground, mesh, "Hedge North", new Vector3(0f, 0f, halfZ + HedgeThickness * 0.5f), new Vector3(along, 0f, HedgeThickness));
        Hedge(ground, mesh, "Hedge South", new Vector3(0f, 0f, -halfZ - HedgeThickness * 0.5f), new Vector3(along, 0f, HedgeThickness));
        Hedge(ground, mesh, "Hedge East", new Vector3(halfX + HedgeThickness * 0.5f, 0f, 0f), new Vector3(HedgeThickness, 0f, size.Y));
        Hedge(ground, mesh, "Hedge West", new Vector3(-halfX - HedgeThickness * 0.5f, 0f, 0f), new Vector3(HedgeThickness, 0f, size.Y));
    }

    private static void Hedge(Transform ground, MeshBuilder mesh, string name, Vector3 center, Vector3 footprint)
    {
        mesh.AddBox(new Vector3(footprint.X, HedgeHeight, footprint.Z), Color.white, MeshBuilder.At(center + new Vector3(0f, HedgeHeight * 0.5f, 0f)));
        var wall = new GameObject(name, ground) { isStatic = true };
        wall.transform.localPosition = center;
        var box = wall.AddComponent<BoxCollider>();
        // Taller than the hedge: nothing the player does lifts it over.
        box.size = new Vector3(footprint.X, 6f, footprint.Z);
        box.center = new Vector3(0f, 3f, 0f);
    }

    /// <summary>The parts of a street between the streets that cross it, each end kept clear of the crossing.</summary>
    private static List<(Vector2 From, Vector2 To)> OpenStretches(TownStreet street, TownLayout layout)
    {
        var dir = street.To - street.From;
        float length = dir.Length();
        var stretches = new List<(Vector2, Vector2)>();
        if (length < 1e-3f) return stretches;
        dir /= length;
        float half = layout.StreetWidth * 0.5f;
        var cuts = new List<float>();
        foreach (var other in layout.Streets)
        {
            if (ReferenceEquals(other, street)) continue;
            if (!Crossing(street.From, dir, length, other, out float t)) continue;
            cuts.Add(t);
        }
        cuts.Sort();
        float at = 0f;
        foreach (float t in cuts)
        {
            if (t - half > at + 0.1f) stretches.Add((street.From + dir * at, street.From + dir * (t - half)));
            at = MathF.Max(at, t + half);
        }
        if (length > at + 0.1f) stretches.Add((street.From + dir * at, street.To));
        return stretches;
    }

    /// <summary>Where along the street (its distance from the start) another street's centre line crosses it.</summary>
    private static bool Crossing(Vector2 from, Vector2 dir, float length, TownStreet other, out float t)
    {
        t = 0f;
        var otherDir = other.To - other.From;
        float otherLength = otherDir.Length();
        if (otherLength < 1e-3f) return false;
        otherDir /= otherLength;
        float denom = dir.X * otherDir.Y - dir.Y * otherDir.X;
        if (MathF.Abs(denom) < 1e-4f) return false;
        var delta = other.From - from;
        t = (delta.X * otherDir.Y - delta.Y * otherDir.X) / denom;
        float u = (delta.X * dir.Y - delta.Y * dir.X) / denom;
        return t >= 0f && t <= length && u >= 0f && u <= otherLength;
    }

    private static void AddStrip(MeshBuilder mesh, Vector2 a, Vector2 b, float width, float top, Color color)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1e-3f) return;
        float yaw = MathF.Atan2(d.X, d.Y) * MathX.Rad2Deg;
        var mid = (a + b) * 0.5f;
        mesh.AddBox(new Vector3(width, top, length), color, MeshBuilder.At(new Vector3(mid.X, top * 0.5f, mid.Y), new Vector3(0f, yaw, 0f)));
    }

    private static void AddDashes(MeshBuilder mesh, Vector2 a, Vector2 b)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 3f) return;
        var dir = d / length;
        float yaw = MathF.Atan2(d.X, d.Y) * MathX.Rad2Deg;
        for (float s = 1.5f; s + 1.2f < length - 1f; s += 3f)
        {
            var p = a + dir * (s + 0.6f);
            mesh.AddBox(new Vector3(0.18f, 0.01f, 1.2f), TownModels.Line, MeshBuilder.At(new Vector3(p.X, RoadTop + 0.005f, p.Y), new Vector3(0f, yaw, 0f)));
        }
    }

    /// <summary>A decoration copied from its template; one that blocks walkers is carved out of the walkable surface too.</summary>
    private static void Decoration(Transform parent, Prefab template, TownPlacement placement)
    {
        var go = template.Instantiate(TownPieces.Ground(placement.Position), MathX.Euler(0f, placement.Facing, 0f), parent);
        go.name = placement.Name;
        var box = go.GetComponent<BoxCollider>();
        if (box == null || box.isTrigger) return;
        var obstacle = go.AddComponent<NavObstacle>();
        obstacle.center = box.center;
        obstacle.size = box.size;
    }
}
