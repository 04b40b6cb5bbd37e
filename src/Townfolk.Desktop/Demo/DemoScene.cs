/*
 * Puts together the whole demo town in one call to Build: sky, fog and sun first, then scenery,
 * the pad, two characters, the camera and the interface. The order matters where one piece needs
 * another: the pad exists before the player and the interface, so its references are filled in
 * near the end. After Build returns, the scene runs through the components it attached:
 * PlayerSteering moves the player, DemoFollower and FollowRig chase the player's transform, and
 * ZonePad reacts to the player's collider. Start is shared by the characters, the camera rig and
 * the Reset handler.
 */
using System.Numerics;
using Townfolk.Platform;

namespace Townfolk.Desktop.Demo;

/// <summary>
/// The walking skeleton: a lit ground with a few houses, crates and trees; a capsule character steered by the
/// joystick (keys, mouse drag, gamepad); a second capsule that follows it around the obstacles; a pad that
/// lights up while the character stands on it; a label and a button. It exercises the renderer (static batch,
/// instanced crates, transparency, shadows, fog, sky, particles) and the interface end to end.
/// </summary>
public static class DemoScene
{
    public static readonly Color Grass = Color.FromHex("#7DB85A");
    public static readonly Color Path = Color.FromHex("#E8D3A2");

    /// <summary>Where the character starts (and returns to on Reset).</summary>
    public static readonly Vector3 Start = new(0, 0, -2);

    public static void Build(World world)
    {
        var env = world.GetSystem<RenderSettingsState>();
        env.skybox = new SkyMaterial("Demo Sky", Color.FromHex("#4F95E0"), Color.FromHex("#D8EEFA"), Color.FromHex("#F2F4EC"));
        env.ambientSkyColor = Color.FromHex("#B4C8E6");
        env.ambientEquatorColor = Color.FromHex("#A8ADA8");
        env.ambientGroundColor = Color.FromHex("#7C7462");
        env.ambientIntensity = 0.62f;
        env.fog = true;
        env.fogMode = FogMode.Linear;
        env.fogColor = Color.FromHex("#D8EEFA");
        // Linear fog starts at 30 and is complete at 80, so something 55 away is half fogged. The
        // fog colour equals one of the sky's colours, which helps distant things blend into it.
        env.fogStartDistance = 30f;
        env.fogEndDistance = 80f;

        var sun = new GameObject(world, "Sun").AddComponent<Light>();
        sun.transform.rotation = MathX.Euler(52, 28, 0);
        sun.color = Color.FromHex("#FFF3DC");
        sun.intensity = 0.72f;
        sun.shadowStrength = 0.78f;

                BuildGround(world);
        BuildHouses(world);
        BuildTrees(world);
        // Made once outside the loop so that the crates share three materials instead of owning
        // one each.
        var crateMaterials = new[]
        {
            new Material("Crate Red", Color.FromHex("#D9644A")),
            new Material("Crate Teal", Color.FromHex("#3FA7A0")),
            new Material("Crate Gold", Color.FromHex("#E6B33C")),
        };
        for (int i = 0; i < 14; i++)
        {
            // The crates stand evenly on a ring of radius 15.5 around (0, 2), about 25.7 degrees
            // apart; crate 0 lands at x 15.5, z 2. Dividing by 14f matters, since integer division
            // would give 0 for each crate and stack them on one spot.
            float a = i / 14f * MathF.Tau;
            var pos = new Vector3(MathF.Cos(a) * 15.5f, 0.45f, MathF.Sin(a) * 15.5f + 2f);
            // The centre height of 0.45 is half the 0.9 edge, so the crate rests on the ground.
            // Change both together.
            var crate = Solid(world, "Crate", Meshes.UnitCube, crateMaterials[i % 3], pos, new Vector3(0.9f));
            crate.transform.rotation = MathX.Euler(0, i * 23f, 0);
            // The size matches the unit cube in the crate's own space; the 0.9 scale sits on the
            // transform.
            crate.AddComponent<BoxCollider>().size = Vector3.One;
        }

        // The sign is placed from the same point as the pad, so the two positions must be changed
        // together.
        var pad = BuildPad(world, new Vector3(6, 0, -5));
        BuildSigns(world, new Vector3(6, 0, -5));

        var player = Character(world, "Player", Color.FromHex("#3C78D8"), Start);
        var follower = Character(world, "Follower", Color.FromHex("#F08A3C"), Start + new Vector3(-4, 0, -2));

        // The rig is a separate object, not a child of the player, so the view follows the
        // player's position but does not swing round when the player turns.
        var rig = new GameObject(world, "Camera Rig");
        rig.transform.position = Start;
        var camObject = new GameObject("Main Camera", rig.transform) { tag = Camera.MainCameraTag };
        camObject.transform.localPosition = new Vector3(0, 8f, -13f);
        // Aimed after the local position is set, since the direction depends on it. From (0, 8,
        // -15) the camera looks down at the player by about 29 degrees, and it keeps that angle
        // because FollowRig only moves the rig.
        camObject.transform.LookAt(Start + new Vector3(0, 0.8f, 0));
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        // The far plane lies where the fog is complete, so things are cut off only once they have
        // faded out. It reads the fog distance, which must therefore be set earlier.
        cam.farClipPlane = env.fogEndDistance;
        rig.AddComponent<FollowRig>().target = player.transform;

        var ui = DemoInterface.Build(world);
        // Character adds the mover to each figure it builds, which is why the result is taken as
        // not null.
        var mover = player.GetComponent<CharacterMover>()!;
        var steer = player.AddComponent<PlayerSteering>();
        steer.joystick = ui.Joystick;
        steer.mover = mover;
        steer.animator = player.GetComponent<Animator>();
        var chase = follower.AddComponent<DemoFollower>();
        chase.target = player.transform;
        chase.mover = follower.GetComponent<CharacterMover>()!;
        chase.animator = follower.GetComponent<Animator>();
        // ZonePad compares whoever enters with this object, so the follower can cross the pad
        // without lighting it.
        pad.player = player;
        pad.status = ui.Status;
        pad.cheer = player.GetComponent<Animator>();
        // Reset moves only the two characters. The camera eases back through FollowRig, and a
        // player who stood on the pad leaves its trigger, which puts the pad and status text back.
        // The follower's offset repeats the one used when it was created, so keep the two equal.
        ui.Reset.onClick.AddListener(() =>
        {
            mover.Teleport(Start);
            chase.mover.Teleport(Start + new Vector3(-4, 0, -2));
        });
    }

