using System.Numerics;
using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Scene;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Citizens;

/// <summary>What a crowd costs to draw and how its kinds tell apart: the looks every citizen template is built with.</summary>
public class CitizenLookTests
{
    private static GameObject Figure(World world, CitizenType kind)
    {
        var info = new Citizen { name = kind.ToString(), citizenType = kind, citizenAvatarName = kind.ToString() };
        return new Prefab(kind + " Look", root => TownPrefabs.CitizenLook(root, info)).Instantiate(world, Vector3.Zero, Quaternion.Identity);
    }

    private static List<MeshRenderer> Drawn(GameObject figure)
    {
        var all = new List<MeshRenderer>();
        figure.GetComponentsInChildren(all, includeInactive: false);
        return all;
    }

    private static int Triangles(Mesh mesh) => mesh.triangles.Length / 3;

    [Fact]
    public void Every_kind_is_a_few_hundred_triangles_near_and_its_coarse_copies_less_than_half_with_the_same_parts()
    {
        var world = new World(seed: 3);
        foreach (var kind in Enum.GetValues<CitizenType>())
        {
            // Several copies, so each head and body variant is met.
            for (int copy = 0; copy < 12; copy++)
            {
                int near = 0, far = 0;
                foreach (var r in Drawn(Figure(world, kind)))
                {
                    var mesh = r.mesh!;
                    var coarse = Assert.IsType<Mesh>(mesh.lowDetail);
                    Assert.Equal(mesh.subMeshCount, coarse.subMeshCount);
                    near += Triangles(mesh);
                    far += Triangles(coarse);
                }
                Assert.InRange(near, 150, 330);
                Assert.True(far * 2 <= near, $"{kind}: {far} coarse triangles against {near}");
            }
        }
    }

    [Fact]
    public void Kinds_wear_their_own_colours_on_the_same_shared_shapes()
    {
        var world = new World(seed: 5);
        var colours = new HashSet<Color>();
        var shapes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var kind in Enum.GetValues<CitizenType>())
        {
            var figure = Figure(world, kind);
            var arm = figure.transform.Find(PoseRig.ArmL)!.GetComponent<MeshRenderer>()!;
            colours.Add(arm.sharedMaterials[0].color);
            var body = Array.Find(figure.GetComponent<NPCController>()!._properBodies, b => b.activeSelf)!.GetComponent<MeshRenderer>()!;
            Assert.Equal(arm.sharedMaterials[0].color, body.sharedMaterials[1].color);
            shapes.Add(arm.mesh!);
            foreach (var part in figure.GetComponent<NPCController>()!._properBodies) shapes.Add(part.GetComponent<MeshRenderer>()!.mesh!);
            foreach (var part in figure.GetComponent<NPCController>()!._properHeads) shapes.Add(part.GetComponent<MeshRenderer>()!.mesh!);
        }
        Assert.Equal(Enum.GetValues<CitizenType>().Length, colours.Count);
        // One arm, three bodies and three heads for every kind: the crowd's mix of kinds adds no draws.
        Assert.Equal(1 + TownPrefabs.BodyVariants + TownPrefabs.HeadVariants, shapes.Count);
    }

    /// <summary>Every part of a figure, in order: its name, whether it shows, and its materials by name.</summary>
    private static List<string> Parts(GameObject figure)
    {
        var parts = new List<string>();
        foreach (var t in figure.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            var r = t.GetComponent<MeshRenderer>();
            string looks = r == null ? "" : " " + string.Join("+", r.sharedMaterials.Select(m => m.name));
            parts.Add($"{t.name}{(t.gameObject.activeSelf ? "" : " (hidden)")}{looks}");
        }
        return parts;
    }

    [Fact]
    public void A_citizen_from_a_ready_copy_is_the_citizen_a_fresh_copy_would_be()
    {
        // The same kinds made in two worlds of one seed: built whole as each is made, and fitted from copies of
        // the shared figure made ahead (several kinds taking turns with the same stack of copies).
        var fresh = new World(seed: 9);
        var held = new World(seed: 9);
        held.ReadyCopies.Reserve(TownPrefabs.CitizenShape, 40);
        foreach (var kind in Enum.GetValues<CitizenType>())
        {
            var info = new Citizen { name = kind.ToString(), citizenType = kind, citizenAvatarName = kind.ToString() };
            var whole = new Prefab(info.name, root => TownPrefabs.CitizenLook(root, info));
            var fitted = new Prefab(info.name, TownPrefabs.CitizenShape, root => TownPrefabs.FitCitizen(root, info));
            for (int copy = 0; copy < 5; copy++)
            {
                // A copy draws its looks from the world made current (each world keeps its own random source).
                fresh.MakeCurrent();
                var a = whole.Instantiate(fresh, Vector3.Zero, Quaternion.Identity);
                held.MakeCurrent();
                var b = fitted.Instantiate(held, Vector3.Zero, Quaternion.Identity);
                Assert.Equal(kind.ToString(), b.name);
                Assert.Same(info, b.GetComponent<NPCController>()!.citizenInfo);
                // Same parts shown, same clothes, hair and skin: the random picks came in the same order.
                Assert.Equal(Parts(a), Parts(b));
                // Fitted to the kind: its clothes on the arms and bodies, and each head's hair one of four colours
                // along from the kind's own.
                var parts = Parts(b);
                Assert.Contains($"ArmL Clothes {kind}", parts);
                Assert.Contains($"ArmR Clothes {kind}", parts);
                for (int v = 1; v <= 3; v++)
                {
                    Assert.Single(parts, p => p.StartsWith($"Body {v}", StringComparison.Ordinal) && p.EndsWith($"+Clothes {kind}", StringComparison.Ordinal));
                    Assert.Single(parts, p => p.StartsWith($"Head {v}", StringComparison.Ordinal) && p.EndsWith($"+Hair {(v - 1 + (int)kind) % 4 + 1}", StringComparison.Ordinal));
                }
            }
        }
        Assert.Equal(40, held.ReadyCopies.Taken);
        Assert.Equal(Enum.GetValues<CitizenType>().Length * 5 - 40, held.ReadyCopies.Missed);
    }
}
