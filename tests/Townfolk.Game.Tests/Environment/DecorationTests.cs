/*
 * Checks how scenery varies each time it is switched on: PrefabVariation shows one of its child
 * looks and may flip the x scale or turn the object, while RandomRotation turns it. Decoration
 * sets an object up while it is inactive, so its options are in place before the first draw, and
 * Reenable triggers each further one. The worlds are given fixed seeds, so limits on counts and
 * shares are judged on repeatable draws.
 */
using System.Numerics;
using Townfolk.Game.Content;
using Townfolk.Game.Environment;
using Townfolk.Game.Scene;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Environment;

public class DecorationTests
{
    /// <summary>An object with <paramref name="variants"/> children and a variation set up before it first wakes.</summary>
    private static (GameObject Root, PrefabVariation Variation, GameObject[] Variants) Decoration(World world, int variants,
        bool mirror = false, bool rotate = false, Vector3? euler = null)
    {
        var root = new GameObject(world, "Decoration");
        // Must come before AddComponent: on an active object the component could wake before its
        // variations and options are assigned.
        root.SetActive(false);
        if (euler is { } e) root.transform.eulerAngles = e;
        var children = new GameObject[variants];
        for (int i = 0; i < variants; i++) children[i] = new GameObject($"Look {i}", root.transform);
        var variation = root.AddComponent<PrefabVariation>();
        variation._variations = children;
        variation._mirrorX = mirror;
        variation._randomRotation = rotate;
        // This is the first enabling, so the object returned has already made one draw.
        root.SetActive(true);
        return (root, variation, children);
    }

    /// <summary>
    /// The draw is tied to enabling, so off and on again is what causes a new one.
    /// </summary>
    private static void Reenable(GameObject go)
    {
        go.SetActive(false);
        go.SetActive(true);
    }