    private static void BuildGround(World world)
    {
        // The slab is 1 thick and centred at -0.5, which puts its top at height 0, the level
        // everything else stands on. The paths go into a second submesh to get their own material.
        // Their tops differ, 0.1 and 0.12, so they do not flicker where they cross.
        var ground = new MeshBuilder()
            .AddBox(new Vector3(240, 1, 240), Grass, MeshBuilder.At(new Vector3(0, -0.5f, 0)))
            .NextSubMesh()
            .AddBox(new Vector3(4, 0.1f, 40), Path, MeshBuilder.At(new Vector3(0, 0.05f, 0)))
            .AddBox(new Vector3(40, 0.12f, 4), Path, MeshBuilder.At(new Vector3(0, 0.06f, 6)))
            .ToMesh("Ground");
        var go = new GameObject(world, "Ground") { isStatic = true };
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = ground;
        // The order follows the submeshes: grass first, then path. The colours come from the
        // mesh's vertices, so these materials set none.
        r.sharedMaterials = new[] { new Material("Grass"), new Material("Path") };
        r.castShadows = false;
    }

    private static void BuildHouses(World world)
    {
        var wall = Color.FromHex("#F4EBDD");
        var trim = Color.FromHex("#8A6E5A");
        var window = Color.FromHex("#8CC4E8");
        var roofs = new[] { Color.FromHex("#C8553D"), Color.FromHex("#5B7DB1"), Color.FromHex("#6FA35A") };
        // Roof is an index into the roofs array, 0 to 2. The first house carries the painted name
        // that BuildSigns places by fixed coordinates, so moving or turning it means moving the
        // name too.
        var spots = new (Vector3 At, float Yaw, int Roof)[]
        {
            (new Vector3(-7, 0, 1), 0, 0), (new Vector3(7, 0, 14), 90, 1), (new Vector3(-8, 0, 14), 0, 2),
            (new Vector3(8, 0, 1.5f), 0, 2), (new Vector3(-1, 0, 19), 90, 0),
        };
        var material = new Material("House");
        foreach (var (at, yaw, roof) in spots)
        {
            // Each house is one mesh: walls, door, windows and roof, coloured per vertex.
            var mesh = new MeshBuilder()
                .AddBox(new Vector3(4, 2.6f, 4), wall, MeshBuilder.At(new Vector3(0, 1.3f, 0)))
                .AddPrism(new Vector3(4.6f, 1.6f, 4.6f), roofs[roof], MeshBuilder.At(new Vector3(0, 3.4f, 0)))
                .AddBox(new Vector3(0.9f, 1.5f, 0.08f), trim, MeshBuilder.At(new Vector3(0, 0.75f, -2.02f)))
                .AddBox(new Vector3(0.8f, 0.7f, 0.08f), window, MeshBuilder.At(new Vector3(-1.2f, 1.6f, -2.02f)))
                .AddBox(new Vector3(0.8f, 0.7f, 0.08f), window, MeshBuilder.At(new Vector3(1.2f, 1.6f, -2.02f)))
                .AddBox(new Vector3(0.5f, 1.2f, 0.5f), trim, MeshBuilder.At(new Vector3(1.2f, 3.9f, 0.8f)))
                .ToMesh("House");
            var go = new GameObject(world, "House") { isStatic = true };
            // Door and windows are on the -Z side, so a yaw of 0 turns the front to the camera,
            // which looks along +Z.
            go.transform.SetPositionAndRotation(at, MathX.Euler(0, yaw, 0));
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = material;
            var box = go.AddComponent<BoxCollider>();
            // The box covers the walls, from 0 to 2.6, and leaves out the roof and its overhang.
            box.center = new Vector3(0, 1.3f, 0);
            box.size = new Vector3(4, 2.6f, 4);
        }
    }

