using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Townfolk.Platform;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// The sun's shadow map. What stands still (buildings, trees, props: every caster that is not a character) is drawn
/// into a kept map, which each frame's map starts from as a copy; only the characters' stand-ins and the
/// see-through things are drawn into it anew. The kept map is drawn again when a still caster moves, changes, comes
/// or goes, or when the view camera leaves the held shadow region (see <see cref="ShadowRegion"/>), and only once
/// the change has settled: a frame whose still casters differ from the frame before draws them all straight into
/// its own map, so something that keeps moving never costs a kept map a frame.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private const int ShadowMapSize = 1280;
    private const float ShadowDepth = 120f;
    private const float MinShadowHalfSize = 12f, MaxShadowHalfSize = 45f;
    private const float ShadowReach = 70f;          // no shadows are worked out farther along the view than this

    /// <summary>Room the view camera's held shadow region leaves on every side, in units (about a second's walk).</summary>
    private const float HeldRegionSlack = 5f;

    // Shadow maps taken in turn: a frame draws its view with the map the frame before made, so the view never waits
    // for the rasteriser to finish this frame's map (a software GL shades that map while the view is set up). What
    // moves casts its shadow one frame late; what stands still casts exactly, as each map keeps its own matrix. There
    // are three because the host draws the next frame's map while the GL may still be shading the view that reads
    // the one before.
    private const int ShadowMaps = 3;
    private readonly uint[] _shadowFbo = new uint[ShadowMaps], _shadowTex = new uint[ShadowMaps];
    private int _lastMap = -1;
    private long _lastMapFrame;
    private Camera? _lastMapCamera;
    private Matrix4x4 _lastMapMatrix;
    private float _lastMapHalf;
    private int _shadowDraws;

    // The view camera's held region, and the kept map of what stands still in it.
    private ShadowRegion _heldRegion;
    private Camera? _heldCamera;
    private uint _keptFbo, _keptTex;
    private readonly KeptShadow _kept = new();
    private bool _copyImage;             // the GL copies textures straight (GL 4.3 or ARB_copy_image)
    private CasterKey _stillCasters;
    private Batch? _figureShadowBatch;   // the characters' stand-ins: drawn into every frame's map, never kept

    private void CreateShadowMaps()
    {
        for (int i = 0; i < ShadowMaps; i++)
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
        // The kept map is only ever copied from, never sampled.
        _keptFbo = Rlgl.LoadFramebuffer();
        _keptTex = NewShadowTexture();
        Rlgl.FramebufferAttach(_keptFbo, _keptTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_keptFbo))
        {
            Rlgl.UnloadFramebuffer(_keptFbo);
            _keptFbo = 0;
        }
        Rlgl.DisableFramebuffer();
        _copyImage = Gl.HasExtension("GL_ARB_copy_image");
    }

    private void DisposeShadowMaps()
    {
        for (int i = 0; i < ShadowMaps; i++)
        {
            Rlgl.UnloadFramebuffer(_shadowFbo[i]);
            Rlgl.UnloadTexture(_shadowTex[i]);
        }
        if (_keptFbo != 0) Rlgl.UnloadFramebuffer(_keptFbo);
        Rlgl.UnloadTexture(_keptTex);
    }

    /// <summary>
    /// A 16-bit depth texture: half the memory to clear, write, copy and read of the usual 24 bits in 32, and over
    /// the sun's 240-unit depth range still steps of 4 mm, far finer than the shadow offset.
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

    /// <summary>The batch of this frame's character stand-ins (the stand-in mesh, apart from other things' stand-ins).</summary>
    private Batch FigureShadowBatch()
    {
        var gpu = GetGpu(s_proxy.Value)!;
        if (_figureShadowBatch == null || _figureShadowBatch.Mesh != gpu) _figureShadowBatch = new Batch(gpu, 0);
        if (_figureShadowBatch.Count == 0) _batches.Add(_figureShadowBatch);
        return _figureShadowBatch;
    }

    /// <summary>What the still casters gathered this frame come to, with the map's place, the world and its static set.</summary>
    private ulong StillCastersKey(World world, in Matrix4x4 lightViewProj)
    {
        var key = _stillCasters;
        key.Add(RuntimeHelpers.GetHashCode(world));
        key.Add(_staticVersion);
        key.Add(this, 0, lightViewProj);
        return key.Value;
    }

    /// <summary>
    /// Uploads the gathered instance records and draws the sun's shadow map, handing it to the rasteriser at once.
    /// This frame's map goes into the one read longest ago; the view reads last frame's map when the same camera made
    /// it in the render just before (a first frame, an icon, or a view after a camera drawn into a picture reads its
    /// own).
    /// </summary>
    private void DrawShadows()
    {
        ref var v = ref _setup;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        UploadInstances();
        int before = Stats.ShadowDrawCalls;
        v.Sampled = 0;
        v.SampledMatrix = v.LightViewProj;
        v.SampledHalf = v.ShadowHalf;
        v.ShadowFromKept = v.KeptShadowDrawn = false;
        if (v.Shadows)
        {
            int written = _lastMap < 0 ? 0 : (_lastMap + 1) % ShadowMaps;
            var way = _kept.Next(v.KeepsShadow && _keptFbo != 0, v.StillKey);
            if (way == KeptShadow.Way.RedrawKept)
            {
                RenderShadowMap(_keptFbo, v.LightViewProj, clear: true, still: true, moving: false);
                v.KeptShadowDrawn = true;
            }
            if (way != KeptShadow.Way.Direct)
            {
                CopyKeptMap(written);
                RenderShadowMap(_shadowFbo[written], v.LightViewProj, clear: false, still: false, moving: true);
                v.ShadowFromKept = true;
            }
            else RenderShadowMap(_shadowFbo[written], v.LightViewProj, clear: true, still: true, moving: true);
            v.Sampled = written;
            if (_lastMap >= 0 && _lastMapFrame == _frame - 1 && ReferenceEquals(_lastMapCamera, v.Camera))
            {
                v.Sampled = _lastMap;
                v.SampledMatrix = _lastMapMatrix;
                v.SampledHalf = _lastMapHalf;
            }
            _lastMap = written;
            _lastMapFrame = _frame;
            _lastMapCamera = v.Camera;
            _lastMapMatrix = v.LightViewProj;
            _lastMapHalf = v.ShadowHalf;
        }
        _shadowDraws = Stats.ShadowDrawCalls - before;
        // Flushing hands what is set up so far to the rasteriser's threads, so a software GL shades it while this
        // thread goes on instead of doing both one after the other.
        Gl.Flush();
        v.ShadowTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t1;
    }

    /// <summary>
    /// Copies the kept map into a frame's map: a straight copy of the texture where the GL has one (a software GL
    /// then copies the memory, a third of the time its framebuffer blit takes here), else a framebuffer blit.
    /// </summary>
    private void CopyKeptMap(int map)
    {
        Rlgl.DrawRenderBatchActive();
        if (_copyImage)
        {
            Gl.CopyImageSubData(_keptTex, Gl.Texture2D, 0, 0, 0, 0, _shadowTex[map], Gl.Texture2D, 0, 0, 0, 0, ShadowMapSize, ShadowMapSize, 1);
            return;
        }
        Gl.BindFramebuffer(Gl.ReadFramebuffer, _keptFbo);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, _shadowFbo[map]);
        Gl.BlitFramebuffer(0, 0, ShadowMapSize, ShadowMapSize, 0, 0, ShadowMapSize, ShadowMapSize, Gl.DepthBufferBit, Gl.Nearest);
        BindViewTarget();
    }

    /// <summary>
    /// Draws shadow casters into a map: the still ones (every batch but the characters' stand-ins, and the static
    /// meshes), the moving ones (the stand-ins and the see-through things), or both.
    /// </summary>
    private void RenderShadowMap(uint framebuffer, in Matrix4x4 lightViewProj, bool clear, bool still, bool moving)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        if (clear) Gl.Clear(Gl.DepthBufferBit);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Only the faces turned away from the sun are drawn: half the triangles to set up, and no self-shadow acne on
        // the lit faces. (Our meshes wind clockwise from the front, so GL's "back" faces are their fronts.)
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(_depth.Id);
        SetMatrix(_depthLightVp, lightViewProj);
        for (int i = 0; i < _batches.Count; i++)
        {
            bool figures = ReferenceEquals(_batches[i], _figureShadowBatch);
            if (figures ? moving : still) DrawBatch(_batches[i], shadowPass: true);
        }
        if (still)
            for (int i = 0; i < _static.Count; i++) DrawStatic(_static[i], shadowPass: true);
        if (moving)
            for (int i = 0; i < _transparent.Count; i++) DrawTransparent(_transparent[i], shadowPass: true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        BindViewTarget();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The sun's view: a square, in the sun's own axes, around the ground the camera sees (as far as
    /// <see cref="ShadowReach"/> along the view), so the shadow map's texels go where they are seen. The view
    /// camera's square is held while it serves (see <see cref="ShadowRegion"/>); any other camera's is fitted anew.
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