    [Fact]
    public void Three_variations_show_exactly_one_after_each_enabling_and_each_gets_its_turn()
    {
        var world = new World(seed: 3);
        var (root, _, variants) = Decoration(world, 3);
        var seen = new HashSet<int>();

        // The check comes before Reenable, so the very first enabling is covered too.
        for (int i = 0; i < 30; i++)
        {
            var active = Enumerable.Range(0, 3).Where(v => variants[v].activeSelf).ToArray();
            Assert.Single(active);
            seen.Add(active[0]);
            Reenable(root);
        }

        // With even draws, the chance of missing one of three looks in 30 rounds is about 3 *
        // (2/3)^30, or 1.6 in 100,000.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Without_mirroring_the_scale_never_changes()
    {
        var world = new World(seed: 5);
        var (root, _, _) = Decoration(world, 2, mirror: false, rotate: true);
        // Three different values, none of them 1, reveal a reset, a swapped axis or a changed
        // sign. Rotation is on, so turning must leave the scale alone as well.
        root.transform.localScale = new Vector3(1.5f, 2f, 0.5f);

        for (int i = 0; i < 200; i++) Reenable(root);

        Assert.Equal(new Vector3(1.5f, 2f, 0.5f), root.transform.localScale);
    }

    [Fact]
    public void With_mirroring_about_half_of_the_enablings_flip_the_x_scale_and_nothing_else()
    {
        var world = new World(seed: 11);
        var (root, _, _) = Decoration(world, 2, mirror: true);
        int flips = 0;

        const int enablings = 1000;
        for (int i = 0; i < enablings; i++)
        {
            // Compared with the scale just before, not with the starting one, because the sign
            // carries over from one enabling to the next.
            var before = root.transform.localScale;
            Reenable(root);
            var after = root.transform.localScale;
            Assert.Equal(MathF.Abs(before.X), MathF.Abs(after.X));
            Assert.Equal((before.Y, before.Z), (after.Y, after.Z));
            if (MathF.Sign(after.X) != MathF.Sign(before.X)) flips++;
        }

        // 1000 even draws average 500 flips with a standard deviation of about 16, so this range
        // allows nearly four deviations either way.
        Assert.InRange(flips, 440, 560);
    }

    public static TheoryData<string> Turners => new() { "PrefabVariation", "RandomRotation" };

    [Theory]
    [MemberData(nameof(Turners))]
    public void Headings_are_whole_degrees_and_the_tilt_is_kept(string component)
    {
        var world = new World(seed: 17);
        // The starting heading of 37.5 is not a whole number, so it would fail the check below
        // unless the first enabling replaces it. X and Z are the tilt that must survive.
        var tilt = new Vector3(10f, 37.5f, 5f);
        GameObject root;
        if (component == "PrefabVariation") root = Decoration(world, 1, rotate: true, euler: tilt).Root;
        else
        {
            root = new GameObject(world, "Rock");
            root.SetActive(false);
            root.transform.eulerAngles = tilt;
            root.AddComponent<RandomRotation>();
            root.SetActive(true);
        }
        var headings = new HashSet<float>();

        for (int i = 0; i < 20; i++)
        {
            var e = root.transform.eulerAngles;
            Assert.Equal(10f, e.X, 2);
            Assert.Equal(5f, e.Z, 2);
            Assert.Equal(MathF.Round(e.Y), e.Y, 2);
            // The upper limit lets 359 through but not 360, which would be the same heading as 0.
            Assert.InRange(e.Y, 0f, 359.5f);
            // Rounded so that tiny float differences do not count one heading twice.
            headings.Add(MathF.Round(e.Y));
            Reenable(root);
        }

        Assert.True(headings.Count > 10, $"only {headings.Count} different headings");
        // RandomRotation is expected to leave its object marked static; PrefabVariation is not.
        Assert.Equal(component == "RandomRotation", root.isStatic);
    }

    [Fact]
    public void Without_random_rotation_the_heading_is_left_alone()
    {
        var world = new World(seed: 19);
        // Mirroring stays on, so this also shows that a flip does not disturb the heading.
        var (root, _, _) = Decoration(world, 3, mirror: true, rotate: false, euler: new Vector3(0, 90f, 0));

        for (int i = 0; i < 10; i++) Reenable(root);

        Assert.Equal(90f, root.transform.eulerAngles.Y, 3);
    }

    [Fact]
    public void An_empty_variation_list_leaves_the_children_as_they_are()
    {
        var world = new World(seed: 23);
        var root = new GameObject(world, "Decoration");
        var shown = new GameObject("Shown", root.transform);
        // One child is on and one off, so switching all children either way would be noticed.
        var hidden = new GameObject("Hidden", root.transform);
        hidden.SetActive(false);
        root.SetActive(false);
        root.AddComponent<PrefabVariation>();

        root.SetActive(true);

        Assert.True(shown.activeSelf);
        Assert.False(hidden.activeSelf);
        Assert.Equal(Vector3.One, root.transform.localScale);
    }

    [Fact]
    public void Copies_of_a_decoration_template_differ()
    {
        var world = new World(seed: 29);
        var prefabs = GameBoot.CreatePrefabs(ContentLoader.LoadOrThrow(Content.ContentFolder.RepoContent));
        var tree = prefabs.Get(EnvironmentPrefabNames.Tree);

        var looks = new HashSet<(string, float, bool)>();
        for (int i = 0; i < 12; i++)
        {
            var copy = tree.Instantiate(new Vector3(i * 5f, 0, 0), Quaternion.Identity);
            // The variants are the children with a look (the view box beside them has none).
            var shown = copy.transform.Children.Where(c => c.gameObject.activeSelf && c.gameObject.GetComponent<MeshRenderer>() != null).ToArray();
            Assert.Single(shown);
            // A copy's look is the chosen child, its whole-degree heading and whether it is
            // mirrored, which shows as a negative x scale.
            looks.Add((shown[0].gameObject.name, MathF.Round(copy.transform.eulerAngles.Y), copy.transform.localScale.X < 0));
        }

        // Leaves room for two chance repeats among the twelve.
        Assert.True(looks.Count >= 10, $"only {looks.Count} different looks among 12 trees");
    }
}
