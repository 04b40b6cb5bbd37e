/*
 * Builds small themes in memory, runs Theme.Init on them in a fresh world, and checks the strip of
 * tiles, the ground, the sun, the camera and the fog that come out. Tile, s_ground and s_sun
 * supply the prefabs, and Scene supplies the world with the main camera and the parent the tiles
 * are laid under. Each test makes its Scene first, calls Init once, and reads the result back from
 * the parent's children, the world's root objects, the camera or the static RenderSettings. Fog
 * and sky live in those static settings, so a test that depends on their starting state writes it
 * itself.
 */
using System.Numerics;
using Townfolk.Game.Content;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Environment;

public class ThemeInitTests
{
    /// <summary>A tile whose box collider is <paramref name="depth"/> deep, optionally scaled or with the box on a child.</summary>
    private static Prefab Tile(string name, float depth, float scale = 1f, bool boxOnChild = false) => new(name, root =>
    {
        // The scales are there to mislead a length taken from world space. With scale 2 and the
        // box on the child the box is scaled by 2 * 3 = 6, so a depth of 20 would measure 120,
        // while the strip must still advance by 20.
        root.transform.localScale = new Vector3(scale);
        var holder = boxOnChild ? new GameObject("Floor", root.transform) : root;
        if (boxOnChild) holder.transform.localScale = new Vector3(3f);
        holder.AddComponent<BoxCollider>().size = new Vector3(8f, 0.2f, depth);
    });

    /// <summary>
    /// The offset of -0.1 belongs to the prefab's own root, so a test can tell whether placing the
    /// ground keeps it.
    /// </summary>
    private static readonly Prefab s_ground = new("Ground", root =>
    {
        root.transform.localPosition = new Vector3(0, -0.1f, 0);
        root.AddComponent<MeshRenderer>();
    });

    private static readonly Prefab s_sun = new("Sun", root =>
    {
        root.transform.localRotation = MathX.Euler(50f, -30f, 0f);
        root.AddComponent<Light>();
    });

    private sealed class Scene
    {
        public readonly World World = new(seed: 7);
        public readonly Camera Camera;
        public readonly Transform Parent;

        public Scene()
        {
            // The initializer runs before AddComponent, so the object already bears the main
            // camera tag when its Camera is added.
            Camera = new GameObject(World, "Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            Parent = new GameObject(World, "Tiles").transform;
        }

        /// <summary>
        /// Positions and names both follow child order, so index i means the same tile in each, and
        /// a comparison also checks the order in which tiles were laid.
        /// </summary>
        public Vector3[] TilePositions() => Parent.Children.Select(t => t.position).ToArray();
        public string[] TileNames() => Parent.Children.Select(t => t.gameObject.name).ToArray();
        /// <summary>
        /// Looks at root objects only: a ground or sun parented under the tiles would come back as
        /// null.
        /// </summary>
        public GameObject? Root(string name) => World.RootObjects.FirstOrDefault(g => g.name == name);
    }

    /// <summary>
    /// Leaves isRandom unset and gives the theme a sun, so that a test using it varies just one
    /// thing. The case without a sun has to build its theme by hand.
    /// </summary>
    private static Theme Ordered(params Prefab[] tiles) => new() { name = "Test", tiles = tiles, directionalLight = s_sun };

    [Fact]
    public void Tiles_start_where_the_previous_one_ends_by_the_depth_of_their_own_box()
    {
        var scene = new Scene();
        // The middle tile is scaled up and keeps its box on a scaled child: its length is still the box's own 20.
        var theme = Ordered(Tile("A", 10f), Tile("B", 20f, scale: 2f, boxOnChild: true), Tile("C", 10f));

        theme.Init(scene.Parent, Vector3.Zero);

        // A starts at 0 and is 10 deep, so B starts at 10; B counts as 20, so C starts at 30.
        Assert.Equal(new[] { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 30) }, scene.TilePositions());
        Assert.All(scene.Parent.Children, t => Assert.Equal(Quaternion.Identity, t.rotation));
    }

    /// <summary>
    /// The first tile is 4 deep, so it pushes A from 0 to 4 and B from 10 to 14. Counted from the
    /// start at z = -7, B then stands at 7.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "A", "B" }, new[] { 0f, 10f })]
    [InlineData(true, new[] { "First", "A", "B" }, new[] { 0f, 4f, 14f })]
    public void The_strip_starts_at_the_initial_position_with_or_without_a_first_tile(bool withFirst, string[] names, float[] zOffsets)
    {
        var scene = new Scene();
        var theme = Ordered(Tile("A", 10f), Tile("B", 10f));
        if (withFirst) theme.firstTile = Tile("First", 4f);
        var start = new Vector3(5f, 1f, -7f);

        theme.Init(scene.Parent, start);

        Assert.Equal(names, scene.TileNames());
        Assert.Equal(zOffsets.Select(z => start + new Vector3(0, 0, z)), scene.TilePositions());
    }

