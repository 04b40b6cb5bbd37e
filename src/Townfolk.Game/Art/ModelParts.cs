using Townfolk.Game.Content;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Art;

public enum ModelShape { Box, Prism, Cylinder, Cone, Sphere, Capsule }

/// <summary>
/// One primitive of a model made in code: a shape with its dimensions, a colour, and a placement (position and
/// Euler degrees) relative to the model's origin. Box and prism use <see cref="size"/>; cylinder, cone and capsule
/// use <see cref="radius"/> and <see cref="height"/>; a sphere uses <see cref="radius"/>.
/// </summary>
public sealed record ModelPart(ModelShape shape, Vector3 size, float radius, float height, Color color, Vector3 position, Vector3 rotation);

/// <summary>Models authored as lists of <see cref="ModelPart"/>: reading them from content and turning them into one mesh.</summary>
public static class ModelParts
{
    /// <summary>The parts as one mesh with vertex colours (drawn with a white material).</summary>
    public static Mesh ToMesh(IReadOnlyList<ModelPart> parts, string name)
    {
        var b = new MeshBuilder();
        foreach (var p in parts)
        {
            var at = MeshBuilder.At(p.position, p.rotation);
            switch (p.shape)
            {
                case ModelShape.Box: b.AddBox(p.size, p.color, at); break;
                case ModelShape.Prism: b.AddPrism(p.size, p.color, at); break;
                case ModelShape.Cylinder: b.AddCylinder(p.radius, p.height, p.color, at); break;
                case ModelShape.Cone: b.AddCone(p.radius, p.height, p.color, at); break;
                case ModelShape.Sphere: b.AddSphere(p.radius, p.color, at); break;
                case ModelShape.Capsule: b.AddCapsule(p.radius, Math.Max(p.height, 2f * p.radius), p.color, at); break;
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>Puts a mesh renderer with the parts' mesh and a plain white material on <paramref name="target"/>.</summary>
    public static MeshRenderer AddRenderer(GameObject target, Mesh mesh)
    {
        var renderer = target.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.sharedMaterials = new[] { new Material(mesh.name, Color.white) };
        return renderer;
    }

    /// <summary>Reads a list of parts; every part needs a known shape and dimensions above zero.</summary>
    internal static List<ModelPart> Read(JsonFields owner, string field)
    {
        var parts = new List<ModelPart>();
        foreach (var (index, element) in owner.Objects(field))
        {
            var f = new JsonFields(element, owner.File, $"{owner.Label}.{field}[{index}]", owner.Problems);
            string? shapeText = f.Text("shape");
            ModelShape shape = ModelShape.Box;
            bool ok = true;
            if (shapeText == null) { f.Problem("shape", "not set"); ok = false; }
            else if (!TryShape(shapeText, out shape))
            {
                f.Problem("shape", $"\"{shapeText}\" is not a shape (box, prism, cylinder, cone, sphere, capsule)");
                ok = false;
            }
            var size = f.Vector("size", Vector3.One);
            float radius = f.Float("radius", 0.5f);
            float height = f.Float("height", 1f);
            var color = f.Color("color", Color.white);
            var position = f.Vector("position", Vector3.Zero);
            var rotation = f.Vector("rotation", Vector3.Zero);
            f.Done();
            if (ok)
            {
                switch (shape)
                {
                    case ModelShape.Box or ModelShape.Prism when !(size.X > 0 && size.Y > 0 && size.Z > 0):
                        f.Problem("size", "every side must be above zero");
                        ok = false;
                        break;
                    case ModelShape.Cylinder or ModelShape.Cone or ModelShape.Capsule when !(radius > 0 && height > 0):
                        f.Problem(radius > 0 ? "height" : "radius", "must be above zero");
                        ok = false;
                        break;
                    case ModelShape.Sphere when !(radius > 0):
                        f.Problem("radius", "must be above zero");
                        ok = false;
                        break;
                }
            }
            if (ok && !f.Broken) parts.Add(new ModelPart(shape, size, radius, height, color, position, rotation));
        }
        return parts;
    }

    private static bool TryShape(string text, out ModelShape shape)
    {
        foreach (var s in Enum.GetValues<ModelShape>())
        {
            if (string.Equals(s.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                shape = s;
                return true;
            }
        }
        shape = ModelShape.Box;
        return false;
    }
}
