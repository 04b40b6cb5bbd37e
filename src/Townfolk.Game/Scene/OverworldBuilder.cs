using System.Collections.Concurrent;
using Townfolk.Game.Art;
using Townfolk.Game.Content;
using Townfolk.Game.Overworld;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Scene;

/// <summary>
/// Builds the overworld map from <c>overworld.json</c>, far from the town and switched off during play: a round
/// island in the sea with its city markers, the paths between them, mountains, forests and lakes the figure walks
/// around, a navigation surface for the figure, and the map's own camera and light. The level transition manager
/// on the map's root runs the trip when the game manager switches the map on.
/// </summary>
public static class OverworldBuilder
{
    /// <summary>Where the map's middle lies, well away from the town.</summary>
    public static readonly Vector3 MapPosition = new(2000f, 0f, 0f);

    public const string FlagPrefab = "OverworldFlag";
    public const float FigureSpeed = 4.5f;
    public const float FigureRadius = 0.4f;
    public const float CityScale = 1.7f;
    public const float FigureScale = 1.6f;

    private static readonly Color Grass = new(0.48f, 0.74f, 0.36f);
    private static readonly Color Sand = new(0.93f, 0.85f, 0.62f);
    private static readonly Color Sea = new(0.26f, 0.56f, 0.80f);
    private static readonly Color PathColor = new(0.86f, 0.76f, 0.55f);

    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
        if (OverworldContent.Of(assets.Content) is not { } map) return;
        var flag = assets.Prefabs.TryGet(FlagPrefab, out var f) ? f : null;
        var manager = Build(world, map, flag, assets.Content);
        refs.LevelTransitionManager = manager;
        refs.OverworldCamera = manager.GetComponentInChildren<Camera>(includeInactive: true)?.gameObject;
    }

    /// <summary>The whole map, switched off, with its trip manager set up; the root is the manager's object.</summary>
    public static LevelTransitionManager Build(World world, OverworldContent map, Prefab? flag, GameContent? content = null)
    {
        var root = new GameObject(world, "OverworldMap");
        root.transform.position = MapPosition;
        var manager = root.AddComponent<LevelTransitionManager>();
        manager._maxDistance = map.maxDistance;

        BuildIsland(root.transform, map.islandRadius);
        foreach (var (from, to) in map.paths) BuildPath(root.transform, map.cities[from].position, map.cities[to].position);
        foreach (var obstacle in map.obstacles) BuildObstacle(root.transform, obstacle);

        var surface = root.AddComponent<NavSurface>();
        surface.size = new Vector3(map.islandRadius * 2f + 1f, 0f, map.islandRadius * 2f + 1f);
        surface.cellSize = 0.5f;
        CutCorners(root.transform, map.islandRadius);

        for (int i = 0; i < map.cities.Count; i++)
        {
            var level = content != null ? map.LevelOf(content, i) : null;
            var town = content != null && level != null ? TownSet.Of(content)?.For(level) : null;
            var city = BuildCity(root.transform, map.cities[i], flag, town);
            city.level = level;
            manager._allCities.Add(city);
            if (map.cities[i].available) manager._availableCities.Add(city);
        }

        manager._playerModel = BuildFigure(root.transform, map.cities.Count > 0 ? map.cities[0].position : Vector3.Zero);
        BuildCameraAndLight(root.transform, map.islandRadius);
        root.SetActive(false);
        return manager;
    }

    /// <summary>
    /// The map's meshes, made once for each look and shared by every build of the map: a load builds the whole map
    /// again, and its meshes (about 2 MB, most of what the map's build made) came out the same each time. A mesh
    /// here is never changed after it is made.
    /// </summary>
    private static readonly ConcurrentDictionary<Look, Mesh> s_meshes = new();

    /// <summary>What a mesh of the map is made from: its kind, up to two sizes and a colour.</summary>
    private readonly record struct Look(string Kind, float A = 0f, float B = 0f, Color Color = default);

    private static Mesh Shared(Look look, Func<Look, Mesh> make) => s_meshes.GetOrAdd(look, make);

    private static void BuildIsland(Transform root, float radius)
    {
        var mesh = Shared(new Look("Island", radius), static l => new MeshBuilder()
            .AddCylinder(l.A, 2f, Grass, MeshBuilder.At(new Vector3(0f, -1f, 0f)), 48)
            .AddCylinder(l.A + 1.4f, 1.7f, Sand, MeshBuilder.At(new Vector3(0f, -1.25f, 0f)), 48)
            .ToMesh("Island"));
        Part(root, "Island", mesh, Vector3.Zero, isStatic: true);
        var sea = Shared(new Look("Sea", radius), static l => Meshes.Plane(l.A * 8f, l.A * 8f, 1, Sea));
        Part(root, "Sea", sea, new Vector3(0f, -0.7f, 0f), isStatic: true);
    }

    private static void BuildPath(Transform root, Vector3 from, Vector3 to)
    {
        var along = to - from;
        float length = along.Length();
        if (length < 1e-3f) return;
        var mesh = Shared(new Look("Path", length), static l => Meshes.Box(new Vector3(1f, 0.04f, l.A), PathColor));
        var go = Part(root, "Path", mesh, (from + to) * 0.5f + new Vector3(0f, 0.02f, 0f), isStatic: true);
        go.transform.localRotation = MathX.Euler(0f, MathF.Atan2(along.X, along.Z) * 180f / MathF.PI, 0f);
    }

    private static void BuildObstacle(Transform root, OverworldObstacleContent o)
    {
        float r = o.radius;
        var mesh = Shared(new Look(o.kind.ToString(), r), l => ObstacleMesh(o.kind, l.A));
        var go = Part(root, o.kind.ToString(), mesh, o.position, isStatic: true);
        var block = go.AddComponent<NavObstacle>();
        block.size = new Vector3(r * 2f, 2f, r * 2f);
        block.center = new Vector3(0f, 1f, 0f);
    }

    private static Mesh ObstacleMesh(OverworldObstacleKind kind, float r)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case OverworldObstacleKind.Mountain:
                b.AddCone(r, r * 1.7f, new Color(0.55f, 0.53f, 0.50f), MeshBuilder.At(new Vector3(0f, r * 0.85f, 0f)), 12);
                b.AddCone(r * 0.38f, r * 0.65f, new Color(0.96f, 0.97f, 1f), MeshBuilder.At(new Vector3(0f, r * 1.38f, 0f)), 12);
                b.AddCone(r * 0.6f, r * 1.0f, new Color(0.50f, 0.48f, 0.46f), MeshBuilder.At(new Vector3(r * 0.65f, r * 0.5f, r * 0.3f)), 10);
                break;
            case OverworldObstacleKind.Forest:
                for (int i = 0; i < 7; i++)
                {
                    float a = i * 2.4f, d = i == 0 ? 0f : r * (0.45f + 0.08f * (i % 3));
                    var at = new Vector3(MathF.Cos(a) * d, 0f, MathF.Sin(a) * d);
                    float h = 1.6f + 0.25f * (i % 3);
                    b.AddCylinder(0.12f, 0.5f, new Color(0.45f, 0.30f, 0.18f), MeshBuilder.At(at + new Vector3(0f, 0.25f, 0f)), 8);
                    b.AddCone(0.6f, h, new Color(0.18f, 0.50f, 0.27f), MeshBuilder.At(at + new Vector3(0f, 0.4f + h * 0.5f, 0f)), 10);
                }
                break;
            case OverworldObstacleKind.Lake:
                b.AddCylinder(r, 0.04f, new Color(0.30f, 0.62f, 0.86f), MeshBuilder.At(new Vector3(0f, 0.03f, 0f)), 32);
                b.AddCylinder(r + 0.3f, 0.03f, Sand, MeshBuilder.At(new Vector3(0f, 0.015f, 0f)), 32);
                break;
        }
        return b.ToMesh(kind.ToString());
    }

    /// <summary>Takes the square surface's corners, off the round island, out of the walkable area.</summary>
    private static void CutCorners(Transform root, float radius)
    {
        float depth = radius * (MathF.Sqrt(2f) - 1f) + 2f;
        for (int i = 0; i < 4; i++)
        {
            float yaw = 45f + 90f * i;
            var go = new GameObject("Shore", root);
            go.transform.localRotation = MathX.Euler(0f, yaw, 0f);
            go.transform.localPosition = Vector3.Transform(new Vector3(0f, 0f, radius + depth * 0.5f), go.transform.localRotation);
            var block = go.AddComponent<NavObstacle>();
            block.size = new Vector3(radius * 2.2f, 2f, depth);
            block.center = new Vector3(0f, 1f, 0f);
        }
    }

    /// <summary>A city marker: a plaza it stands on, and decoration children (houses, a tree, a tower) that vary each trip.</summary>
    /// <summary>
    /// A city marker: a base with houses, a tree and a tower. With the town its level is played in, the marker hints
    /// at it: a small town has a smaller base and one house, a big one up to four more round the tower.
    /// </summary>
    private static OverworldMapCity BuildCity(Transform root, OverworldCityContent content, Prefab? flag, TownLayout? town = null)
    {
        float edge = town != null ? MathF.Max(town.GroundSize.X, town.GroundSize.Y) : 100f;
        float baseRadius = 1.3f * Math.Clamp(edge / 100f, 0.85f, 1.2f);
        var plaza = Shared(new Look("Plaza", baseRadius), static l => Meshes.Cylinder(l.A, 0.08f, 24, new Color(0.80f, 0.78f, 0.72f)));
        var go = Part(root, "City_" + content.name, plaza, content.position);
        Decoration(go.transform, "House", House(content.roof, 0.7f), new Vector3(-0.55f, 0f, 0.35f));
        int more = town != null ? Math.Clamp(town.Lots.Count / 5 - 1, 0, 4) : 1;
        for (int i = 0; i < more; i++)
        {
            // Round the base's rim, clear of the first house, the tree and the tower.
            float a = s_houseAngles[i] * MathX.Deg2Rad;
            Decoration(go.transform, "House", House(content.roof, 0.5f), new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (baseRadius - 0.45f));
        }
        var tree = Shared(new Look("CityTree"), static _ => new MeshBuilder()
            .AddCylinder(0.08f, 0.4f, new Color(0.45f, 0.30f, 0.18f), MeshBuilder.At(new Vector3(0f, 0.2f, 0f)), 8)
            .AddSphere(0.35f, new Color(0.25f, 0.58f, 0.30f), MeshBuilder.At(new Vector3(0f, 0.6f, 0f)), 10, 8)
            .ToMesh("CityTree"));
        Decoration(go.transform, "Tree", tree, new Vector3(0.6f, 0f, -0.5f));
        var tower = Shared(new Look("CityTower", Color: content.roof), static l => new MeshBuilder()
            .AddCylinder(0.22f, 1.3f, CityWall, MeshBuilder.At(new Vector3(0f, 0.65f, 0f)), 12)
            .AddCone(0.3f, 0.5f, l.Color, MeshBuilder.At(new Vector3(0f, 1.55f, 0f)), 12)
            .ToMesh("CityTower"));
        Decoration(go.transform, "Tower", tower, new Vector3(-0.45f, 0f, -0.55f));
        // Markers are drawn larger than life so they read from the map's camera; only their place matters to the trip.
        go.transform.localScale = new Vector3(CityScale);
        var city = go.AddComponent<OverworldMapCity>();
        city._flagPrefab = flag;
        return city;
    }

    private static readonly float[] s_houseAngles = { 20f, 75f, 190f, 265f };

    private static readonly Color CityWall = new(0.97f, 0.94f, 0.87f);

    private static Mesh House(Color roof, float size) => Shared(new Look("CityHouse", size, Color: roof), static l => new MeshBuilder()
        .AddBox(new Vector3(l.A, l.A * 0.8f, l.A), CityWall, MeshBuilder.At(new Vector3(0f, l.A * 0.4f, 0f)))
        .AddPrism(new Vector3(l.A * 1.15f, l.A * 0.55f, l.A * 1.1f), l.Color, MeshBuilder.At(new Vector3(0f, l.A * 0.8f + l.A * 0.275f, 0f)))
        .ToMesh("CityHouse"));

    private static void Decoration(Transform city, string name, Mesh mesh, Vector3 localPosition) => Part(city, name, mesh, localPosition);

    /// <summary>The overworld figure: a small walker with its navigation agent and animator.</summary>
    private static NavAgent BuildFigure(Transform root, Vector3 localPosition)
    {
        var go = new GameObject("OverworldFigure", root);
        go.transform.localPosition = localPosition;
        var agent = go.AddComponent<NavAgent>();
        agent.speed = FigureSpeed;
        agent.radius = FigureRadius;
        agent.acceleration = 12f;
        agent.angularSpeed = 540f;
        go.AddComponent<Animator>();
        var mesh = Shared(new Look("OverworldFigure"), static _ => new MeshBuilder()
            .AddCapsule(0.28f, 0.9f, PlayerModel.Jacket, MeshBuilder.At(new Vector3(0f, 0.55f, 0f)))
            .AddSphere(0.24f, PlayerModel.Skin, MeshBuilder.At(new Vector3(0f, 1.2f, 0f)))
            .AddCylinder(0.25f, 0.14f, PlayerModel.Cap, MeshBuilder.At(new Vector3(0f, 1.38f, 0f)), 16)
            .AddBox(new Vector3(0.34f, 0.03f, 0.2f), PlayerModel.Cap, MeshBuilder.At(new Vector3(0f, 1.33f, 0.24f)))
            .ToMesh("OverworldFigure"));
        Part(go.transform, "Model", mesh, Vector3.Zero).transform.localScale = new Vector3(FigureScale);
        return agent;
    }

    private static void BuildCameraAndLight(Transform root, float radius)
    {
        var cameraGo = new GameObject("OverworldCamera", root);
        cameraGo.transform.localPosition = new Vector3(0f, radius * 1.7f, -radius * 1.55f);
        cameraGo.transform.LookAt(root.position + new Vector3(0f, 0f, -radius * 0.12f));
        var camera = cameraGo.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.47f, 0.72f, 0.90f);
        camera.fieldOfView = 48f;
        camera.farClipPlane = radius * 8f;
        camera.depth = 10f;
        cameraGo.AddComponent<OverworldView>();

        var lightGo = new GameObject("OverworldSun", root);
        lightGo.transform.localRotation = MathX.Euler(50f, -35f, 0f);
        var light = lightGo.AddComponent<Light>();
        light.intensity = 1.15f;
    }

    /// <summary>The flag put on a done city: a pole with a pennant, standing at the plaza's edge.</summary>
    internal static void RegisterTemplates(PrefabRegistry prefabs)
    {
        var mesh = new MeshBuilder()
            .AddCylinder(0.05f, 1.7f, new Color(0.35f, 0.35f, 0.38f), MeshBuilder.At(new Vector3(0f, 0.85f, 0f)), 8)
            .AddBox(new Vector3(0.62f, 0.4f, 0.04f), new Color(0.90f, 0.22f, 0.25f), MeshBuilder.At(new Vector3(0.33f, 1.45f, 0f)))
            .AddSphere(0.08f, new Color(1f, 0.84f, 0.3f), MeshBuilder.At(new Vector3(0f, 1.74f, 0f)), 8, 6)
            .ToMesh(FlagPrefab);
        prefabs.Register(FlagPrefab, root =>
        {
            root.transform.localPosition = new Vector3(0.95f, 0f, 0.75f);
            ModelParts.AddRenderer(root, mesh);
        });
    }

    private static GameObject Part(Transform parent, string name, Mesh mesh, Vector3 localPosition, bool isStatic = false)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        go.isStatic = isStatic;
        ModelParts.AddRenderer(go, mesh);
        return go;
    }
}
