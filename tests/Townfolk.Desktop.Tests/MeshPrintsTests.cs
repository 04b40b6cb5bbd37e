using System.Numerics;
using Townfolk.Desktop.Rendering;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Tests;

public class MeshPrintsTests
{
    private static Mesh Box() => new MeshBuilder().AddBox(new Vector3(1f, 2f, 1f), Color.white).ToMesh("Box");

    /// <summary>
    /// A mesh is hashed once per version: asked again, unchanged, it gives the same print without reading its arrays;
    /// changed in place and marked so, it is hashed again and its print follows the change.
    /// </summary>
    [Fact]
    public void A_mesh_is_hashed_again_only_once_it_is_marked_changed_and_then_its_print_follows_the_change()
    {
        var prints = new MeshPrints();
        var mesh = Box();
        ulong first = prints.Of(mesh);
        prints.BuildDone();
        Assert.Equal(first, prints.Of(mesh));
        Assert.Equal(1, prints.Hashed);
        Assert.Equal(StaticFingerprint.OfMesh(mesh), first);

        mesh.vertices[0].Y += 0.5f;
        mesh.MarkChanged();
        ulong moved = prints.Of(mesh);
        Assert.Equal(2, prints.Hashed);
        Assert.NotEqual(first, moved);
        Assert.Equal(StaticFingerprint.OfMesh(mesh), moved);
        // Another mesh with the same geometry has the same print (a reloaded town's new copy keeps its GPU meshes).
        var copy = Box();
        copy.vertices[0].Y += 0.5f;
        Assert.Equal(moved, prints.Of(copy));
    }

    [Fact]
    public void Meshes_no_build_asked_for_in_the_last_two_are_let_go()
    {
        var prints = new MeshPrints();
        var gone = Box();
        var kept = Box();
        prints.Of(gone);
        prints.Of(kept);
        prints.BuildDone();                 // build 1: both
        prints.Of(kept);
        prints.BuildDone();                 // build 2: only one; the other was asked for by the build before
        Assert.Equal(2, prints.Count);
        prints.Of(kept);
        prints.BuildDone();                 // build 3: the other is two builds behind
        Assert.Equal(1, prints.Count);
        prints.Of(kept);
        Assert.Equal(2, prints.Hashed);
    }
}
