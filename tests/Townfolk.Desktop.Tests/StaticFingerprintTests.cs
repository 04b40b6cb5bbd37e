/*
 * Two ideas are held here: a fingerprint stands for the geometry and placement a merged mesh is
 * built from, and a mesh kept under its fingerprint can be used again by a later build. The first
 * test changes one input at a time through Print and compares two fingerprints. The second starts
 * the real game in two worlds, then reloads one, and compares the lists of static renderers by
 * fingerprint and order. The last drives KeptStatics through Begin, Take and End for a series of
 * builds, with strings in place of meshes.
 */
using System.Numerics;
using Townfolk.Desktop.Rendering;
using Townfolk.Game.Environment;
using Townfolk.Game.Scene;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;
using Townfolk.Platform.Services;

namespace Townfolk.Desktop.Tests;

public class StaticFingerprintTests
{
    /// <summary>
    /// Builds a new mesh on each call, so two boxes with one fingerprint agree by content and not
    /// because they are the same object.
    /// </summary>
    private static Mesh Box() => new MeshBuilder().AddBox(new Vector3(1f, 1f, 2f), Color.white, Matrix4x4.CreateTranslation(0f, 0.5f, 0f)).ToMesh("Box");

    /// <summary>
    /// Folds one part into a new fingerprint as many times as copies says. The mesh's own
    /// fingerprint goes in first, beside the sub-mesh, cell, matrix and tint that say how it is
    /// used.
    /// </summary>
    private static ulong Print(Mesh mesh, SubMesh sub, (int, int, int)? cell, Matrix4x4 model, Color tint, int copies = 1)
    {
        var f = StaticFingerprint.Start();
        for (int i = 0; i < copies; i++) f.Add(StaticFingerprint.OfMesh(mesh), sub, cell, model, tint);
        return f.Value;
    }

    /// <summary>Any one difference in what a merged mesh is built from gives another fingerprint; the same gives the same.</summary>
    [Theory]
    [InlineData("the same, built again", false)]
    [InlineData("one corner moved by 1/1024", true)]
    [InlineData("one normal turned", true)]
    [InlineData("one vertex colour", true)]
    [InlineData("two corners of a triangle swapped", true)]
    [InlineData("placed 1/1024 further along", true)]
    [InlineData("turned a quarter", true)]
    [InlineData("another tint", true)]
    [InlineData("part of the triangles only", true)]
    [InlineData("the triangles of one cell", true)]
    [InlineData("the triangles of the next cell", true)]
    [InlineData("the part twice", true)]
    public void What_a_merged_mesh_is_built_from_decides_its_fingerprint(string change, bool differs)
    {
        var mesh = Box();
        var sub = mesh.GetSubMesh(0);
        var model = Matrix4x4.CreateTranslation(12f, 0f, -3f);
        var tint = new Color(0.4f, 0.6f, 0.2f, 1f);
        ulong before = Print(mesh, sub, null, model, tint);

        // A second box takes the edits, so the first keeps the geometry that was fingerprinted.
        // The first box's sub-mesh fits it too, since both are built alike.
        var other = Box();
        var otherSub = sub;
        (int, int, int)? cell = null;
        var otherModel = model;
        var otherTint = tint;
        int copies = 1;
        switch (change)
        {
            case "the same, built again": break;
            case "one corner moved by 1/1024":
                var v = other.vertices.ToArray();
                // The step is a power of two, which a float near these sizes holds exactly, so the
                // change can't be lost to rounding before it is fingerprinted.
                v[5].Y += 1f / 1024f;
                other.vertices = v;
                break;
            case "one normal turned":
                var n = other.normals.ToArray();
                // The nudge must not run along the normal itself: (1, 0, 0) plus (0.01, 0, 0)
                // normalizes back to (1, 0, 0), and nothing would have changed.
                n[2] = Vector3.Normalize(n[2] + new Vector3(0.01f, 0f, 0f));
                other.normals = n;
                break;
            case "one vertex colour":
                var c = other.colors.ToArray();
                c[7] = new Color(0.9f, 0.9f, 0.9f, 1f);
                other.colors = c;
                break;
            case "two corners of a triangle swapped":
                // Swapping two corners keeps the same three vertices but turns the triangle's
                // winding round, so only the order of the indices tells the two meshes apart.
                var t = other.triangles.ToArray();
                (t[1], t[2]) = (t[2], t[1]);
                other.SetTriangles(t, new[] { sub });
                break;
            case "placed 1/1024 further along": otherModel = Matrix4x4.CreateTranslation(12f + 1f / 1024f, 0f, -3f); break;
            // With System.Numerics the left matrix applies first: the box turns about its own
            // origin and is then moved, so its translation stays that of the model and only the
            // rotation differs.
            case "turned a quarter": otherModel = Matrix4x4.CreateRotationY(MathF.PI / 2f) * model; break;
            case "another tint": otherTint = new Color(0.4f, 0.6f, 0.21f, 1f); break;
            // Three indices fewer leaves out the last triangle of the range, while the mesh itself
            // is untouched.
            case "part of the triangles only": otherSub = new SubMesh(sub.indexStart, sub.indexCount - 3); break;
            case "the triangles of one cell": cell = (0, 0, 36); break;
            // The baseline is taken again with the first cell, so this case compares two cells and
            // not a cell against none.
            case "the triangles of the next cell": cell = (1, 0, 36); before = Print(mesh, sub, (0, 0, 36), model, tint); break;
            case "the part twice": copies = 2; break;
            default: throw new ArgumentException(change);
        }
        ulong after = Print(other, otherSub, cell, otherModel, otherTint, copies);
        Assert.Equal(differs, before != after);
    }

