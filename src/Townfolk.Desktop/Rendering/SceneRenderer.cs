using System.Numerics;
using Raylib_cs;
using PColor = Townfolk.Platform.Core.Color;
using Mesh = Townfolk.Platform.Rendering.Mesh;
using Material = Townfolk.Platform.Rendering.Material;
using Transform = Townfolk.Platform.Core.Transform;
using RColor = Raylib_cs.Color;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// Draws one world's scene through its view camera. What it reads, each frame, from the world's
/// <see cref="RenderRegistry"/> and <see cref="RenderSettingsState"/> only (it never walks the scene):
///   the view camera (placement, field of view, clip planes, clear mode, background colour),
///   the sun (brightest directional light: direction, colour, intensity, shadows, shadow strength),
///   fog, sky material and ambient colours, every live mesh renderer (mesh, materials, shadow switches) and
///   the particle effects (through <see cref="ParticleDrawing"/>).
/// Renderers on static objects are merged once per change of the static set into large meshes per material;
/// moving renderers are grouped by mesh and sub-mesh and drawn instanced, with the material colour per instance,
/// so draw calls grow with the number of distinct meshes, not with the number of objects.
/// Transparent materials (alpha below 1) are drawn after the opaque ones, farthest first, each object as glass: only
/// its nearest surface shows.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int FloatsPerInstance = 24;
    private const float SmallCaster = 0.45f;        // things no bigger than this cast no shadow (flowers, tools, eyes)
    private const float StaticCellSize = 24f;       // static geometry is merged per cell of the ground, so cells out of view are skipped
    private const float SplitCellSize = 36f;        // the least cell a very large static mesh is cut into
    private const float LodPixels = 30f;            // a mesh whose bounding sphere is narrower than this on screen draws its coarse copy
    private const float FigureHeight = 1.8f, FigureLodPixels = 120f;   // a character shorter than this on screen draws its parts' coarse copies

    private Shader _depth;
    private readonly Shader[] _litByFog = new Shader[4];          // one lit variant per fog mode (none, linear, exp, exp²)
    private readonly LitLocations[] _litLocByFog = new LitLocations[4];
    private readonly Shader _shadedPerVertex;                    // the characters': small faces, shaded whole at their corners
    private readonly LitLocations _shadedPerVertexLoc;
    private readonly uint _cornerShadowSampler;   // the shadow map read at the corners: one tap, unfiltered
    private int _depthLightVp;

    // Two instance buffers taken in turn: the next frame's records go in while the GL may still read this frame's.
    private readonly uint[] _instanceVbos = new uint[2];
    private readonly int[] _instanceCapacities = new int[2];
    private int _instanceBuffer;
    private uint _instanceVbo;
    private float[] _instances = new float[FloatsPerInstance * 1024];
    private int _instanceCount;
    // The records start one record into the buffer: Mesa's GL thread copies an upload that does not start at the
    // buffer's first byte aside and queues it, where one at offset 0 makes the game wait for the drawing thread.
    private const int LeadingRecords = 1;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _pruneList = new();
    private readonly Dictionary<(GpuMesh, int), Batch> _batchLookup = new();
    private readonly List<Batch> _batches = new();
    private readonly List<TransparentItem> _transparent = new();
    private List<StaticGroup> _static = new();
    private StaticLooks _looks = new();
    private readonly List<Batch> _particleBatches = new();
    private int _particleBatchesUsed;
    private Batch? _particleTarget;
    private int _staticVersion = int.MinValue;
    private World? _staticWorld;
    private float _lodPixelsPerUnit;                // screen pixels per world unit at distance 1 in the present view
    private long _frame;

    public readonly ParticleDrawing Particles = new();
    private readonly SkyPass _sky = new();

    public RenderStats Stats;

    /// <summary>The last drawn view (GL eye space and projection, row-vector form), for what is drawn into it afterwards.</summary>
    public bool HasView { get; private set; }
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Vector3 CameraPosition { get; private set; }
    public Quaternion CameraRotation { get; private set; }
    public float FarClip { get; private set; }

    public SceneRenderer()
    {
        for (int f = 0; f < 4; f++)
        {
            _litByFog[f] = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentFor(f));
            _litLocByFog[f] = new LitLocations(_litByFog[f]);
        }
        _shadedPerVertex = Raylib.LoadShaderFromMemory(Shaders.LitVertexShadedPerVertex, Shaders.VertexShadedFragment);
        _shadedPerVertexLoc = new LitLocations(_shadedPerVertex);
        _cornerShadowSampler = CornerShadowSampler();
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthLightVp = Raylib.GetShaderLocation(_depth, "lightViewProj");
        CreateShadowMaps();
        _groundShadow = Raylib.LoadShaderFromMemory(Shaders.GroundShadowVertex, Shaders.GroundShadowFragment);
        _groundShadowLoc = new GroundShadowLocations(_groundShadow);
        EnsureInstanceBuffer(4096);
    }

    /// <summary>What a view was gathered for and what the gathering worked out, kept for drawing it.</summary>
    private struct ViewSetup
    {
        public World World;
        public Camera Camera;
        public int Width, Height;
        public float Aspect;
        public Vector3 CamPos;
        public Quaternion CamRot;
        public Matrix4x4 ViewProj;
        public Frustum Frustum;
        public Vector3 SunDir, SunColor;
        public Light? Sun;
        public bool Shadows;
        public float ShadowHalf;
        public Matrix4x4 LightViewProj;
        public bool KeepsShadow;      // the view camera's, whose shadow map is kept while its casters stand still
        public ulong CastersKey;
        public bool ShadowMapDrawn;
        public long CollectTicks, ShadowTicks;
        public int Renderers;
        // The shadow map the view reads, with the matrix and size it was made with.
        public int Sampled;
        public Matrix4x4 SampledMatrix;
        public float SampledHalf;
    }

    private ViewSetup _setup;
    private bool _prepared;   // _setup holds the view camera's gathering, not yet drawn

    /// <summary>
    /// Gathers what the view camera draws next (culling, batches, instance records) and draws its shadow map, which
    /// goes to no screen, so the host can do it while a software GL still shades the frame before; the next
    /// <see cref="Render"/> draws the view. Nothing may change the scene in between (the host ticks the world before
    /// this, not after).
    /// </summary>
    public void Prepare(World world, int width, int height)
    {
        var cam = RenderRegistry.Of(world).ViewCamera;
        _prepared = false;
        if (cam == null) return;
        Gather(world, cam, width, height);
        DrawShadows();
        _prepared = true;
    }

    /// <summary>Works out the view of one camera and sorts what it and the sun's shadow see into this frame's batches.</summary>
    private void Gather(World world, Camera cam, int width, int height)
    {
        _frame++;
        var reg = RenderRegistry.Of(world);
        ref var v = ref _setup;
        v.World = world;
        v.Camera = cam;
        v.Width = width;
        v.Height = height;
        v.Aspect = height > 0 ? width / (float)height : 1f;
        v.CamPos = cam.transform.position;
        v.CamRot = cam.transform.rotation;
        var view = GlView(v.CamPos, v.CamRot);
        var proj = cam.orthographic
            ? Ortho(cam.orthographicSize * v.Aspect, cam.orthographicSize, cam.nearClipPlane, cam.farClipPlane)
            : Perspective(cam.VerticalFieldOfView(v.Aspect), v.Aspect, cam.nearClipPlane, cam.farClipPlane);
        v.ViewProj = view * proj;
        v.Frustum = new Frustum(v.ViewProj, 0f);
        _lodPixelsPerUnit = cam.orthographic ? float.PositiveInfinity : height * 0.5f / MathF.Tan(cam.VerticalFieldOfView(v.Aspect) * 0.5f * MathX.Deg2Rad);
        View = view;
        Projection = proj;
        CameraPosition = v.CamPos;
        CameraRotation = v.CamRot;
        FarClip = cam.farClipPlane;

        // The renderer also draws scratch worlds (icons), so the merged static meshes remember their world.
        if (reg.StaticVersion != _staticVersion || !ReferenceEquals(world, _staticWorld) || _looks.Changed()) RebuildStatic(reg, world);

        // Sun and shadow volume.
        var sun = reg.Sun;
        v.Sun = sun;
        v.SunDir = sun != null ? Vec.Normalized(sun.direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        v.SunColor = sun != null ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity : Vector3.Zero;
        v.Shadows = sun != null && sun.shadows != LightShadows.None && sun.intensity > 0f;
        v.ShadowHalf = MaxShadowHalfSize;
        v.KeepsShadow = v.Shadows && ReferenceEquals(cam, reg.ViewCamera) && _viewTarget == 0;
        v.LightViewProj = v.Shadows ? ShadowMatrix(cam, v.Aspect, v.SunDir, v.KeepsShadow, out v.ShadowHalf) : Matrix4x4.Identity;
        var shadowFrustum = new Frustum(v.LightViewProj, 0f);

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Stats = default;
        _casters = CasterKey.Start();
        CollectDynamic(world, reg, v.Frustum, v.Shadows, shadowFrustum, v.CamPos, v.SunDir);
        PackInstances(v.Frustum, v.Shadows, shadowFrustum);
        v.CastersKey = CastersKey(world, v.LightViewProj);
        v.CollectTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        v.Renderers = Stats.Renderers;
    }

    /// <summary>Draws the scene as one camera sees it into the current target, filling it.</summary>
    private void RenderView(World world, Camera? cam, int width, int height)
    {
        HasView = cam != null;
        if (cam == null)
        {
            _frame++;
            Stats = default;
            _prepared = false;
            Raylib.ClearBackground(new RColor(20, 24, 30, 255));
            return;
        }
        if (!_prepared || !ReferenceEquals(_setup.World, world) || !ReferenceEquals(_setup.Camera, cam) || _setup.Width != width || _setup.Height != height)
        {
            Gather(world, cam, width, height);
            DrawShadows();
        }
        _prepared = false;
        ref readonly var v = ref _setup;
        Stats = default;
        Stats.CollectTicks = v.CollectTicks;
        Stats.ShadowTicks = v.ShadowTicks;
        Stats.Renderers = v.Renderers;
        Stats.Instances = _instanceCount;
        Stats.ShadowDrawCalls = _shadowDraws;
        Stats.ShadowMapDrawn = v.ShadowMapDrawn;
        var env = world.GetSystem<RenderSettingsState>();

        Rlgl.Viewport(0, 0, width, height);
        bool sky = ClearView(cam, env, out var skyTop, out var skyHorizon, out var skyBottom);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);   // our triangles wind clockwise seen from the front: drop GL's "front" (CCW) faces
        // Opaque surfaces replace what is behind them: with blending on, a software rasteriser would read back and
        // mix every pixel it writes.
        Rlgl.DisableColorBlend();

        int fog = env.fog ? Math.Clamp((int)env.fogMode, 1, 3) : 0;
        var lit = _litByFog[fog];
        ref readonly var _litLoc = ref _litLocByFog[fog];
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_shadowTex[v.Sampled]);
        Rlgl.EnableShader(_shadedPerVertex.Id);
        SetLitUniforms(in _shadedPerVertexLoc, in v, env, fog);
        Rlgl.EnableShader(lit.Id);
        SetLitUniforms(in _litLoc, in v, env, fog);

        // Opaque: the flat ground first, with the characters' shadows laid on it, then the characters, then what
        // stands up from the ground. The ground is most of the screen's shading and little to set up, the
        // characters the reverse, so handing the ground to the rasteriser's threads first lets them shade it while
        // this thread sets up the crowd; that beats sparing the ground's pixels behind the crowd by drawing it last.
        // The flush hands the ground to the rasteriser's threads; more flushes (after the crowd, or every few
        // thousand triangles of it) cost this thread more than the earlier start gains.
        for (int i = 0; i < _static.Count; i++)
            if (!_static[i].Material.isTransparent && !_static[i].CastShadows) DrawStatic(_static[i], shadowPass: false);
        if (v.Shadows)
        {
            DrawGroundShadows(in v, env, fog);
            Rlgl.EnableShader(lit.Id);
        }
        Gl.Flush();
        // The characters' parts (and other small things) are shaded at their corners, with a program of their own.
        for (int i = 0; i < _batches.Count; i++)
            if (!_batches[i].Mesh.SmallPart) DrawBatch(_batches[i], shadowPass: false);
        Rlgl.EnableShader(_shadedPerVertex.Id);
        Gl.BindSampler(1, _cornerShadowSampler);
        for (int i = 0; i < _batches.Count; i++)
            if (_batches[i].Mesh.SmallPart) DrawBatch(_batches[i], shadowPass: false);
        Gl.BindSampler(1, 0);
        Rlgl.EnableShader(lit.Id);
        for (int i = 0; i < _static.Count; i++)
            if (!_static[i].Material.isTransparent && _static[i].CastShadows) DrawStatic(_static[i], shadowPass: false);
        if (sky)
        {
            var rot = cam.transform.rotation;
            float tanY = cam.orthographic ? 0f : MathF.Tan(cam.VerticalFieldOfView(v.Aspect) * 0.5f * MathX.Deg2Rad);
            _sky.Draw(Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot), tanY, skyTop, skyHorizon, skyBottom);
            Rlgl.SetCullFace(0);
            Rlgl.EnableShader(lit.Id);
        }

        // Transparent, farthest first; then the particles.
        if (_transparent.Count > 0 || _particleBatchesUsed > 0)
        {
            FarthestFirst.Sort(_transparent);
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            DrawTransparentAsGlass();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _particleBatchesUsed; i++) DrawBatch(_particleBatches[i], shadowPass: false);
            Rlgl.EnableDepthMask();
        }

        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();

        if (_frame % 300 == 0) PruneMeshes();
    }

    // ---------------------------------------------------------------- collection

    /// <summary>
    /// Sorts the moving renderers of the frame into instanced batches: each copy goes to the view pass when it is in
    /// the view, and to the shadow pass when it casts, is not small, and lies in the sun's shadow volume.
    /// </summary>
    private void CollectDynamic(World world, RenderRegistry reg, in Frustum frustum, bool shadows, in Frustum shadowFrustum, Vector3 camPos, Vector3 sunDir)
    {
        for (int i = 0; i < _batches.Count; i++) _batches[i].Count = 0;
        _batches.Clear();
        _transparent.Clear();
        var groundShadows = GroundShadowBatch();

        var list = reg.DynamicRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.mesh;
            var mats = r.sharedMaterials;
            if (mesh == null || mats.Length == 0 || mesh.vertexCount == 0) continue;
            var gpu = GetGpu(mesh);
            if (gpu == null) continue;
            // A character out of view is dealt with whole, once: no part of it is placed or tested, and its shadow
            // comes from the box of a standing character where it stands.
            var figure = gpu.SmallPart ? FigureOf(r) : null;
            if (figure != null && !figure.InView(_frame, frustum, shadows, shadowFrustum, _shadowedFigures)) continue;
            var model = r.transform.localToWorldMatrix;
            var wb = gpu.Bounds.Transformed(model);
            bool inView = frustum.Intersects(wb);
            // Small or flat things (flower beds, tools, eyes) cast no shadow worth its triangles, as for static ones.
            bool casts = shadows && r.castShadows && !IsSmall(wb) && wb.size.Y > SmallCaster && shadowFrustum.Intersects(wb);
            if (!inView && !casts) continue;
            if (inView) Stats.Renderers++;
            // A character's parts are shadowed together (one shadow on the ground from their boxes together), and
            // drawn from their coarse copies together once the character is seen small, so it never shows a mix of
            // fine and coarse parts.
            var drawn = gpu;
            if (inView && gpu.Lod != null)
            {
                bool coarse = figure != null
                    ? FigureHeight * _lodPixelsPerUnit < FigureLodPixels * Vector3.Distance(figure.Position, camPos)
                    : wb.extents.Length() * _lodPixelsPerUnit < LodPixels * Vector3.Distance(wb.center, camPos);
                if (coarse) drawn = gpu.Lod;
            }
            if (casts && (figure != null || gpu.ShadowByProxy))
            {
                // A character's shadow is laid on the ground from its parts' boxes together (GroundShadows); any
                // other such mesh's is cast into the shadow map by a rounded stand-in filling its box. The mesh
                // itself is only seen.
                if (figure != null) figure.AddToShadow(wb, _shadowedFigures);
                else
                {
                    var box = gpu.Bounds;
                    var proxy = Matrix4x4.CreateScale(box.size * ProxyFill) * Matrix4x4.CreateTranslation(box.center) * model;
                    ProxyBatch().Add(proxy, PColor.white, default, Batch.ShadowPass);
                    _casters.Add(s_proxy, 0, proxy);
                }
                casts = false;
                if (!inView) continue;
            }
            byte passes = (byte)((inView ? Batch.ViewPass : 0) | (casts ? Batch.ShadowPass : 0));
            // A copy in both passes draws its full mesh in the shadow pass and, when seen small, its coarse one in view.
            if (drawn != gpu && casts)
            {
                AddToBatches(gpu, mats, model, r.receiveShadows, Batch.ShadowPass, wb, camPos);
                passes = Batch.ViewPass;
            }
            AddToBatches(drawn, mats, model, r.receiveShadows, passes, wb, camPos);
        }
        for (int i = 0; i < _shadowedFigures.Count; i++) AddGroundShadow(groundShadows, _shadowedFigures[i], frustum, sunDir);
        _shadowedFigures.Clear();

        for (int i = 0; i < _static.Count; i++)
        {
            var g = _static[i];
            if (!g.Material.isTransparent) continue;
            for (int c = 0; c < g.Chunks.Count; c++)
            {
                var chunk = g.Chunks[c];
                bool inView = frustum.Intersects(chunk.Bounds);
                bool casts = shadows && g.CastShadows && shadowFrustum.Intersects(chunk.Bounds);
                if (!inView && !casts) continue;
                byte passes = (byte)((inView ? Batch.ViewPass : 0) | (casts ? Batch.ShadowPass : 0));
                _transparent.Add(new TransparentItem(chunk, 0, Matrix4x4.Identity, g.Tint, Extra(g.Material, g.ReceiveShadows),
                    Vector3.DistanceSquared(chunk.Bounds.center, camPos), passes));
            }
        }

        for (int i = 0; i < _particleBatches.Count; i++) _particleBatches[i].Count = 0;
        _particleBatchesUsed = 0;
        Particles.Collect(world, this);
    }

    private void AddToBatches(GpuMesh gpu, Material[] mats, in Matrix4x4 model, bool receiveShadows, byte passes, in Bounds wb, Vector3 camPos)
    {
        int subs = gpu.SubMeshes.Length;
        for (int s = 0; s < subs; s++)
        {
            var m = mats[Math.Min(s, mats.Length - 1)];
            if (m == null) continue;
            var extra = Extra(m, receiveShadows);
            if (m.isTransparent)
            {
                _transparent.Add(new TransparentItem(gpu, s, model, m.color, extra, Vector3.DistanceSquared(wb.center, camPos), passes));
                continue;
            }
            var key = (gpu, s);
            if (!_batchLookup.TryGetValue(key, out var batch))
            {
                batch = new Batch(gpu, s);
                _batchLookup[key] = batch;
            }
            if (batch.Count == 0) _batches.Add(batch);
            batch.Add(model, m.color, extra, passes);
        }
        if ((passes & Batch.ShadowPass) != 0)
        {
            _casters.Add(gpu, subs, model);
            _casters.Add(gpu.UploadedVersion);
        }
    }

    /// <summary>How much of its box the shadow stand-in fills: a little over it, as a capsule fills more of its box than a ball.</summary>
    private const float ProxyFill = 1.08f;

    private static readonly Lazy<Mesh> s_proxy = new(() => new MeshBuilder().AddSphere(0.5f, PColor.white, null, 6, 2).ToMesh("Shadow Stand-in"));

    private readonly List<Figure> _shadowedFigures = new();
    private readonly Dictionary<MeshRenderer, Figure?> _figureOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, Figure> _figures = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _staleRenderers = new();
    private readonly List<Transform> _staleFigures = new();

    /// <summary>The character a part belongs to: its nearest object (itself included) with an animator; none for other things.</summary>
    private Figure? FigureOf(MeshRenderer r)
    {
        if (_figureOf.TryGetValue(r, out var figure) && (figure == null || !figure.Root.IsDestroyed)) return figure;
        figure = null;
        for (var t = r.transform; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Animator>() == null) continue;
            if (!_figures.TryGetValue(t, out figure)) _figures[t] = figure = new Figure(t);
            break;
        }
        _figureOf[r] = figure;
        return figure;
    }

    private Batch ProxyBatch()
    {
        var gpu = GetGpu(s_proxy.Value)!;
        var key = (gpu, 0);
        if (!_batchLookup.TryGetValue(key, out var batch))
        {
            batch = new Batch(gpu, 0);
            _batchLookup[key] = batch;
        }
        if (batch.Count == 0) _batches.Add(batch);
        return batch;
    }

    /// <summary>Too small for its shadow to be worth a draw: no side longer than <see cref="SmallCaster"/>.</summary>
    private static bool IsSmall(in Bounds b) => b.size.X <= SmallCaster && b.size.Y <= SmallCaster && b.size.Z <= SmallCaster;

    /// <summary>Starts the instanced draw of one particle effect.</summary>
    internal void BeginParticleBatch(Mesh mesh)
    {
        var gpu = GetGpu(mesh);
        if (gpu == null) { _particleTarget = null; return; }
        if (_particleBatchesUsed == _particleBatches.Count) _particleBatches.Add(new Batch(gpu, 0));
        var b = _particleBatches[_particleBatchesUsed];
        if (b.Mesh != gpu) _particleBatches[_particleBatchesUsed] = b = new Batch(gpu, 0);
        b.Count = 0;
        _particleBatchesUsed++;
        _particleTarget = b;
    }

    internal void AddParticle(in Matrix4x4 model, PColor color) =>
        _particleTarget?.Add(model, color, new Vector4(0, 0, 0, Shaders.FlagNoShadow), Batch.ViewPass);

    private static Vector4 Extra(Material m, bool receiveShadows)
    {
        var e = m.emissionColor;
        float flags = (m.unlit ? Shaders.FlagUnlit : 0f) + (receiveShadows ? 0f : Shaders.FlagNoShadow);
        return new Vector4(e.r, e.g, e.b, flags);
    }

    /// <summary>
    /// Lays every instance of the frame out in one buffer and uploads it once. Each batch is laid out shadow-only
    /// copies first, then copies in both passes, then view-only ones, so each pass draws one unbroken run.
    /// Static chunks are marked for the passes that see them.
    /// </summary>
    private void PackInstances(in Frustum frustum, bool shadows, in Frustum shadowFrustum)
    {
        _instanceCount = 0;
        for (int i = 0; i < _batches.Count; i++) Pack(_batches[i]);
        if (_groundShadows != null) Pack(_groundShadows);
        for (int i = 0; i < _static.Count; i++)
        {
            var g = _static[i];
            g.First = _instanceCount;
            EnsureCpu(_instanceCount + 1);
            Write(_instanceCount++, Matrix4x4.Identity, g.Tint, Extra(g.Material, g.ReceiveShadows));
            for (int c = 0; c < g.Chunks.Count; c++)
            {
                var b = g.Chunks[c].Bounds;
                g.InView[c] = frustum.Intersects(b);
                g.InShadow[c] = shadows && g.CastShadows && shadowFrustum.Intersects(b);
            }
        }
        for (int i = 0; i < _transparent.Count; i++)
        {
            var t = _transparent[i];
            t.First = _instanceCount;
            _transparent[i] = t;
            EnsureCpu(_instanceCount + 1);
            Write(_instanceCount++, t.Model, t.Color, t.Extra);
        }
        for (int i = 0; i < _particleBatchesUsed; i++) Pack(_particleBatches[i]);
    }

    /// <summary>
    /// Hands the frame's instance records to the GL. Done when drawing starts, not when gathering: a software GL
    /// would wait for the frame it is still shading, which reads the same buffer, before letting it change.
    /// </summary>
    private void UploadInstances()
    {
        _instanceBuffer = 1 - _instanceBuffer;
        EnsureInstanceBuffer(_instanceCount);
        if (_instanceCount > 0)
            fixed (float* p = _instances) Rlgl.UpdateVertexBuffer(_instanceVbo, p, _instanceCount * FloatsPerInstance * 4, LeadingRecords * FloatsPerInstance * 4);
    }

    private void Pack(Batch b)
    {
        EnsureCpu(_instanceCount + b.Count);
        int first = _instanceCount;
        int shadowOnly = 0, both = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            byte want = pass == 0 ? Batch.ShadowPass : pass == 1 ? (byte)(Batch.ShadowPass | Batch.ViewPass) : Batch.ViewPass;
            for (int k = 0; k < b.Count; k++)
            {
                if (b.Passes[k] != want) continue;
                Array.Copy(b.Data, k * FloatsPerInstance, _instances, _instanceCount * FloatsPerInstance, FloatsPerInstance);
                _instanceCount++;
                if (pass == 0) shadowOnly++;
                else if (pass == 1) both++;
            }
        }
        b.ShadowFirst = first;
        b.ShadowCount = shadowOnly + both;
        b.ViewFirst = first + shadowOnly;
        b.ViewCount = _instanceCount - b.ViewFirst;
    }

    private void Write(int index, in Matrix4x4 m, PColor c, Vector4 extra)
    {
        int o = index * FloatsPerInstance;
        WriteRecord(_instances, o, m, c, extra);
    }

    internal static void WriteRecord(float[] data, int o, in Matrix4x4 m, PColor c, Vector4 extra)
    {
        data[o + 0] = m.M11; data[o + 1] = m.M12; data[o + 2] = m.M13; data[o + 3] = m.M14;
        data[o + 4] = m.M21; data[o + 5] = m.M22; data[o + 6] = m.M23; data[o + 7] = m.M24;
        data[o + 8] = m.M31; data[o + 9] = m.M32; data[o + 10] = m.M33; data[o + 11] = m.M34;
        data[o + 12] = m.M41; data[o + 13] = m.M42; data[o + 14] = m.M43; data[o + 15] = m.M44;
        data[o + 16] = c.r; data[o + 17] = c.g; data[o + 18] = c.b; data[o + 19] = c.a;
        data[o + 20] = extra.X; data[o + 21] = extra.Y; data[o + 22] = extra.Z; data[o + 23] = extra.W;
    }

    private void EnsureCpu(int instances)
    {
        if (_instances.Length >= instances * FloatsPerInstance) return;
        Array.Resize(ref _instances, Math.Max(instances * FloatsPerInstance, _instances.Length * 2));
    }

    private void EnsureInstanceBuffer(int instances)
    {
        int b = _instanceBuffer;
        instances += LeadingRecords;
        if (_instanceVbos[b] == 0 || instances > _instanceCapacities[b])
        {
            if (_instanceVbos[b] != 0) Rlgl.UnloadVertexBuffer(_instanceVbos[b]);
            _instanceCapacities[b] = Math.Max(instances, Math.Max(4096, _instanceCapacities[b] * 2));
            _instanceVbos[b] = Rlgl.LoadVertexBuffer(null, _instanceCapacities[b] * FloatsPerInstance * 4, true);
        }
        _instanceVbo = _instanceVbos[b];
    }

    // ---------------------------------------------------------------- drawing

    private void BindInstances(GpuMesh mesh, int first)
    {
        Rlgl.EnableVertexArray(mesh.Vao);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        int stride = FloatsPerInstance * 4;
        int baseOffset = (first + LeadingRecords) * stride;
        for (int c = 0; c < 4; c++)
        {
            uint loc = (uint)(Shaders.AttrModel + c);
            Rlgl.SetVertexAttribute(loc, 4, Rlgl.FLOAT, false, stride, baseOffset + c * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.SetVertexAttribute(Shaders.AttrTint, 4, Rlgl.FLOAT, false, stride, baseOffset + 64);
        Rlgl.EnableVertexAttribute(Shaders.AttrTint);
        Rlgl.SetVertexAttributeDivisor(Shaders.AttrTint, 1);
        Rlgl.SetVertexAttribute(Shaders.AttrExtra, 4, Rlgl.FLOAT, false, stride, baseOffset + 80);
        Rlgl.EnableVertexAttribute(Shaders.AttrExtra);
        Rlgl.SetVertexAttributeDivisor(Shaders.AttrExtra, 1);
    }

    private void Draw(GpuMesh mesh, int subMesh, int first, int count, bool shadowPass)
    {
        if (count <= 0) return;
        var sub = mesh.SubMeshes[subMesh];
        if (sub.indexCount <= 0) return;
        BindInstances(mesh, first);
        Rlgl.DrawVertexArrayElementsInstanced(sub.indexStart, sub.indexCount, null, count);
        if (shadowPass) Stats.ShadowDrawCalls++;
        else
        {
            Stats.DrawCalls++;
            Stats.Triangles += sub.indexCount / 3 * count;
        }
    }

    private void DrawBatch(Batch b, bool shadowPass)
    {
        if (shadowPass) Draw(b.Mesh, b.SubMesh, b.ShadowFirst, b.ShadowCount, true);
        else Draw(b.Mesh, b.SubMesh, b.ViewFirst, b.ViewCount, false);
    }

    private void DrawStatic(StaticGroup g, bool shadowPass)
    {
        if (shadowPass && !g.CastShadows) return;
        var seen = shadowPass ? g.InShadow : g.InView;
        for (int c = 0; c < g.Chunks.Count; c++)
            if (seen[c]) Draw(g.Chunks[c], 0, g.First, 1, shadowPass);
    }

    /// <summary>
    /// The see-through objects, farthest first, each drawn as a pane of glass: its depth alone first (colour writes
    /// off), then its colour only where it is the nearest of itself, so just its front surface is blended over what
    /// is behind it, once: no inner faces or hidden parts show through, and the pixels where its parts meet are not
    /// blended twice. Both passes use the same program and vertices, so their depths agree exactly.
    /// The parts of one object (the sub-meshes of one renderer) lie together in the sorted list.
    /// </summary>
    private void DrawTransparentAsGlass()
    {
        Gl.DepthFunc(Gl.LessOrEqual);
        for (int i = 0; i < _transparent.Count;)
        {
            int end = i + 1;
            while (end < _transparent.Count && SameObject(_transparent[end], _transparent[i])) end++;
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.EnableDepthMask();
            for (int k = i; k < end; k++) DrawTransparent(_transparent[k], shadowPass: false);
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableDepthMask();
            for (int k = i; k < end; k++) DrawTransparent(_transparent[k], shadowPass: false);
            i = end;
        }
    }

    private static bool SameObject(in TransparentItem a, in TransparentItem b) => ReferenceEquals(a.Mesh, b.Mesh) && a.Model == b.Model;

    private void DrawTransparent(in TransparentItem t, bool shadowPass)
    {
        if ((t.Passes & (shadowPass ? Batch.ShadowPass : Batch.ViewPass)) == 0) return;
        Draw(t.Mesh, t.SubMesh, t.First, 1, shadowPass);
    }

    /// <summary>
    /// Clears the view: to the camera's colour, or for a sky to its horizon's colour (the sky is drawn above the
    /// horizon after the opaque scene, into whatever is left); true with the sky's colours when there is one.
    /// </summary>
    private static bool ClearView(Camera cam, RenderSettingsState env, out PColor top, out PColor horizon, out PColor bottom)
    {
        Rlgl.DrawRenderBatchActive();
        if (cam.clearFlags == CameraClearFlags.SolidColor)
        {
            var c = cam.backgroundColor;
            Gl.ClearColor(c.r, c.g, c.b, c.a);
            Gl.ClearDepth(color: true);
            top = horizon = bottom = c;
            return false;
        }
        var sky = env.skybox;
        if (sky == null) { top = DefaultTop; horizon = DefaultHorizon; bottom = DefaultBottom; }
        else if (sky.HasProperty(SkyMaterial.TopColor) || sky.HasProperty(SkyMaterial.HorizonColor))
        {
            horizon = sky.HasProperty(SkyMaterial.HorizonColor) ? sky.GetColor(SkyMaterial.HorizonColor) : sky.color;
            top = sky.HasProperty(SkyMaterial.TopColor) ? sky.GetColor(SkyMaterial.TopColor) : horizon;
            bottom = sky.HasProperty(SkyMaterial.BottomColor) ? sky.GetColor(SkyMaterial.BottomColor) : horizon;
        }
        else top = horizon = bottom = sky.color;
        // The sky is drawn only above the horizon; a gap below it shows the horizon's colour.
        Gl.ClearColor(horizon.r, horizon.g, horizon.b, 1f);
        Gl.ClearDepth(color: true);
        return true;
    }

    private static readonly PColor DefaultTop = PColor.FromHex("#5B9BE0");
    private static readonly PColor DefaultHorizon = PColor.FromHex("#D6ECF8");
    private static readonly PColor DefaultBottom = PColor.FromHex("#EEF2EE");

    // ---------------------------------------------------------------- static batch

    private void RebuildStatic(RenderRegistry reg, World world)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        _staticVersion = reg.StaticVersion;
        if (!ReferenceEquals(world, _staticWorld)) _looks.Forget();
        _staticWorld = world;
        _keptStatic.Begin(_static.Select(g => (g.Fingerprint, g)));
        _static.Clear();
        _looks.Rebuilding();

        // Merged per material, shadow switches and ground cell; small things (flower beds, pebbles) cast no shadow.
        // A mesh much larger than a cell (the town's ground, the land round it) is cut by triangle into cells of its
        // own (a quarter of its size, or more), so the parts out of view are not sent to the GL at all.
        // A material with only a few triangles in all (patches of lawn) is merged whole instead, however far it
        // spreads: a draw costs a software GL as much as ~130 triangles, so cutting it into cells would only add draws.
        // Opaque materials that differ only in colour share their merged meshes, the colour baked into the vertices
        // (the lawn's patches in their several greens are then one draw); a material whose look changes after that is
        // kept apart from then on, drawn with its colour as it is each frame.
        // What goes into each merged mesh is planned first and fingerprinted; a mesh of the build before with the
        // same fingerprint (a reload of the same town, the cells a new building does not touch) is kept as it is on
        // the GPU, and only the others are built and uploaded.
        var plans = new Dictionary<(StaticLooks.Look, bool, bool, int, int, int), StaticPlan>();
        var order = new List<(StaticLooks.Look, bool, bool, int, int, int)>();
        var firstOfLook = new Dictionary<StaticLooks.Look, Material>();
        var cells = new Dictionary<(int, int), List<int>>();
        var list = reg.StaticRenderers;
        var sparse = SparseMaterials(list);
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.mesh;
            var mats = r.sharedMaterials;
            if (mesh == null || mats.Length == 0 || mesh.vertexCount == 0) continue;
            var model = r.transform.localToWorldMatrix;
            var wb = mesh.bounds.Transformed(model);
            bool casts = r.castShadows && !IsSmall(wb) && wb.size.Y > SmallCaster;
            int cx = (int)MathF.Floor(wb.center.X / StaticCellSize), cz = (int)MathF.Floor(wb.center.Z / StaticCellSize);
            float span = MathF.Max(wb.size.X, wb.size.Z);
            int splitCell = span > 2f * StaticCellSize ? (int)MathF.Ceiling(MathF.Max(SplitCellSize, span / 4f)) : 0;
            ulong meshPrint = _meshPrints.Of(mesh);
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var m = mats[Math.Min(s, mats.Length - 1)];
                if (m == null) continue;
                var sub = mesh.GetSubMesh(s);
                var look = _looks.Of(m);
                var tint = look.IsBaked ? m.color : PColor.white;
                if (look.IsBaked)
                {
                    firstOfLook.TryAdd(look, m);
                    _looks.Baked(m);
                }
                bool whole = sparse.Contains(m);
                if (splitCell == 0 || whole)
                {
                    PlanFor((look, casts, r.receiveShadows, whole ? 0 : cx, whole ? 0 : cz, whole ? -1 : 0)).Add(mesh, meshPrint, sub, null, default, model, tint);
                    continue;
                }
                cells.Clear();
                StaticBuilder.SortTrianglesByCell(mesh, sub, model, splitCell, cells);
                foreach (var (cell, triangles) in cells)
                    PlanFor((look, casts, r.receiveShadows, cell.Item1, cell.Item2, splitCell)).Add(mesh, meshPrint, sub, triangles, (cell.Item1, cell.Item2, splitCell), model, tint);
            }
        }
        StaticPlan PlanFor((StaticLooks.Look, bool, bool, int, int, int) key)
        {
            if (!plans.TryGetValue(key, out var p))
            {
                p = new StaticPlan();
                plans[key] = p;
                order.Add(key);
            }
            return p;
        }

        foreach (var key in order)
        {
            var look = key.Item1;
            var plan = plans[key];
            ulong fingerprint = plan.Print.Value;
            var g = new StaticGroup(look.Material ?? firstOfLook[look], key.Item2, key.Item3, baked: look.IsBaked, fingerprint);
            var kept = _keptStatic.Take(fingerprint);
            if (kept != null)
            {
                g.Chunks.AddRange(kept.Chunks);
                if (!_scratch) StaticKept++;
            }
            else
            {
                var builder = _staticBuilder;
                builder.Clear();
                foreach (var part in plan.Parts)
                {
                    if (part.Triangles != null) builder.Add(part.Mesh, part.Triangles, part.Model, part.Tint);
                    else builder.Add(part.Mesh, part.Sub, part.Model, part.Tint);
                }
                foreach (var chunk in builder.Finish())
                {
                    var gpu = new GpuMesh();
                    if (gpu.Upload(builder.Positions(chunk), builder.Normals(chunk), builder.Colors(chunk), builder.Indices(chunk), Array.Empty<SubMesh>(), chunk.Bounds)) g.Chunks.Add(gpu);
                }
                if (!_scratch) StaticBuilt++;
            }
            g.InView = new bool[g.Chunks.Count];
            g.InShadow = new bool[g.Chunks.Count];
            if (g.Chunks.Count > 0) _static.Add(g);
        }
        foreach (var old in _keptStatic.End())
            foreach (var c in old.Chunks) c.Dispose();
        if (!_scratch) _meshPrints.BuildDone();
        // The first build has nothing to keep and is part of start-up; the later ones are what play feels.
        if (!_scratch && StaticRebuilds++ > 0)
            StaticSlowestRebuild = Math.Max(StaticSlowestRebuild, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    private KeptStatics<StaticGroup> _keptStatic = new();
    private readonly StaticBuilder _staticBuilder = new();
    private readonly MeshPrints _meshPrints = new();   // shared with scratch worlds: a print depends on the mesh alone
    private bool _scratch;   // drawing a scratch world: its static builds are not counted

    /// <summary>
    /// Draws a scratch world (an icon's stage) without giving up the merged static meshes of the world drawn each
    /// frame: the scratch world's statics are built apart and freed afterwards, and the other world's come back
    /// as they were, so drawing a run of icons costs the town no rebuild.
    /// </summary>
    public void RenderScratch(World world, int width, int height)
    {
        var (statics, looks, kept, version, owner) = (_static, _looks, _keptStatic, _staticVersion, _staticWorld);
        _static = new List<StaticGroup>();
        _looks = new StaticLooks();
        _keptStatic = new KeptStatics<StaticGroup>();
        _staticVersion = int.MinValue;
        _staticWorld = null;
        _scratch = true;
        try
        {
            Render(world, width, height);
        }
        finally
        {
            _scratch = false;
            foreach (var g in _static.Concat(_keptStatic.Held))
                foreach (var c in g.Chunks) c.Dispose();
            (_static, _looks, _keptStatic, _staticVersion, _staticWorld) = (statics, looks, kept, version, owner);
        }
    }

    /// <summary>Merged static meshes kept from the build before, and built anew, over the renderer's life.</summary>
    public int StaticKept { get; private set; }
    public int StaticBuilt { get; private set; }

    /// <summary>How many times the merged static meshes were brought up to date, and the longest after the first, in milliseconds.</summary>
    public int StaticRebuilds { get; private set; }
    public double StaticSlowestRebuild { get; private set; }

    /// <summary>The placed parts one merged static mesh is to be built from, and their fingerprint.</summary>
    private sealed class StaticPlan
    {
        public readonly List<StaticPart> Parts = new();
        public StaticFingerprint Print = StaticFingerprint.Start();

        public void Add(Mesh mesh, ulong meshPrint, SubMesh sub, List<int>? triangles, (int, int, int) cell, in Matrix4x4 model, PColor tint)
        {
            Parts.Add(new StaticPart(mesh, sub, triangles, model, tint));
            Print.Add(meshPrint, sub, triangles != null ? cell : null, model, tint);
        }
    }

    private readonly record struct StaticPart(Mesh Mesh, SubMesh Sub, List<int>? Triangles, Matrix4x4 Model, PColor Tint);

    /// <summary>Below this many triangles in all, a material's static meshes are merged whole, not by cell.</summary>
    private const int SparseStaticTriangles = 400;

    /// <summary>The materials of static meshes with fewer than <see cref="SparseStaticTriangles"/> triangles in all.</summary>
    private static HashSet<Material> SparseMaterials(IReadOnlyList<MeshRenderer> list)
    {
        var triangles = new Dictionary<Material, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < list.Count; i++)
        {
            var mesh = list[i].mesh;
            var mats = list[i].sharedMaterials;
            if (mesh == null || mats.Length == 0) continue;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var m = mats[Math.Min(s, mats.Length - 1)];
                if (m != null) triangles[m] = triangles.GetValueOrDefault(m) + mesh.GetSubMesh(s).indexCount / 3;
            }
        }
        var sparse = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        foreach (var (m, n) in triangles)
            if (n < SparseStaticTriangles) sparse.Add(m);
        return sparse;
    }

    // ---------------------------------------------------------------- meshes

    private GpuMesh? GetGpu(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        if (gpu.UploadedVersion != mesh.version)
        {
            if (!gpu.Upload(mesh) && mesh.vertexCount > GpuMesh.MaxVertices)
                Console.Error.WriteLine($"townfolk: mesh '{mesh.name}' has {mesh.vertexCount} vertices, more than one draw takes; it is not drawn.");
            gpu.Lod?.Dispose();
            gpu.Lod = null;
            // A mesh's own low-detail copy is used as given. Otherwise only small detailed things (props) get a
            // coarse copy: merging the corners of a building or a tree changes its shape where anyone can see it.
            var coarse = mesh.lowDetail is { vertexCount: > 0 } given
                ? new MeshLod.Result(given.vertices, given.normals, given.colors, given.triangles, SubMeshesOf(given))
                : gpu.IndexCount > 0 && gpu.ShadowByProxy ? MeshLod.Simplify(mesh) : null;
            if (gpu.IndexCount > 0 && coarse != null)
            {
                var copy = new GpuMesh();
                if (copy.Upload(coarse.Positions, coarse.Normals, coarse.Colors, coarse.Indices, coarse.SubMeshes, mesh.bounds)) gpu.Lod = copy;
                else copy.Dispose();
            }
        }
        gpu.LastUsedFrame = _frame;
        return gpu.IndexCount > 0 ? gpu : null;
    }

    private static SubMesh[] SubMeshesOf(Mesh mesh)
    {
        var subs = new SubMesh[mesh.subMeshCount];
        for (int i = 0; i < subs.Length; i++) subs[i] = mesh.GetSubMesh(i);
        return subs;
    }

    private void Forget(GpuMesh gpu)
    {
        _batchLookup.Remove((gpu, 0));
        for (int s = 0; s < gpu.SubMeshes.Length; s++) _batchLookup.Remove((gpu, s));
    }

    /// <summary>Frees the GPU copies of meshes nothing has drawn for a while (a reloaded scene's old meshes).</summary>
    private void PruneMeshes()
    {
        _staleRenderers.Clear();
        foreach (var (r, _) in _figureOf)
            if (r.IsDestroyed) _staleRenderers.Add(r);
        foreach (var r in _staleRenderers) _figureOf.Remove(r);
        _staleFigures.Clear();
        foreach (var (t, _) in _figures)
            if (t.IsDestroyed) _staleFigures.Add(t);
        foreach (var t in _staleFigures) _figures.Remove(t);
        _pruneList.Clear();
        foreach (var kv in _meshes)
            if (_frame - kv.Value.LastUsedFrame > 300) _pruneList.Add(kv.Key);
        foreach (var m in _pruneList)
        {
            var gpu = _meshes[m];
            Forget(gpu);
            if (gpu.Lod != null) Forget(gpu.Lod);
            gpu.Dispose();
            _meshes.Remove(m);
        }
    }

    // ---------------------------------------------------------------- matrices

    /// <summary>World to GL eye space: the engine's camera space (z forward) with z turned to point backward.</summary>
    private static Matrix4x4 GlView(Vector3 pos, Quaternion rot)
    {
        var camToWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        Matrix4x4.Invert(camToWorld, out var worldToCam);
        return worldToCam * Matrix4x4.CreateScale(1, 1, -1);
    }

    private static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 0.01f);
        far = MathF.Max(far, near + 0.01f);
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * MathX.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    private static Matrix4x4 Ortho(float halfWidth, float halfHeight, float near, float far)
    {
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    // ---------------------------------------------------------------- uniforms

    private static void SetMatrix(int loc, Matrix4x4 m) => Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    private static void SetColor(int loc, PColor c, float k) => SetVec3(loc, new Vector3(c.r, c.g, c.b) * k);

    /// <summary>
    /// How the characters' corners read the shadow map: a single comparison, not the 2 × 2 filtered one the pixels
    /// take. The corners are the vertex stage's, which a software GL runs on the drawing thread itself, and between
    /// corners a few pixels apart a filtered edge would not show.
    /// </summary>
    private static uint CornerShadowSampler()
    {
        uint sampler;
        Gl.GenSamplers(1, &sampler);
        Gl.SamplerParameteri(sampler, Gl.TextureMinFilter, Gl.Nearest);
        Gl.SamplerParameteri(sampler, Gl.TextureMagFilter, Gl.Nearest);
        Gl.SamplerParameteri(sampler, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.SamplerParameteri(sampler, Gl.TextureWrapT, Gl.ClampToEdge);
        Gl.SamplerParameteri(sampler, Gl.TextureCompareMode, Gl.CompareRefToTexture);
        Gl.SamplerParameteri(sampler, Gl.TextureCompareFunc, Gl.LessOrEqual);
        return sampler;
    }

    private void SetLitUniforms(in LitLocations loc, in ViewSetup v, RenderSettingsState env, int fog)
    {
        SetMatrix(loc.ViewProj, v.ViewProj);
        SetMatrix(loc.LightViewProj, v.SampledMatrix);
        SetVec3(loc.CameraPos, v.CamPos);
        SetVec3(loc.CameraForward, Vector3.Transform(Vector3.UnitZ, v.CamRot));
        SetInt(loc.FogMode, fog);
        SetVec3(loc.SunDir, v.SunDir);
        SetVec3(loc.SunColor, v.SunColor);
        SetFloat(loc.ShadowStrength, v.Shadows ? Mathf.Clamp01(v.Sun!.shadowStrength) : 0f);
        SetFloat(loc.ShadowNormalOffset, v.SampledHalf * 2f / ShadowMapSize * 1.5f);
        float ai = env.ambientIntensity;
        SetColor(loc.AmbientSky, env.ambientSkyColor, ai);
        SetColor(loc.AmbientEquator, env.ambientEquatorColor, ai);
        SetColor(loc.AmbientGround, env.ambientGroundColor, ai);
        SetColor(loc.FogColor, env.fogColor, 1f);
        SetVec3(loc.FogParams, new Vector3(env.fogStartDistance, env.fogEndDistance, env.fogDensity));
        int slot = 1;
        Rlgl.SetUniform(loc.ShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
    }

    private static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);

    private static void SetInt(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);

    private static Vector3 Rgb(PColor c) => new(c.r, c.g, c.b);

    internal static RColor ToRl(PColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        DisposePictures();
        foreach (var g in _meshes.Values) g.Dispose();
        _meshes.Clear();
        foreach (var g in _static.Concat(_keptStatic.Held))
            foreach (var c in g.Chunks) c.Dispose();
        _static.Clear();
        foreach (var vbo in _instanceVbos)
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        DisposeShadowMaps();
        Raylib.UnloadShader(_groundShadow);
        foreach (var shader in _litByFog) Raylib.UnloadShader(shader);
        Raylib.UnloadShader(_shadedPerVertex);
        uint sampler = _cornerShadowSampler;
        Gl.DeleteSamplers(1, &sampler);
        _sky.Dispose();
        Raylib.UnloadShader(_depth);
    }

    // ---------------------------------------------------------------- types

    private readonly struct LitLocations
    {
        public readonly int ViewProj, LightViewProj, CameraPos, CameraForward, FogMode, SunDir, SunColor, ShadowStrength, ShadowMap,
            ShadowNormalOffset, AmbientSky, AmbientEquator, AmbientGround, FogColor, FogParams;

        public LitLocations(Shader s)
        {
            ViewProj = Raylib.GetShaderLocation(s, "viewProj");
            LightViewProj = Raylib.GetShaderLocation(s, "lightViewProj");
            CameraPos = Raylib.GetShaderLocation(s, "cameraPos");
            CameraForward = Raylib.GetShaderLocation(s, "cameraForward");
            FogMode = Raylib.GetShaderLocation(s, "fogMode");
            SunDir = Raylib.GetShaderLocation(s, "sunDir");
            SunColor = Raylib.GetShaderLocation(s, "sunColor");
            ShadowStrength = Raylib.GetShaderLocation(s, "shadowStrength");
            ShadowMap = Raylib.GetShaderLocation(s, "shadowMap");
            ShadowNormalOffset = Raylib.GetShaderLocation(s, "shadowNormalOffset");
            AmbientSky = Raylib.GetShaderLocation(s, "ambientSky");
            AmbientEquator = Raylib.GetShaderLocation(s, "ambientEquator");
            AmbientGround = Raylib.GetShaderLocation(s, "ambientGround");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogParams = Raylib.GetShaderLocation(s, "fogParams");
        }
    }

    /// <summary>The copies of one mesh's sub-mesh drawn this frame, each marked with the passes that draw it.</summary>
    private sealed class Batch
    {
        public const byte ViewPass = 1, ShadowPass = 2;

        public readonly GpuMesh Mesh;
        public readonly int SubMesh;
        public float[] Data = new float[FloatsPerInstance * 16];
        public byte[] Passes = new byte[16];
        public int Count;
        public int ShadowFirst, ShadowCount, ViewFirst, ViewCount;

        public Batch(GpuMesh mesh, int subMesh)
        {
            Mesh = mesh;
            SubMesh = subMesh;
        }

        public void Add(in Matrix4x4 model, PColor color, Vector4 extra, byte passes)
        {
            if (Passes.Length <= Count)
            {
                Array.Resize(ref Data, Data.Length * 2);
                Array.Resize(ref Passes, Passes.Length * 2);
            }
            WriteRecord(Data, Count * FloatsPerInstance, model, color, extra);
            Passes[Count] = passes;
            Count++;
        }
    }

    private struct TransparentItem : IDistanced
    {
        public readonly GpuMesh Mesh;
        public readonly int SubMesh;
        public readonly Matrix4x4 Model;
        public readonly PColor Color;
        public readonly Vector4 Extra;
        public readonly float DistanceSq;
        float IDistanced.DistanceSq => DistanceSq;
        public readonly byte Passes;
        public int First;

        public TransparentItem(GpuMesh mesh, int subMesh, Matrix4x4 model, PColor color, Vector4 extra, float distanceSq, byte passes)
        {
            Mesh = mesh;
            SubMesh = subMesh;
            Model = model;
            Color = color;
            Extra = extra;
            DistanceSq = distanceSq;
            Passes = passes;
            First = -1;
        }
    }

    private sealed class StaticGroup
    {
        public readonly Material Material;   // of a baked group, the first of its materials: they share all but colour
        public readonly bool CastShadows, ReceiveShadows, Baked;
        public readonly ulong Fingerprint;   // of what its meshes were built from (StaticFingerprint)
        public readonly List<GpuMesh> Chunks = new();
        public bool[] InView = Array.Empty<bool>(), InShadow = Array.Empty<bool>();
        public int First;

        public StaticGroup(Material material, bool castShadows, bool receiveShadows, bool baked, ulong fingerprint)
        {
            Material = material;
            CastShadows = castShadows;
            ReceiveShadows = receiveShadows;
            Baked = baked;
            Fingerprint = fingerprint;
        }

        /// <summary>The colour each copy is drawn with: white over baked colours, else the material's as it is now.</summary>
        public PColor Tint => Baked ? PColor.white : Material.color;
    }

    /// <summary>Frustum planes (x·n + d ≥ 0 inside) from a row-vector view-projection matrix.</summary>
    private readonly struct Frustum
    {
        private readonly Vector4 _l, _r, _b, _t, _n, _f;

        public Frustum(Matrix4x4 m, float margin)
        {
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            _l = Norm(c4 + c1, margin);
            _r = Norm(c4 - c1, margin);
            _b = Norm(c4 + c2, margin);
            _t = Norm(c4 - c2, margin);
            _n = Norm(c4 + c3, margin);
            _f = Norm(c4 - c3, 0f);
        }

        private static Vector4 Norm(Vector4 p, float margin)
        {
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            return len > 0 ? new Vector4(p.X / len, p.Y / len, p.Z / len, p.W / len + margin) : p;
        }

        public bool Intersects(in Bounds b) => Test(_l, b) && Test(_r, b) && Test(_b, b) && Test(_t, b) && Test(_n, b) && Test(_f, b);

        private static bool Test(Vector4 p, in Bounds b)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            return Vector3.Dot(n, b.center) + Vector3.Dot(Vector3.Abs(n), b.extents) + p.W >= 0f;
        }
    }
}

/// <summary>Counts of the last drawn frame.</summary>
internal struct RenderStats
{
    public int DrawCalls, ShadowDrawCalls, Instances, Triangles, Renderers;
    public long CollectTicks, ShadowTicks;
    public bool ShadowMapDrawn;   // the sun's shadow map was drawn anew for this frame (else a kept one served)
}