    [Fact]
    public void Random_with_size_zero_places_only_the_first_tile_the_ground_and_the_light()
    {
        var scene = new Scene();
        // There are tiles to draw from, so a size of zero is the one thing that keeps A and B out
        // of the strip.
        var theme = new Theme
        {
            firstTile = Tile("First", 4f), tiles = new[] { Tile("A", 10f), Tile("B", 20f) }, isRandom = true, size = 0,
            globalGround = s_ground, directionalLight = s_sun,
        };

        theme.Init(scene.Parent, Vector3.Zero);

        Assert.Equal(new[] { "First" }, scene.TileNames());
        var ground = scene.Root("Ground");
        Assert.NotNull(ground);
        Assert.Equal(new Vector3(0, -0.1f, 0), ground!.transform.position);
        var sun = scene.Root("Sun");
        Assert.NotNull(sun);
        // The dot product of two unit quaternions is 1 when they are equal, so this allows for
        // rounding where an exact comparison might fail.
        Assert.True(Quaternion.Dot(MathX.Euler(50f, -30f, 0f), sun!.transform.rotation) > 0.9999f);
        Assert.Same(sun.GetComponent<Light>(), RenderRegistry.Of(scene.World).Sun);
    }

    [Fact]
    public void Random_tiles_are_drawn_with_repeats_and_laid_end_to_end()
    {
        var scene = new Scene();
        var theme = new Theme { tiles = new[] { Tile("Short", 10f), Tile("Long", 25f) }, isRandom = true, size = 12, directionalLight = s_sun };

        theme.Init(scene.Parent, Vector3.Zero);

        var names = scene.TileNames();
        Assert.Equal(12, names.Length);
        // Sorting the distinct names makes the check independent of the draw order. Both must turn
        // up in the 12 draws, which also shows that the tiles repeat.
        Assert.Equal(new[] { "Long", "Short" }, names.Distinct().Order());
        float z = 0f;
        for (int i = 0; i < names.Length; i++)
        {
            // z is the running sum of the depths before tile i: after Short, Long the third tile
            // must start at 35. The sum is compared to three decimals.
            Assert.Equal(z, scene.Parent.GetChild(i).position.Z, 3);
            z += names[i] == "Short" ? 10f : 25f;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_camera_shows_the_sky_material_or_else_the_background_colour(bool withSky)
    {
        var scene = new Scene();
        var sky = new SkyMaterial("Test Sky");
        var theme = Ordered();
        theme.backgroundColor = Color.FromHex("#CBD9E6");
        if (withSky) theme.skyBox = sky;
        // Whatever an earlier theme left the camera showing.
        scene.Camera.clearFlags = withSky ? CameraClearFlags.SolidColor : CameraClearFlags.Skybox;

        theme.Init(scene.Parent, Vector3.Zero);

        if (withSky)
        {
            Assert.Equal(CameraClearFlags.Skybox, scene.Camera.clearFlags);
            Assert.Same(sky, RenderSettings.skybox);
        }
        else
        {
            Assert.Equal(CameraClearFlags.SolidColor, scene.Camera.clearFlags);
            Assert.Equal(Color.FromHex("#CBD9E6"), scene.Camera.backgroundColor);
        }
    }

    [Fact]
    public void Fog_ending_at_80_switches_fog_on_and_pulls_the_far_clip_in_to_80()
    {
        var scene = new Scene();
        var theme = Ordered();
        theme.fogSettings = new FogSettings { color = Color.FromHex("#D9E3EC"), mode = FogMode.Linear, startDistance = 25f, endDistance = 80f };

        theme.Init(scene.Parent, Vector3.Zero);

        Assert.True(RenderSettings.fog);
        Assert.Equal(FogMode.Linear, RenderSettings.fogMode);
        Assert.Equal(Color.FromHex("#D9E3EC"), RenderSettings.fogColor);
        Assert.Equal(25f, RenderSettings.fogStartDistance);
        Assert.Equal(80f, RenderSettings.fogEndDistance);
        Assert.Equal(80f, scene.Camera.farClipPlane);
    }

    [Fact]
    public void Without_fog_settings_the_fog_and_far_clip_stay_as_the_scene_has_them()
    {
        var scene = new Scene();
        // 333 and 123 are values a theme would hardly set by itself, so any write by Init shows up
        // in the checks below.
        scene.Camera.farClipPlane = 333f;
        RenderSettings.fog = false;
        RenderSettings.fogEndDistance = 123f;

        Ordered().Init(scene.Parent, Vector3.Zero);

        Assert.False(RenderSettings.fog);
        Assert.Equal(123f, RenderSettings.fogEndDistance);
        Assert.Equal(333f, scene.Camera.farClipPlane);
    }

    /// <summary>
    /// The number is how many tiles must still be built. Each case is arranged so that those tiles
    /// all stand at the origin, which lets one test check them all.
    /// </summary>
    public static TheoryData<string, Theme, int> Faulty => new()
    {
        // A tile without a box has no length: the next one starts at the same place.
        { "tile without a box collider", Ordered(new Prefab("Bare", _ => { }), Tile("A", 10f)), 2 },
        { "no sun", new Theme { tiles = new[] { Tile("A", 10f) } }, 1 },
        { "random with nothing to draw from", new Theme { isRandom = true, size = 3, directionalLight = s_sun }, 0 },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void Faulty_themes_build_what_they_can(string fault, Theme theme, int tiles)
    {
        var scene = new Scene();

        theme.Init(scene.Parent, Vector3.Zero);

        Assert.True(scene.Parent.childCount == tiles, fault);
        // This passes on an empty strip, so for the case with no tiles the count above does the
        // checking.
        Assert.All(scene.TilePositions(), p => Assert.Equal(Vector3.Zero, p));
    }
}