    private static void BuildTrees(World world)
    {
        var tree = new MeshBuilder()
            .AddCylinder(0.18f, 1.2f, Color.FromHex("#8B5E3C"), MeshBuilder.At(new Vector3(0, 0.6f, 0)), 8)
            .AddCone(1.1f, 1.8f, Color.FromHex("#3E8E4E"), MeshBuilder.At(new Vector3(0, 1.8f, 0)), 10)
            .AddCone(0.85f, 1.5f, Color.FromHex("#4FA35C"), MeshBuilder.At(new Vector3(0, 2.6f, 0)), 10)
            .ToMesh("Tree");
        var material = new Material("Tree");
        // A fixed seed gives the same trees on each run. Every tree draws its scale and then its
        // turn, so adding a spot in the middle or swapping the draws changes the trees after it.
        var rng = new RandomSource(7);
        var spots = new[]
        {
            new Vector3(-12, 0, -6), new Vector3(-13, 0, 8), new Vector3(12, 0, -8), new Vector3(13, 0, 8),
            new Vector3(-4, 0, 10), new Vector3(4, 0, -12), new Vector3(-5, 0, -11), new Vector3(11, 0, 20),
            new Vector3(-12, 0, 21), new Vector3(3, 0, 10.5f),
        };
        foreach (var at in spots)
        {
            var go = new GameObject(world, "Tree") { isStatic = true };
            float s = rng.Range(0.85f, 1.3f);
            go.transform.SetPositionAndRotation(at, MathX.Euler(0, rng.Range(0f, 360f), 0));
            go.transform.localScale = new Vector3(s);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = tree;
            r.sharedMaterial = material;
            var trunk = go.AddComponent<BoxCollider>();
            trunk.center = new Vector3(0, 1, 0);
            // Only the trunk blocks. At 0.6 wide it is much narrower than the crown, so characters
            // can pass under the edge of the leaves.
            trunk.size = new Vector3(0.6f, 2, 0.6f);
        }
    }

