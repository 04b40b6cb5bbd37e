using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// The sun's shadow map, of everything but the characters (their shadows are laid on the ground in the view, see
/// <c>SceneRenderer.GroundShadows.cs</c>). The view camera's map is kept: it is drawn again only when a caster in it
/// moves, changes, comes or goes, or the camera leaves the held region (see <see cref="ShadowRegion"/>), so a frame
/// in which the town stands still draws no shadow map at all.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private const int ShadowMapSize = 1024;
    private const float ShadowDepth = 120f;
    private const float MinShadowHalfSize = 12f, MaxShadowHalfSize = 45f;
    private const float ShadowReach = 70f;          // no shadows are worked out farther along the view than this

    /// <summary>Room the view camera's held shadow region leaves on every side, in units (about a second's walk).</summary>
    private const float HeldRegionSlack = 5f;

    // The view camera's maps, drawn in turn when their casters change (see KeptShadowMaps), and one more for cameras
    // drawn into pictures, which fit and draw theirs each time.
    private const int PictureMap = KeptShadowMaps.Count;
    private readonly uint[] _shadowFbo = new uint[KeptShadowMaps.Count + 1], _shadowTex = new uint[KeptShadowMaps.Count + 1];
    private readonly KeptShadowMaps _kept = new();
    private ShadowRegion _heldRegion;
    private Camera? _heldCamera;
    private CasterKey _casters;       // this frame's shadow casters, as they are gathered
    private int _shadowDraws;

    private void CreateShadowMaps()
    {
        for (int i = 0; i < _shadowFbo.Length; i++)
        {
            _shadowFbo[i] = Rlgl.LoadFramebuffer();
            _shadowTex[i] = NewShadowTexture();
            Rlgl.FramebufferAttach(_shadowFbo[i], _shadowTex[i], FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(_shadowFbo[i])) Console.Error.WriteLine("townfolk: the shadow map could not be set up; drawing without shadows.");
            // A comparison sampler with linear filtering: each lookup is a smooth 2 × 2 shadow test.
            Rlgl.EnableTexture(_shadowTex[i]);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareMode, Gl.CompareRefToTexture);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareFunc, Gl.LessOrEqual);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableFramebuffer();
    }

    private void DisposeShadowMaps()
    {
        for (int i = 0; i < _shadowFbo.Length; i++)
        {
            Rlgl.UnloadFramebuffer(_shadowFbo[i]);
            Rlgl.UnloadTexture(_shadowTex[i]);
        }
    }

    /// <summary>
    /// A 16-bit depth texture: half the memory to clear, write and read of the usual 24 bits in 32, and over the
    /// sun's 240-unit depth range still steps of 4 mm, far finer than the shadow offset.
    /// </summary>
    private static uint NewShadowTexture()
    {
        uint id;
        Gl.GenTextures(1, &id);
        Gl.BindTexture(Gl.Texture2D, id);
        Gl.TexImage2D(Gl.Texture2D, 0, Gl.DepthComponent16, ShadowMapSize, ShadowMapSize, 0, Gl.DepthComponent, Gl.UnsignedShort, null);
        Gl.BindTexture(Gl.Texture2D, 0);
        return id;
    }

    /// <summary>What this frame's shadow casters come to, with the map's place and the world and its static set.</summary>
    private ulong CastersKey(World world, in Matrix4x4 lightViewProj)
    {
        var key = _casters;
        key.Add(RuntimeHelpers.GetHashCode(world));
        key.Add(_staticVersion);
        key.Add(this, 0, lightViewProj);
        return key.Value;
    }

    /// <summary>
    /// Uploads the gathered instance records and, when the casters have changed, draws the sun's shadow map, handing
    /// it to the rasteriser at once; then chooses the map the view reads.
    /// </summary>
    private void DrawShadows()
    {
        ref var v = ref _setup;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        UploadInstances();
        int before = Stats.ShadowDrawCalls;
        v.Sampled = PictureMap;
        v.SampledMatrix = v.LightViewProj;
        v.SampledHalf = v.ShadowHalf;
        v.ShadowMapDrawn = false;
        if (v.Shadows && !v.KeepsShadow)
        {
            RenderShadowMap(PictureMap, v.LightViewProj);
            v.ShadowMapDrawn = true;
        }
        else if (v.Shadows)
        {
            var choice = _kept.Next(v.Camera, v.CastersKey, v.LightViewProj, v.ShadowHalf);
            if (!choice.Kept)
            {
                RenderShadowMap(choice.Draw, v.LightViewProj);
                v.ShadowMapDrawn = true;
            }
            v.Sampled = choice.Read;
            v.SampledMatrix = choice.ReadMatrix;
            v.SampledHalf = choice.ReadHalf;
        }
        _shadowDraws = Stats.ShadowDrawCalls - before;
        // Flushing hands a new map to the rasteriser's threads, so a software GL shades it while this thread goes on
        // instead of doing both one after the other.
        if (v.ShadowMapDrawn) Gl.Flush();
        v.ShadowTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t1;
    }

    private void RenderShadowMap(int map, in Matrix4x4 lightViewProj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo[map]);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        // Depth writes on before the clear, which they govern.
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Gl.Clear(Gl.DepthBufferBit);
        // Only the faces turned away from the sun are drawn: half the triangles to set up, and no self-shadow acne on
        // the lit faces. (Our meshes wind clockwise from the front, so GL's "back" faces are their fronts.)
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(_depth.Id);
        SetMatrix(_depthLightVp, lightViewProj);
        for (int i = 0; i < _batches.Count; i++) DrawBatch(_batches[i], shadowPass: true);
        for (int i = 0; i < _static.Count; i++) DrawStatic(_static[i], shadowPass: true);
        for (int i = 0; i < _transparent.Count; i++) DrawTransparent(_transparent[i], shadowPass: true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        BindViewTarget();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The sun's view: a square, in the sun's own axes, around the ground the camera sees (as far as
    /// <see cref="ShadowReach"/> along the view), so the shadow map's texels go where they are seen. The view
    /// camera's square is held while it serves (see <see cref="ShadowRegion"/>); a picture camera's is fitted anew.
    /// </summary>
    private Matrix4x4 ShadowMatrix(Camera cam, float aspect, Vector3 sunDir, bool hold, out float halfSize)
    {
        var rot = MathX.LookRotation(sunDir, MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var inv = Quaternion.Inverse(rot);
        var camPos = cam.transform.position;
        var camRot = cam.transform.rotation;
        float tanY = MathF.Tan(cam.VerticalFieldOfView(aspect) * 0.5f * MathX.Deg2Rad), tanX = tanY * aspect;
        float reach = MathF.Min(ShadowReach, cam.farClipPlane);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 5; i++)
        {
            // The four corners of the view and its middle, each met with the ground or cut off at the reach.
            var local = i == 4 ? Vector3.UnitZ : new Vector3((i & 1) == 0 ? -tanX : tanX, (i & 2) == 0 ? -tanY : tanY, 1f);
            var dir = Vector3.Normalize(Vector3.Transform(local, camRot));
            float t = dir.Y < -1e-3f ? MathF.Min(-camPos.Y / dir.Y, reach) : reach;
            var hit = camPos + dir * MathF.Max(t, 0f);
            hit.Y = MathF.Min(hit.Y, 0f);
            var l = Vector3.Transform(hit, inv);
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        float depth = Vector3.Transform(camPos, inv).Z;

        ShadowRegion region;
        if (hold && ReferenceEquals(_heldCamera, cam) && _heldRegion.Covers(sunDir, min, max, depth, HeldRegionSlack, MinShadowHalfSize))
            region = _heldRegion;
        else
        {
            region = ShadowRegion.Fit(sunDir, min, max, depth, hold ? HeldRegionSlack : 0f, MinShadowHalfSize, MaxShadowHalfSize, ShadowMapSize);
            if (hold)
            {
                _heldRegion = region;
                _heldCamera = cam;
            }
        }
        halfSize = region.Half;
        var centre = Vector3.Transform(new Vector3(region.Centre, region.Depth), rot);
        return GlView(centre, rot) * Ortho(halfSize, halfSize, -ShadowDepth, ShadowDepth);
    }
}