    /// <summary>
    /// The premise of keeping merged meshes: the real town built in another world from the same seed gives its static
    /// renderers the same geometry in the same places, in the same order; over a reload what is chosen at random as
    /// it is placed (the surroundings' tiles, scenery that picks its variant or heading) comes out otherwise, and the
    /// rest as it was.
    /// </summary>
    [Fact]
    public void The_town_built_again_has_the_same_static_geometry_but_for_what_turns_at_random()
    {
        // Lists the world's static renderers in registry order, each with its fingerprint and
        // whether it hangs under something that picks at random.
        static List<(ulong Print, bool Random)> Statics(World world)
        {
            var prints = new List<(ulong, bool)>();
            var list = RenderRegistry.Of(world).StaticRenderers;
            for (int i = 0; i < list.Count; i++)
            {
                var mesh = list[i].mesh;
                // Names skips the same renderers, which keeps its list in step with this one,
                // index by index.
                if (mesh == null) continue;
                var f = StaticFingerprint.Start();
                // Sub-mesh, cell and tint are the same for each renderer here, so two prints can
                // differ only by mesh content or world matrix.
                f.Add(StaticFingerprint.OfMesh(mesh), default, null, list[i].transform.localToWorldMatrix, Color.white);
                var r = list[i];
                prints.Add((f.Value, r.GetComponentInParent<RandomRotation>() != null || r.GetComponentInParent<PrefabVariation>() != null
                    || r.GetComponentInParent<EnvironmentDirector>() != null));
            }
            return prints;
        }

        string content = Path.Combine(AppContext.BaseDirectory, "content");
        // Both worlds share one clock that stands at a set time, and the same seed, but each has
        // its own data folder, so neither finds what the other saved.
        var clock = new ManualClock(new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        using var a = new TempData();
        using var b = new TempData();
        var first = new World(PlatformServices.CreateForTests(a.Path, clock), seed: 5);
        GameBoot.Start(first, content);
        first.Tick(1f / 60f);
        var town = Statics(first);
        // Two empty lists would be equal, so the comparison below needs a well-filled town to mean
        // anything.
        Assert.True(town.Count > 100, $"only {town.Count} static renderers");

        var second = new World(PlatformServices.CreateForTests(b.Path, clock), seed: 5);
        GameBoot.Start(second, content);
        second.Tick(1f / 60f);
        // Compares print and flag pair by pair, in order. The random ones are included, as the
        // seed is the same.
        Assert.Equal(town, Statics(second));

        first.Scenes.LoadScene(GameScene.BuildIndex);
        first.Tick(1f / 60f);
        var reloaded = Statics(first);
        // The surroundings' tiles are drawn at random, and so is how much scenery they bring: only what is not
        // chosen at random is held to its order and count.
        var names = Names(first);
        var fixedBefore = town.Where(t => !t.Random).ToList();
        // The names are joined by index before the filter runs; after it, i would no longer point
        // at the same renderer.
        var fixedAfter = reloaded.Select((t, i) => (t.Print, t.Random, Name: names[i])).Where(t => !t.Random).ToList();
        Assert.Equal(fixedBefore.Count, fixedAfter.Count);
        int fixedOnes = fixedBefore.Count;
        for (int i = 0; i < fixedOnes; i++)
            Assert.True(fixedBefore[i].Print == fixedAfter[i].Print, $"static renderer {i} of the {fixedOnes} not chosen at random changed over the reload: {fixedAfter[i].Name}");
        // The random ones may come back in another order or number, so they are looked up in a
        // set.
        var randomAfter = reloaded.Where(t => t.Random).Select(t => t.Print).ToHashSet();
        int same = town.Count(t => t.Random && randomAfter.Contains(t.Print));
        // At least one random renderer must have changed: with 300 renderers of which 200 are
        // fixed, at most 99 of the other 100 may come back alike.
        Assert.True(fixedOnes > 0 && same < town.Count - fixedOnes, $"{fixedOnes} of {town.Count} static renderers are not chosen at random, {same} of the others came back alike");
    }

    private static List<string> Names(World world)
    {
        var names = new List<string>();
        foreach (var r in RenderRegistry.Of(world).StaticRenderers)
        {
            if (r.mesh == null) continue;
            string n = "";
            // Climbs from the renderer to the root, putting each name in front, which gives a path
            // such as Town/House/Wall/.
            for (var t = r.transform; t != null; t = t.parent) n = t.gameObject.name + "/" + n;
            names.Add(n);
        }
        return names;
    }

    private sealed class TempData : IDisposable
    {
        /// <summary>
        /// Only names a folder, unique to each instance, and creates nothing. System.IO.Path is
        /// written out because this field hides the class of that name.
        /// </summary>
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "townfolk-tests", Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            // A folder that was never created raises an IOException as well, so disposing then
            // passes quietly.
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Builds in turn, each a list of the fingerprints it asks for: what each build finds kept, and what is freed
    /// after it. A mesh not asked for is held through one more build (a scratch world's between two of the town's).
    /// </summary>
    [Theory]
    [InlineData("1 2 3 | 1 2 3", "- - - | 1 2 3", " | ")]
    [InlineData("1 2 3 | 1 2 4 | 1 2 4", "- - - | 1 2 - | 1 2 4", " | | 3")]
    [InlineData("1 2 3 | 9 | 1 2 3", "- - - | - | 1 2 3", " | | ")]
    [InlineData("1 2 3 | 9 | 8 | 1 2 3", "- - - | - | - | - - -", " | | 1 2 3 | 9")]
    [InlineData("5 5 | 5 5", "- - | 5 -", " | 5")]
    public void Kept_meshes_are_handed_back_once_and_freed_after_one_build_unasked(string builds, string found, string freed)
    {
        var kept = new KeptStatics<string>();
        var last = new List<(ulong, string)>();
        // The three strings are cut at the same bars, so section b of each speaks of the same
        // build.
        var buildList = builds.Split('|');
        var foundList = found.Split('|');
        var freedList = freed.Split('|');
        for (int b = 0; b < buildList.Length; b++)
        {
            // Each build opens with what the one before it made, which is how those items come to
            // be on offer.
            kept.Begin(last);
            var made = new List<(ulong, string)>();
            var seen = new List<string>();
            foreach (var word in buildList[b].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                ulong fingerprint = ulong.Parse(word);
                // Take hands an item out once. For "5 5 | 5 5" the second build gets one kept 5
                // and then null, makes another, and End frees the 5 left over.
                string? item = kept.Take(fingerprint);
                seen.Add(item ?? "-");
                made.Add((fingerprint, item ?? word));
            }
            // Sorted, so the test doesn't depend on the order in which End gives them. In "1 2 3 |
            // 9 | 8 | 1 2 3" the first three outlast the build of 9 and are freed after that of 8.
            var dropped = kept.End().OrderBy(s => s, StringComparer.Ordinal).ToArray();
            Assert.Equal(foundList[b].Trim(), string.Join(' ', seen));
            Assert.Equal(freedList[b].Trim(), string.Join(' ', dropped));
            last = made;
        }
    }
}
