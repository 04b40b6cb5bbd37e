using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Rendering;

/// <summary>
/// Composes a mesh out of primitive shapes and other meshes, each placed by a transform and coloured per vertex.
/// Shapes are centred on their placement; triangle winding is fixed up from the intended normals, so mirrored
/// placements still face outward.
/// <code>
/// var house = new MeshBuilder()
///     .AddBox(new(4, 3, 4), wallColor, MeshBuilder.At(new(0, 1.5f, 0)))
///     .AddPrism(new(4.4f, 1.6f, 4.4f), roofColor, MeshBuilder.At(new(0, 3.8f, 0)))
///     .ToMesh("House");
/// </code>
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _indices = new();
    private readonly List<SubMesh> _subMeshes = new();
    private int _subMeshStart;

    // Placement of the shape being added.
    private Matrix4x4 _m = Matrix4x4.Identity;
    private Matrix4x4 _normalM = Matrix4x4.Identity;
    private Color _color = Color.white;

    public int vertexCount => _positions.Count;

    /// <summary>A placement: scale, then rotation, then translation.</summary>
    public static Matrix4x4 At(Vector3 position, Quaternion? rotation = null, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) *
        Matrix4x4.CreateTranslation(position);

    /// <summary>Placement from Euler degrees (the engine's convention).</summary>
    public static Matrix4x4 At(Vector3 position, Vector3 eulerDegrees, Vector3? scale = null) =>
        At(position, MathX.Euler(eulerDegrees), scale);

    private void Begin(Color color, Matrix4x4? placement)
    {
        _color = color;
        _m = placement ?? Matrix4x4.Identity;
        _normalM = Matrix4x4.Invert(_m, out var inv) ? Matrix4x4.Transpose(inv) : _m;
    }

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _positions.Add(Vector3.Transform(p, _m));
        _normals.Add(Vec.Normalized(Vector3.TransformNormal(n, _normalM)));
        _colors.Add(_color);
        _uv.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of already added vertices, turned so that it faces along their normals.</summary>
    private void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        var n = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, n) < 0f) (b, c) = (c, b);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    private void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        int a = Vertex(p0, normal, new Vector2(0, 0));
        int b = Vertex(p1, normal, new Vector2(1, 0));
        int c = Vertex(p2, normal, new Vector2(1, 1));
        int d = Vertex(p3, normal, new Vector2(0, 1));
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A box of the given size, flat shaded.</summary>
    public MeshBuilder AddBox(Vector3 size, Color color, Matrix4x4? placement = null)
    {
        Begin(color, placement);
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = n * Comp(h, axis);
                var du = u * Comp(h, (axis + 1) % 3);
                var dv = v * Comp(h, (axis + 2) % 3);
                Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
            }
        }
        return this;
    }

    /// <summary>
    /// A triangular prism filling a box of the given size: the triangle stands in the x–y plane and runs along z.
    /// <paramref name="ridge"/> places the top edge across the width: 0.5 is a roof, 0 or 1 a wedge.
    /// </summary>
    public MeshBuilder AddPrism(Vector3 size, Color color, Matrix4x4? placement = null, float ridge = 0.5f)
    {
        Begin(color, placement);
        var h = size * 0.5f;
        var bl = new Vector2(-h.X, -h.Y);
        var br = new Vector2(h.X, -h.Y);
        var top = new Vector2(-h.X + Mathf.Clamp01(ridge) * size.X, h.Y);
        var centroid = (bl + br + top) / 3f;
        Vector3 P(Vector2 q, float z) => new(q.X, q.Y, z);

        // End caps.
        for (int sign = -1; sign <= 1; sign += 2)
        {
            float z = sign * h.Z;
            var n = new Vector3(0, 0, sign);
            int a = Vertex(P(bl, z), n, new Vector2(0, 0));
            int b = Vertex(P(br, z), n, new Vector2(1, 0));
            int c = Vertex(P(top, z), n, new Vector2(Mathf.Clamp01(ridge), 1));
            Triangle(a, b, c);
        }
        // Bottom and the two slopes.
        Side(bl, br);
        Side(br, top);
        Side(top, bl);
        return this;

        void Side(Vector2 p, Vector2 q)
        {
            var e = q - p;
            if (e.LengthSquared() < 1e-12f) return;
            var n2 = Vector2.Normalize(new Vector2(-e.Y, e.X));
            if (Vector2.Dot(n2, (p + q) * 0.5f - centroid) < 0f) n2 = -n2;
            var n = new Vector3(n2.X, n2.Y, 0);
            Quad(P(p, -h.Z), P(q, -h.Z), P(q, h.Z), P(p, h.Z), n);
        }
    }

    /// <summary>
    /// An upright cylinder (axis y) centred on its placement, with caps; a cap that is always hidden (inside what it
    /// joins) can be left out with <paramref name="top"/> or <paramref name="bottom"/>.
    /// </summary>
    public MeshBuilder AddCylinder(float radius, float height, Color color, Matrix4x4? placement = null, int segments = 16, bool top = true, bool bottom = true)
    {
        Begin(color, placement);
        segments = Math.Max(3, segments);
        float hy = height * 0.5f;
        int first = _positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, a = t * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Vertex(dir * radius + new Vector3(0, -hy, 0), dir, new Vector2(t, 0));
            Vertex(dir * radius + new Vector3(0, hy, 0), dir, new Vector2(t, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = first + i * 2;
            Triangle(a, a + 2, a + 3);
            Triangle(a, a + 3, a + 1);
        }
        if (top) Disc(radius, hy, 1, segments);
        if (bottom) Disc(radius, -hy, -1, segments);
        return this;
    }

    /// <summary>An upright cone: base disc at the bottom (left out with <paramref name="bottom"/> false, for one standing on the ground), apex at the top.</summary>
    public MeshBuilder AddCone(float radius, float height, Color color, Matrix4x4? placement = null, int segments = 16, bool bottom = true)
    {
        Begin(color, placement);
        segments = Math.Max(3, segments);
        float hy = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i / (float)segments * MathF.Tau, a1 = (i + 1) / (float)segments * MathF.Tau, am = (a0 + a1) * 0.5f;
            int b0 = Vertex(Ring(a0, radius, -hy), SlopeNormal(a0), new Vector2(i / (float)segments, 0));
            int b1 = Vertex(Ring(a1, radius, -hy), SlopeNormal(a1), new Vector2((i + 1) / (float)segments, 0));
            int apex = Vertex(new Vector3(0, hy, 0), SlopeNormal(am), new Vector2((i + 0.5f) / segments, 1));
            Triangle(b0, b1, apex);
        }
        if (bottom) Disc(radius, -hy, -1, segments);
        return this;

        Vector3 SlopeNormal(float a) => Vector3.Normalize(new Vector3(MathF.Cos(a) * height, radius, MathF.Sin(a) * height));
    }

    /// <summary>A sphere centred on its placement.</summary>
    public MeshBuilder AddSphere(float radius, Color color, Matrix4x4? placement = null, int segments = 16, int rings = 12)
    {
        Begin(color, placement);
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        int first = _positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float theta = s / (float)segments * MathF.Tau;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                Vertex(dir * radius, dir, new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }
        Grid(first, rings, segments);
        return this;
    }

    /// <summary>An upright capsule: <paramref name="height"/> is the whole length, caps included (at least 2 × radius).</summary>
    public MeshBuilder AddCapsule(float radius, float height, Color color, Matrix4x4? placement = null, int segments = 16, int capRings = 6)
    {
        Begin(color, placement);
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float half = MathF.Max(0f, height * 0.5f - radius);
        int first = _positions.Count;
        int rows = 0;
        for (int cap = 0; cap < 2; cap++)
        {
            float offset = cap == 0 ? half : -half;
            for (int r = 0; r <= capRings; r++)
            {
                float phi = (cap * capRings + r) / (float)(2 * capRings) * MathF.PI;
                for (int s = 0; s <= segments; s++)
                {
                    float theta = s / (float)segments * MathF.Tau;
                    var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    var p = dir * radius + new Vector3(0, offset, 0);
                    Vertex(p, dir, new Vector2(s / (float)segments, 0.5f + p.Y / MathF.Max(height, 1e-6f)));
                }
                rows++;
            }
        }
        Grid(first, rows - 1, segments);
        return this;
    }

    /// <summary>A flat rectangle in the x–z plane facing up, optionally split into a grid.</summary>
    public MeshBuilder AddPlane(float width, float depth, Color color, Matrix4x4? placement = null, int subdivisions = 1)
    {
        Begin(color, placement);
        subdivisions = Math.Max(1, subdivisions);
        int first = _positions.Count;
        for (int z = 0; z <= subdivisions; z++)
        {
            for (int x = 0; x <= subdivisions; x++)
            {
                float u = x / (float)subdivisions, v = z / (float)subdivisions;
                Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        Grid(first, subdivisions, subdivisions);
        return this;
    }

    /// <summary>Copies a mesh in under a placement, its vertex colours multiplied by <paramref name="tint"/>.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4? placement = null, Color? tint = null)
    {
        Begin(tint ?? Color.white, placement);
        int first = _positions.Count;
        var v = mesh.vertices;
        var n = mesh.normals;
        var c = mesh.colors;
        var t = mesh.uv;
        for (int i = 0; i < v.Length; i++)
        {
            _positions.Add(Vector3.Transform(v[i], _m));
            _normals.Add(i < n.Length ? Vec.Normalized(Vector3.TransformNormal(n[i], _normalM)) : Vector3.UnitY);
            _colors.Add(i < c.Length ? c[i] * _color : _color);
            _uv.Add(i < t.Length ? t[i] : Vector2.Zero);
        }
        // A mirroring placement turns the triangles inside out unless their order is flipped.
        bool flip = _m.GetDeterminant() < 0f;
        var tris = mesh.triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            _indices.Add(first + tris[i]);
            _indices.Add(first + (flip ? tris[i + 2] : tris[i + 1]));
            _indices.Add(first + (flip ? tris[i + 1] : tris[i + 2]));
        }
        return this;
    }

    /// <summary>Ends the current sub-mesh; what is added next is drawn with the renderer's next material.</summary>
    public MeshBuilder NextSubMesh()
    {
        _subMeshes.Add(new SubMesh(_subMeshStart, _indices.Count - _subMeshStart));
        _subMeshStart = _indices.Count;
        return this;
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var subs = new List<SubMesh>(_subMeshes);
        if (_indices.Count > _subMeshStart || subs.Count == 0) subs.Add(new SubMesh(_subMeshStart, _indices.Count - _subMeshStart));
        var mesh = new Mesh(name)
        {
            vertices = _positions.ToArray(),
            normals = _normals.ToArray(),
            colors = _colors.ToArray(),
            uv = _uv.ToArray(),
        };
        mesh.SetTriangles(_indices.ToArray(), subs.ToArray());
        return mesh;
    }

    /// <summary>A flat cap: a fan from one rim corner, so an n-sided cap is n − 2 triangles (a centre would add two).</summary>
    private void Disc(float radius, float y, int sign, int segments)
    {
        var n = new Vector3(0, sign, 0);
        int first = _positions.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            Vertex(Ring(a, radius, y), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int i = 1; i < segments - 1; i++) Triangle(first, first + i, first + i + 1);
    }

    /// <summary>Triangles of a (rows + 1) × (columns + 1) vertex grid laid out row by row.</summary>
    private void Grid(int first, int rows, int columns)
    {
        int stride = columns + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < columns; s++)
            {
                int a = first + r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                if (!Degenerate(a, b, c)) Triangle(a, b, c);
                if (!Degenerate(b, d, c)) Triangle(b, d, c);
            }
        }
    }

    // Pole rows of spheres and capsules collapse to a point; their zero-area triangles are left out.
    private bool Degenerate(int a, int b, int c) =>
        Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]).LengthSquared() < 1e-14f;

    private static Vector3 Ring(float angle, float radius, float y) => new(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

/// <summary>Single-shape meshes, and shared unit shapes for drawing many copies of one mesh.</summary>
public static class Meshes
{
    public static Mesh Box(Vector3 size, Color? color = null) => new MeshBuilder().AddBox(size, color ?? Color.white).ToMesh("Box");
    public static Mesh Prism(Vector3 size, float ridge = 0.5f, Color? color = null) => new MeshBuilder().AddPrism(size, color ?? Color.white, null, ridge).ToMesh("Prism");
    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? color = null) => new MeshBuilder().AddCylinder(radius, height, color ?? Color.white, null, segments).ToMesh("Cylinder");
    public static Mesh Cone(float radius, float height, int segments = 16, Color? color = null) => new MeshBuilder().AddCone(radius, height, color ?? Color.white, null, segments).ToMesh("Cone");
    public static Mesh Sphere(float radius, int segments = 16, int rings = 12, Color? color = null) => new MeshBuilder().AddSphere(radius, color ?? Color.white, null, segments, rings).ToMesh("Sphere");
    public static Mesh Capsule(float radius, float height, int segments = 16, Color? color = null) => new MeshBuilder().AddCapsule(radius, height, color ?? Color.white, null, segments).ToMesh("Capsule");
    public static Mesh Plane(float width, float depth, int subdivisions = 1, Color? color = null) => new MeshBuilder().AddPlane(width, depth, color ?? Color.white, null, subdivisions).ToMesh("Plane");

    private static readonly Lazy<Mesh> s_cube = new(() => Box(Vector3.One));
    private static readonly Lazy<Mesh> s_sphere = new(() => Sphere(0.5f));
    private static readonly Lazy<Mesh> s_capsule = new(() => Capsule(0.5f, 2f));
    private static readonly Lazy<Mesh> s_cylinder = new(() => Cylinder(0.5f, 2f));
    private static readonly Lazy<Mesh> s_quad = new(() => Plane(1f, 1f));

    /// <summary>Shared unit cube (size 1). Shared meshes must not be changed; draws of one mesh are instanced.</summary>
    public static Mesh UnitCube => s_cube.Value;
    /// <summary>Shared sphere of diameter 1.</summary>
    public static Mesh UnitSphere => s_sphere.Value;
    /// <summary>Shared capsule of radius 0.5 and height 2.</summary>
    public static Mesh UnitCapsule => s_capsule.Value;
    /// <summary>Shared cylinder of radius 0.5 and height 2.</summary>
    public static Mesh UnitCylinder => s_cylinder.Value;
    /// <summary>Shared 1 × 1 plane facing up.</summary>
    public static Mesh UnitPlane => s_quad.Value;
}
