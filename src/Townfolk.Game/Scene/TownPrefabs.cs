using Townfolk.Game.Art;
using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Player;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Navigation;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Scene;

// The town's templates: the building looks placed on lots and the walking citizens lots produce.
public static partial class GamePrefabs
{
    static partial void RegisterTown(PrefabRegistry prefabs, GameContent content)
    {
        foreach (string look in ContentPrefabNames.BuildingLooks) prefabs.Register(look, root => TownPrefabs.BuildingLook(root, look));
        // A look the content names beyond the authored set still gets a plain block rather than nothing.
        foreach (var building in content.Buildings)
            if (!prefabs.Contains(building.buildingGFXName))
            {
                string look = building.buildingGFXName;
                prefabs.Register(look, root => TownPrefabs.BuildingLook(root, look));
            }
    }

    static partial void RegisterCitizens(PrefabRegistry prefabs, GameContent content)
    {
        foreach (var citizen in content.Citizens)
        {
            var info = citizen;
            prefabs.Register(new Prefab(citizen.citizenAvatarName, TownPrefabs.CitizenShape, root => TownPrefabs.FitCitizen(root, info)));
        }
    }
}

/// <summary>The recipes of the town's templates.</summary>
public static class TownPrefabs
{
    private static readonly Material s_trim = new("Building Path");

    /// <summary>
    /// A building look: its main renderer, navigation obstacle and collider on the template's root (the lot fades
    /// that renderer), with a front path of its own that stays opaque.
    /// </summary>
    public static void BuildingLook(GameObject root, string look)
    {
        root.layer = GameLayers.Buildings;
        var size = TownModels.BuildingSize(look);
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.mesh = TownModels.Building(look);
        // Materials of its own: the main colour is white, the vertices carry the colours.
        renderer.sharedMaterials = new[] { new Material(look + " Body"), new Material(look + " Roof") };

        var obstacle = root.AddComponent<NavObstacle>();
        obstacle.center = new Vector3(0f, size.Y * 0.5f, 0f);
        obstacle.size = size;
        obstacle.carve = true;

        var box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, size.Y * 0.5f, 0f);
        box.size = size;

