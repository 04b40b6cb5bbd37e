using System.Numerics;
using Raylib_cs;
using PColor = Townfolk.Platform.Core.Color;
using Mesh = Townfolk.Platform.Rendering.Mesh;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// Characters' shadows, laid on the ground in the view rather than drawn into the sun's shadow map: the crowd moves
/// every frame, and keeping it out of the map lets the map be kept while the town stands still (see
/// <c>SceneRenderer.Shadows.cs</c>). Each character's shadow is the outline its box (its parts' boxes together)
/// would cast as a rounded stand-in, drawn as one six-cornered piece: from its feet, as wide as the box across the
/// sun's rays along its middle, to where its top falls along the rays. A stencil test darkens each pixel once,
/// however many shadows of a crowd overlap there, as one shadow map would.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Where a character's shadow lies over the ground it stands on: just over the pavement, the highest ground
    /// surface (0.12), and under the player's ring (0.16).
    /// </summary>
    private const float GroundShadowLift = 0.13f;

    private readonly Shader _groundShadow;
    private readonly GroundShadowLocations _groundShadowLoc;
    private Batch? _groundShadows;

    /// <summary>
    /// The shadow's six corners as the ground-shadow shader reads them: x how far up the box (−1 its feet, 1 its top),
    /// z which side (−1, 0, 1). Four triangles.
    /// </summary>
    private static readonly Lazy<Mesh> s_groundShadowPiece = new(BuildGroundShadowPiece);

    private static Mesh BuildGroundShadowPiece()
    {
        const float low = -0.45f, high = 0.35f;
        var mesh = new Mesh("Ground Shadow")
        {
            vertices = new[] { new Vector3(-1f, 0f, 0f), new Vector3(low, 0f, -1f), new Vector3(low, 0f, 1f), new Vector3(high, 0f, -1f), new Vector3(high, 0f, 1f), new Vector3(1f, 0f, 0f) },
            normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            colors = new[] { PColor.white, PColor.white, PColor.white, PColor.white, PColor.white, PColor.white },
        };
        mesh.SetTriangles(new[] { 0, 1, 2, 1, 3, 2, 2, 3, 4, 3, 5, 4 }, new[] { new SubMesh(0, 12) });
        return mesh;
    }

    /// <summary>This frame's batch of ground shadows, emptied.</summary>
    private Batch GroundShadowBatch()
    {
        var gpu = GetGpu(s_groundShadowPiece.Value)!;
        if (_groundShadows == null || _groundShadows.Mesh != gpu) _groundShadows = new Batch(gpu, 0);
        _groundShadows.Count = 0;
        return _groundShadows;
    }

    /// <summary>Adds a character's shadow when the ground it falls on can be in view.</summary>
    private static void AddGroundShadow(Batch batch, Figure figure, in Frustum view, Vector3 sunDir)
    {
        var box = figure.Shadow;
        float ground = figure.Position.Y + GroundShadowLift;
        // Its top falls farthest from its feet; the ground between is covered by the box and that copy of it.
        var reach = box;
        reach.Encapsulate(new Bounds(box.center + sunDir * (MathF.Max(box.max.Y - ground, 0f) / MathF.Max(-sunDir.Y, 0.05f)), box.size));
        if (!view.Intersects(reach)) return;
        batch.Add(Matrix4x4.CreateScale(box.size * ProxyFill) * Matrix4x4.CreateTranslation(box.center), PColor.white, new Vector4(ground, 0f, 0f, 0f), Batch.ViewPass);
    }

    /// <summary>
    /// Multiplies the ground shadows into the opaque scene (depth tested, not written), reading the shadow map
    /// bound for the view; the caller sets its own shader again afterwards.
    /// </summary>
    private void DrawGroundShadows(in ViewSetup v, RenderSettingsState env, int fog)
    {
        var b = _groundShadows;
        if (b == null || b.ViewCount == 0 || v.Sun == null) return;
        ref readonly var loc = ref _groundShadowLoc;
        // The blend mode first: changing it flushes the drawing layer's own batch, which lets go of the shader.
        Rlgl.SetBlendFactors(Gl.DstColor, Gl.Zero, Gl.FuncAdd);
        Rlgl.SetBlendMode(BlendMode.Custom);
        Rlgl.EnableColorBlend();
        Rlgl.EnableShader(_groundShadow.Id);
        SetMatrix(loc.ViewProj, v.ViewProj);
        SetMatrix(loc.LightViewProj, v.SampledMatrix);
        SetVec3(loc.SunDir, v.SunDir);
        SetVec3(loc.CameraPos, v.CamPos);
        SetVec3(loc.CameraForward, Vector3.Transform(Vector3.UnitZ, v.CamRot));
        SetInt(loc.FogMode, fog);
        SetVec3(loc.FogParams, new Vector3(env.fogStartDistance, env.fogEndDistance, env.fogDensity));
        SetVec3(loc.Shade, GroundShade.Of(v.SunDir, v.SunColor, Rgb(env.ambientSkyColor) * env.ambientIntensity, v.Sun.shadowStrength));
        int slot = 1;
        Rlgl.SetUniform(loc.ShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Gl.Enable(Gl.StencilTest);
        Gl.StencilFunc(Gl.Equal, 0, 0xFF);
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Incr);
        Draw(b.Mesh, 0, b.ViewFirst, b.ViewCount, shadowPass: false);
        Gl.Disable(Gl.StencilTest);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private readonly struct GroundShadowLocations
    {
        public readonly int ViewProj, LightViewProj, SunDir, CameraPos, CameraForward, FogParams, FogMode, Shade, ShadowMap;

        public GroundShadowLocations(Shader s)
        {
            ViewProj = Raylib.GetShaderLocation(s, "viewProj");
            LightViewProj = Raylib.GetShaderLocation(s, "lightViewProj");
            SunDir = Raylib.GetShaderLocation(s, "sunDir");
            CameraPos = Raylib.GetShaderLocation(s, "cameraPos");
            CameraForward = Raylib.GetShaderLocation(s, "cameraForward");
            FogParams = Raylib.GetShaderLocation(s, "fogParams");
            FogMode = Raylib.GetShaderLocation(s, "fogMode");
            Shade = Raylib.GetShaderLocation(s, "shade");
            ShadowMap = Raylib.GetShaderLocation(s, "shadowMap");
        }
    }
}