    /// <summary>
    /// A panel floating over the pad that turns to the camera (a world-space canvas with a billboard), and a name
    /// painted on the front of a house (a text label on a plain scene object, in the house's plane).
    /// </summary>
    private static void BuildSigns(World world, Vector3 pad)
    {
        var board = new GameObject(world, "Pad Sign");
        board.transform.position = pad + new Vector3(0, 2.4f, 0);
        var canvas = board.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        // At 0.01 units a pixel, the 340 by 120 board is 3.4 by 1.2 units in the world.
        canvas.worldUnitsPerPixel = 0.01f;
        RectTransform.Of(board).sizeDelta = new Vector2(340, 120);
        board.AddComponent<Billboard>();
        var back = board.AddComponent<Image>();
        back.color = Color.FromHex("#23304A").WithAlpha(0.85f);
        back.cornerRadius = 26;
        var star = RectTransform.Create("Star", board.transform);
        star.AnchorAt(new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(18, 0));
        var starImage = star.gameObject.AddComponent<Image>();
        starImage.sprite = new Sprite("UI_Star");
        starImage.color = Color.FromHex("#FFD23C");
        var text = RectTransform.Create("Text", board.transform);
        // The star ends at 18 + 84 = 102 pixels, so an inset of 104 keeps the text clear of it.
        text.Stretch(104, 0, 12, 0);
        var label = text.gameObject.AddComponent<TextLabel>();
        label.text = "Stand here";
        label.fontSize = 40;
        label.fontStyle = FontStyles.Bold;
        label.color = Color.white;
        label.alignment = Alignment.MiddleLeft;

        var name = new GameObject(world, "House Name");
        // The first house stands at z 1 and its front wall is 2 nearer the camera, so the name
        // floats 0.05 in front of the wall. Height 2.25 is between the window tops at 1.95 and the
        // wall's top at 2.6.
        name.transform.SetPositionAndRotation(new Vector3(-7, 2.25f, 1 - 2.05f), Quaternion.Identity);
        var plain = name.AddComponent<TextLabel>();
        plain.text = "BAKERY";
        plain.fontSize = 46;
        plain.fontStyle = FontStyles.Bold;
        plain.color = Color.FromHex("#8A3B2A");
    }

    private static ZonePad BuildPad(World world, Vector3 at)
    {
        var go = new GameObject(world, "Zone");
        go.transform.position = at;
        var plate = Solid(world, "Zone Plate", Meshes.UnitCube, new Material("Zone", ZonePad.Idle), at + new Vector3(0, 0.07f, 0), new Vector3(3, 0.14f, 3));
        // Passing true keeps the plate's world position. Otherwise the pad's offset would count
        // twice and the plate would land near (12, -10) instead of (6, -5).
        plate.transform.SetParent(go.transform, true);
        var pad = go.AddComponent<ZonePad>();
        pad.plate = plate.GetComponent<MeshRenderer>()!;
        // The trigger sits on the unscaled root beside ZonePad, not on the flattened plate, so its
        // size is in world units: the plate's 3 by 3 area, up to height 2.
        var volume = go.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.center = new Vector3(0, 1, 0);
        volume.size = new Vector3(3, 2, 3);
        var fx = go.AddComponent<ParticleEffect>();
        fx.burstCount = 24;
        fx.duration = 0f;
        fx.startLifetime = 0.9f;
        fx.startSpeed = 4.5f;
        fx.spreadAngle = 35f;
        fx.gravity = 7f;
        fx.radius = 1.2f;
        fx.startColor = Color.FromHex("#FFE066");
        fx.endColor = Color.FromHex("#FF8A3C").WithAlpha(0f);
        fx.startSize = 0.22f;
        fx.endSize = 0.08f;
        // Room for two bursts of 24, so stepping off and on again within the 0.9 second lifetime
        // still has particles to use.
        fx.maxParticles = 48;
        pad.burst = fx;
        return pad;
    }

    private static GameObject Character(World world, string name, Color color, Vector3 at)
    {
        // Each character gets its own material, which tints only the body and arms; the other
        // parts keep the figure's shared one.
        var go = DemoFigure.Build(world, name, new Material(name, color), at);
        var mover = go.AddComponent<CharacterMover>();
        mover.radius = 0.4f;
        mover.height = 1.8f;
        // The figure's origin is at its feet, so the shape is raised to run from 0.02 to 1.82,
        // just clear of the ground.
        mover.center = new Vector3(0, 0.92f, 0);
        return go;
    }

    /// <summary>
    /// Adds no collider, so the caller decides what blocks: crates get one, while the pad's plate
    /// stays without and can be walked over.
    /// </summary>
    private static GameObject Solid(World world, string name, Mesh mesh, Material material, Vector3 at, Vector3 scale)
    {
        var go = new GameObject(world, name);
        go.transform.position = at;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return go;
    }
}
