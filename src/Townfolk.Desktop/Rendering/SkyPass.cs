using System.Numerics;
using Raylib_cs;
using PColor = Townfolk.Platform.Core.Color;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// The sky: horizontal bands over the view at the far plane, drawn after the opaque scene with the depth test, so
/// only the pixels nothing covers are shaded. Each band edge's colour is worked out in its vertex from how high the
/// view looks there (the camera does not roll), as a gradient from the horizon up to the top colour and down to the
/// bottom one. Only the bands that reach above the horizon are drawn (from the town's camera, a strip along the top
/// or none): below it the ground covers the view, and the view is cleared to the horizon's colour for any gap.
/// Testing the depth of a whole screen of pixels nothing shows through costs a software rasteriser more than the
/// clear.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    private const int Bands = 24;

    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;   // x and y in the view's -1..1
        uniform vec3 forward;
        uniform vec3 up;
        uniform float tanY;
        uniform vec3 top;
        uniform vec3 horizon;
        uniform vec3 bottom;
        out vec3 fragColor;
        void main()
        {
            float t = normalize(forward + up * (vertexPosition.y * tanY)).y;
            fragColor = t >= 0.0 ? mix(horizon, top, pow(t, 0.6)) : mix(horizon, bottom, pow(-t, 0.4));
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragColor, 1.0); }
        """;

    private readonly Shader _shader;
    private readonly int _forward, _up, _tanY, _top, _horizon, _bottom;
    private readonly uint _vao, _vbo, _ebo;

    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _forward = Raylib.GetShaderLocation(_shader, "forward");
        _up = Raylib.GetShaderLocation(_shader, "up");
        _tanY = Raylib.GetShaderLocation(_shader, "tanY");
        _top = Raylib.GetShaderLocation(_shader, "top");
        _horizon = Raylib.GetShaderLocation(_shader, "horizon");
        _bottom = Raylib.GetShaderLocation(_shader, "bottom");

        var positions = new Vector3[(Bands + 1) * 2];
        for (int b = 0; b <= Bands; b++)
        {
            float y = 1f - 2f * b / Bands;
            positions[b * 2] = new Vector3(-1f, y, 0f);
            positions[b * 2 + 1] = new Vector3(1f, y, 0f);
        }
        var indices = new ushort[Bands * 6];
        for (int b = 0; b < Bands; b++)
        {
            ushort a = (ushort)(b * 2);
            indices[b * 6] = a;
            indices[b * 6 + 1] = (ushort)(a + 2);
            indices[b * 6 + 2] = (ushort)(a + 1);
            indices[b * 6 + 3] = (ushort)(a + 1);
            indices[b * 6 + 4] = (ushort)(a + 2);
            indices[b * 6 + 5] = (ushort)(a + 3);
        }
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (Vector3* p = positions) _vbo = Rlgl.LoadVertexBuffer(p, positions.Length * 12, false);
        Rlgl.SetVertexAttribute(Shaders.AttrPosition, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.AttrPosition);
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws the sky above the horizon behind what the depth buffer already holds (depth test on, faces either way round).</summary>
    public void Draw(Vector3 forward, Vector3 up, float tanY, PColor top, PColor horizon, PColor bottom)
    {
        int bands = SkyBands.AboveHorizon(forward, up, tanY, Bands);
        if (bands == 0) return;
        Rlgl.EnableShader(_shader.Id);
        SetVec3(_forward, forward);
        SetVec3(_up, up);
        Rlgl.SetUniform(_tanY, &tanY, (int)ShaderUniformDataType.Float, 1);
        SetVec3(_top, new Vector3(top.r, top.g, top.b));
        SetVec3(_horizon, new Vector3(horizon.r, horizon.g, horizon.b));
        SetVec3(_bottom, new Vector3(bottom.r, bottom.g, bottom.b));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Gl.DepthFunc(Gl.LessOrEqual);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElements(0, bands * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
        Raylib.UnloadShader(_shader);
    }
}

/// <summary>Which of the sky's bands (counted from the top of the view) reach above the horizon.</summary>
internal static class SkyBands
{
    /// <summary>
    /// How many of <paramref name="bands"/> equal bands from the top of the view have their top edge at or above the
    /// horizon; every band after them lies wholly below it (the camera does not roll).
    /// </summary>
    public static int AboveHorizon(Vector3 forward, Vector3 up, float tanY, int bands)
    {
        for (int b = 0; b < bands; b++)
        {
            float y = 1f - 2f * b / bands;
            if (Vector3.Normalize(forward + up * (y * tanY)).Y < 0f) return b;
        }
        return bands;
    }
}