        var path = new GameObject("Front Path", root.transform) { layer = GameLayers.Buildings };
        path.transform.localPosition = new Vector3(0f, 0f, size.Z * 0.5f + 0.6f);
        var pathRenderer = path.AddComponent<MeshRenderer>();
        pathRenderer.mesh = s_path.Value;
        pathRenderer.sharedMaterials = new[] { s_trim };
        pathRenderer.castShadows = false;
    }

    private static readonly Lazy<Mesh> s_path = new(() => new MeshBuilder()
        .AddBox(new Vector3(1.4f, 0.06f, 1.2f), Color.FromHex("#D8CFBF"), MeshBuilder.At(new Vector3(0f, 0.03f, 0f)))
        .ToMesh("Front Path"));

    public const int HeadVariants = 3, BodyVariants = 3;

    private static readonly Material[] s_skinTones = MakeSkinTones();
    private static readonly Material s_plain = new("Citizen Plain");
    private static readonly Material[] s_clothes = MakeClothes();
    private static readonly Material[] s_hair = MakeHair();
    private static readonly Material s_marker = TownModels.MarkerMaterial("Citizen Marker");

    // The kinds' clothes colours and the hair colours are materials, so the figures' white meshes are shared by all.
    private static Material[] MakeClothes()
    {
        var kinds = Enum.GetValues<CitizenType>();
        var clothes = new Material[kinds.Length];
        foreach (var kind in kinds) clothes[(int)kind] = new Material($"Clothes {kind}", TownModels.Outfit(kind));
        return clothes;
    }

    private static Material[] MakeHair()
    {
        var hair = new Material[TownModels.HairColors.Length];
        for (int i = 0; i < hair.Length; i++) hair[i] = new Material($"Hair {i + 1}", TownModels.HairColors[i]);
        return hair;
    }

    private static Material Clothes(CitizenType type) => (int)type >= 0 && (int)type < s_clothes.Length ? s_clothes[(int)type] : s_clothes[0];

    private static Material[] MakeSkinTones()
    {
        var tones = new Material[TownModels.SkinTones.Length];
        for (int i = 0; i < tones.Length; i++) tones[i] = new Material($"Skin {i + 1}", TownModels.SkinTones[i]);
        return tones;
    }

    /// <summary>
    /// The figure every citizen kind shares: what differs between kinds (clothes and hair colours, the citizen's
    /// info) and between copies (head, body, skin tone) is set by <see cref="FitCitizen"/>, so a town can keep
    /// ready copies of it for any kind its lots will produce.
    /// </summary>
    public static readonly PrefabShape CitizenShape = new("Citizen", CitizenFigure);

    /// <summary>
    /// A citizen's walking template: capsule collider, navigation agent, animator and citizen agent on the root;
    /// head and body variants (skin the first material, hair and clothes the second), the work tool, the gather
    /// effect and the tutorial marker. Each copy draws its own head, body and skin tone.
    /// </summary>
    public static void CitizenLook(GameObject root, Citizen info)
    {
        CitizenFigure(root);
        FitCitizen(root, info);
    }

    /// <summary>The shared figure, dressed as the first kind until it is fitted; it draws no random numbers.</summary>
    private static void CitizenFigure(GameObject root)
    {
        root.layer = GameLayers.Citizens;
        var collider = root.AddComponent<CapsuleCollider>();
        collider.center = new Vector3(0f, 0.85f, 0f);
        collider.radius = 0.35f;
        collider.height = 1.7f;

        var agent = root.AddComponent<NavAgent>();
        agent.speed = 2f;
        agent.radius = 0.4f;
        agent.updateRotation = true;
        root.AddComponent<Animator>();

        var npc = root.AddComponent<NPCController>();
        npc._walkSpeed = 2f;
        npc._runSpeed = 6.5f;
        npc._waitInterval = new Vector2(1f, 4f);
        npc._skinTones = s_skinTones;

        // The figure's parts carry the pose rig's names; the head and torso parts each hold their variants.
        var body = new GameObject(PoseRig.Body, root.transform);
        npc._properBodies = new GameObject[BodyVariants];
        for (int i = 0; i < BodyVariants; i++)
            npc._properBodies[i] = Part(body.transform, $"Body {i + 1}", TownModels.Body(i), Vector3.Zero, s_clothes[0], skinned: true);

        var head = new GameObject(PoseRig.Head, root.transform);
        head.transform.localPosition = new Vector3(0f, TownModels.NeckHeight, 0f);
        npc._properHeads = new GameObject[HeadVariants];
        for (int i = 0; i < HeadVariants; i++)
            npc._properHeads[i] = Part(head.transform, $"Head {i + 1}", TownModels.Head(i), Vector3.Zero, s_hair[i % s_hair.Length], skinned: true);

        var arm = TownModels.Arm.Value;
        Part(root.transform, PoseRig.ArmL, arm, new Vector3(-TownModels.ShoulderWidth, TownModels.ShoulderHeight, 0f), s_clothes[0], skinned: false);
        var armR = Part(root.transform, PoseRig.ArmR, arm, new Vector3(TownModels.ShoulderWidth, TownModels.ShoulderHeight, 0f), s_clothes[0], skinned: false);
        Part(root.transform, PoseRig.LegL, TownModels.Leg.Value, new Vector3(-TownModels.HipWidth, TownModels.HipHeight, 0f), s_plain, skinned: false);
        Part(root.transform, PoseRig.LegR, TownModels.Leg.Value, new Vector3(TownModels.HipWidth, TownModels.HipHeight, 0f), s_plain, skinned: false);

        var tool = Part(armR.transform, PoseRig.Tool, TownModels.Hammer.Value, new Vector3(0f, -0.54f, 0.02f), s_plain, skinned: false);
        tool.SetActive(false);
        npc._workingTool = tool;

        var fxObject = new GameObject("Gather FX", root.transform);
        fxObject.transform.localPosition = new Vector3(0f, 1f, 0f);
        var fx = fxObject.AddComponent<ParticleEffect>();
        fx.burstCount = 14;
        fx.duration = 0f;
        fx.rateOverTime = 0f;
        fx.startLifetime = 0.6f;
        fx.startSpeed = 3f;
        fx.spreadAngle = 60f;
        fx.gravity = 4f;
        fx.radius = 0.3f;
        fx.startColor = Color.FromHex("#FFF3A0");
        fx.endColor = Color.FromHex("#FFD23F").WithAlpha(0f);
        fx.startSize = 0.14f;
        fx.endSize = 0.05f;
        fx.maxParticles = 14;
        npc._gatherFX = fx;

        var tutorial = new GameObject("Tutorial", root.transform);
        tutorial.transform.localPosition = new Vector3(0f, 2.2f, 0f);
        tutorial.transform.localScale = new Vector3(0.6f);
        var marker = tutorial.AddComponent<MeshRenderer>();
        marker.mesh = TownModels.Marker.Value;
        marker.sharedMaterials = new[] { s_marker };
        marker.castShadows = false;
        tutorial.SetActive(false);
        npc._tutorial = tutorial;

        // The agent shows the tool when the citizen starts work; the rig leaves its visibility alone.
        root.AddComponent<PoseRig>().toolOnlyWhileWorking = false;
    }

    /// <summary>
    /// Makes a figure the kind <paramref name="info"/>: its clothes on the bodies and arms, each head's hair, its
    /// info; then the copy's own head, body and skin tone, drawn at random. Creates nothing.
    /// </summary>
    public static void FitCitizen(GameObject root, Citizen info)
    {
        var npc = root.GetComponent<NPCController>()!;
        npc.citizenInfo = info;
        var clothes = Clothes(info.citizenType);
        for (int i = 0; i < npc._properBodies.Length; i++) Dress(npc._properBodies[i], slot: 1, clothes);
        for (int i = 0; i < npc._properHeads.Length; i++) Dress(npc._properHeads[i], slot: 1, s_hair[(i + (int)info.citizenType) % s_hair.Length]);
        var parts = root.transform.Children;
        for (int i = 0; i < parts.Count; i++)
        {
            string name = parts[i].gameObject.name;
            if (name == PoseRig.ArmL || name == PoseRig.ArmR) Dress(parts[i].gameObject, slot: 0, clothes);
        }
        // Copies differ from one another: crowds look varied.
        npc.RandomizeAppearance();
    }

    private static void Dress(GameObject part, int slot, Material look)
    {
        var renderer = part.GetComponent<MeshRenderer>()!;
        var materials = renderer.sharedMaterials;
        materials[slot] = look;
        renderer.sharedMaterials = materials;
    }

    /// <summary>A figure's part: <paramref name="look"/> colours its white part (clothes, hair); a skinned part's first part takes the skin tone.</summary>
    private static GameObject Part(Transform parent, string name, Mesh mesh, Vector3 local, Material look, bool skinned)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        // Its own list: the skin tone goes into the first slot of this copy only.
        renderer.sharedMaterials = skinned ? new[] { s_skinTones[0], look } : new[] { look };
        return go;
    }
}
