/*
 * Covers the scene-side rendering state: materials, renderers, cameras, lights and render
 * settings. A new World becomes the current one, and objects and static settings made afterwards
 * belong to it, so each test that needs a scene creates its world first. RenderRegistry then
 * reflects what is active in that world: the static and dynamic draw lists, the sun and the camera
 * shown on screen. The projection tests convert points to the screen and back without a window by
 * passing its size in.
 */
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Platform.Tests.Rendering;

public class RenderComponentTests
{
    [Fact]
    public void Material_is_transparent_only_below_full_alpha_and_reads_missing_properties_as_clear()
    {
        var m = new Material("Wall", new Color(0.2f, 0.4f, 0.6f));
        Assert.False(m.isTransparent);
        Assert.True(m.HasProperty("_BaseColor"));
        Assert.False(m.HasProperty("_Glow"));
        // A missing property reads as clear instead of throwing, so HasProperty is the way to tell
        // it from one really set to clear.
        Assert.Equal(Color.clear, m.GetColor("_Glow"));

        // Transparency follows the alpha of _BaseColor, the same value that the color property
        // reads.
        m.SetColor("_BaseColor", m.GetColor("_BaseColor").WithAlpha(0.25f));
        Assert.True(m.isTransparent);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), m.color);
        m.SetColor("_Glow", Color.red);
        Assert.True(m.HasProperty("_Glow"));
    }

    [Fact]
    public void Reading_materials_gives_the_renderer_its_own_copies_once_and_leaves_the_shared_ones_alone()
    {
        var world = new World();
        var shared = new Material("Brick", Color.red);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterials = new[] { shared };
        b.sharedMaterials = new[] { shared };

        // The first read of materials replaces the shared entries with copies owned by this
        // renderer. Later reads must return the same array, or changes made through an earlier one
        // would be lost.
        var own = a.materials;
        Assert.NotSame(shared, own[0]);
        Assert.Same(own, a.materials);        // a second read gives the same copies
        Assert.Same(own[0], a.material);
        own[0].color = Color.red.WithAlpha(0.25f);
        // The fade went to the copy only, so the shared material, which b still uses, stays
        // opaque.
        Assert.Equal(1f, shared.color.a);
        Assert.Same(shared, b.sharedMaterial);

        // Assigning the list back (as fading does) keeps those same copies.
        var kept = own;
        // The setter must recognise its own copies; cloning them again would cut off callers that
        // still hold the old references.
        a.materials = kept;
        Assert.Same(kept[0], a.materials[0]);

        a.material = shared;                  // assigning a shared material puts it in the first slot as is
        Assert.Same(shared, a.sharedMaterial);
    }

    [Fact]
    public void Renderers_join_the_draw_lists_while_active_and_enabled_and_static_changes_bump_the_version()
    {
        var world = new World();
        var reg = RenderRegistry.Of(world);
        var moving = new GameObject("moving").AddComponent<MeshRenderer>();
        // The static flag is set before the renderer is added, so the renderer is already static
        // when it joins a list.
        var wallObject = new GameObject("wall") { isStatic = true };
        var wall = wallObject.AddComponent<MeshRenderer>();
        Assert.Contains(moving, reg.DynamicRenderers);
        Assert.Contains(wall, reg.StaticRenderers);

        // StaticVersion signals that the static batch is out of date. It has to rise when a static
        // renderer's mesh changes or the renderer leaves, and stay put for moving ones, which
        // would otherwise cause needless rebuilds.
        int v = reg.StaticVersion;
        wall.mesh = Meshes.UnitCube;
        Assert.True(reg.StaticVersion > v);
        v = reg.StaticVersion;
        moving.mesh = Meshes.UnitCube;       // moving renderers don't touch the static batch
        Assert.Equal(v, reg.StaticVersion);

        // Two ways out of the lists are tried: disabling the component and deactivating its whole
        // object.
        moving.enabled = false;
        wallObject.SetActive(false);
        Assert.Empty(reg.DynamicRenderers);
        Assert.Empty(reg.StaticRenderers);
        Assert.True(reg.StaticVersion > v);

        // Enabling it again first puts the renderer back in its list, so the empty list below is
        // the result of the destruction.
        moving.enabled = true;
        GameObject.Destroy(moving.gameObject);
        // The list is checked only after a tick, so the test does not demand that removal happens
        // within the Destroy call.
        world.Tick(0.02f);
        Assert.Empty(reg.DynamicRenderers);
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_one_and_the_sun_is_the_brightest_directional_light()
    {
        var world = new World();
        Assert.Null(Camera.main);
        var first = new GameObject("first").AddComponent<Camera>();
        Assert.Same(first, Camera.main);
        var tagged = new GameObject("main") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.main);
        // Once the tagged camera is disabled, the untagged one takes over again instead of main
        // becoming null.
        tagged.enabled = false;
        Assert.Same(first, Camera.main);

        var dim = new GameObject("dim").AddComponent<Light>();
        dim.intensity = 0.3f;
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.intensity = 1.2f;
        // The lamp is the brightest light of the three but a point light, so it must not be
        // picked. The other two leave their type unset and so rely on directional being the
        // default.
        var lamp = new GameObject("lamp").AddComponent<Light>();
        lamp.type = LightType.Point;
        lamp.intensity = 5f;
        Assert.Same(sun, RenderRegistry.Of(world).Sun);
    }

    /// <summary>
    /// The first three numbers are an offset from the camera, the last two the expected pixel in a
    /// 1280 by 720 window. Half of a 60° view is 30°, and 10 × tan 30° = 5.7735, so that point
    /// lands on the top edge. Its Y of 720 shows that screen Y grows upwards. An expected pixel of
    /// (0, 0) means that the pixel is not checked.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]      // straight ahead: screen centre
    [InlineData(0f, 5.7735f, 10f, 640f, 720f)] // at the top edge of a 60° view
    [InlineData(-3f, 1f, 4f, 0f, 0f)]          // check only the round trip below
    public void World_and_screen_points_round_trip(float x, float y, float z, float sx, float sy)
    {
        var world = new World();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(1, 2, 3);
        var size = new Vector2(1280, 720);
        var target = cam.transform.position + new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(target, size);
        if (sx != 0f || sy != 0f)
        {
            Assert.Equal(sx, screen.X, 0.5f);
            Assert.Equal(sy, screen.Y, 0.5f);
        }
        // Z is the depth along the camera's forward axis, not the distance to the point. The
        // camera is not turned, so depth equals the offset's z: 4 in the last row, although that
        // point is about 5.1 away.
        Assert.Equal(z, screen.Z, 1e-3f);
        var ray = cam.ScreenPointToRay(screen, size);
        // GetPoint measures along the ray, so it needs the straight distance here, not the depth.
        var back = ray.GetPoint(Vector3.Distance(cam.transform.position, target));
        Assert.True(Vector3.Distance(target, back) < 1e-2f, $"{target} came back as {back}");
    }

    [Fact]
    public void Screen_points_follow_the_camera_turn()
    {
        var world = new World();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.rotation = MathX.Euler(0, 90, 0);   // now looking along +X
        var s = cam.WorldToScreenPoint(new Vector3(10, 0, 0), new Vector2(800, 600));
        Assert.Equal(400f, s.X, 0.01f);
        Assert.Equal(300f, s.Y, 0.01f);
        Assert.Equal(10f, s.Z, 1e-3f);
        // Something on the camera's right (world −Z after the turn) shows right of centre.
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, -2), new Vector2(800, 600)).X > 400f);
    }

    [Fact]
    public void Render_settings_belong_to_their_world()
    {
        var a = new World();
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogEndDistance = 80f;
        var b = new World();
        // Creating b made it current, so the static property now reads b's untouched settings.
        Assert.False(RenderSettings.fog);
        a.MakeCurrent();
        Assert.True(RenderSettings.fog);
        Assert.Equal(FogMode.Linear, RenderSettings.fogMode);
        // The static properties are a front for this per-world system, which can also be read
        // directly from its world.
        Assert.Equal(80f, a.GetSystem<RenderSettingsState>().fogEndDistance);
        // The numeric values are pinned as well, so reordering the enum members fails here.
        Assert.Equal(1, (int)FogMode.Linear);
        Assert.Equal(3, (int)FogMode.ExponentialSquared);
    }

    [Fact]
    public void The_screen_shows_the_deepest_camera_that_draws_to_it_not_one_drawing_into_an_interface_image()
    {
        var world = new World();
        var town = new GameObject("Town Camera").AddComponent<Camera>();
        var preview = new GameObject("Preview Camera").AddComponent<Camera>();
        // Both cameras draw to the screen at this point, and the greater depth wins.
        preview.depth = 5f;
        var registry = RenderRegistry.Of(world);
        Assert.Same(preview, registry.ViewCamera);

        // Giving the camera a target image takes it out of the choice for the screen, even though
        // its depth is still the greatest.
        preview.targetImage = new GameObject("Preview").AddComponent<CameraImage>();
        Assert.Same(town, registry.ViewCamera);
        Assert.False(preview.targetImage.raycastTarget);

        town.gameObject.SetActive(false);
        // The preview camera is still active, but it must not step in when no camera draws to the
        // screen.
        Assert.Null(registry.ViewCamera);
    }
}
