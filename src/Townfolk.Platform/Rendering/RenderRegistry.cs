using Townfolk.Platform.Core;

namespace Townfolk.Platform.Rendering;

/// <summary>
/// What the renderer draws, per world: the live mesh renderers (static and moving apart), cameras and lights.
/// Components add themselves when they become active and enabled and leave when they stop, so the renderer
/// never walks the scene. The static set carries a version so the renderer rebuilds its merged static
/// meshes only when that set (or a static renderer's mesh or materials) changes.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<MeshRenderer> _static = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();

    public static RenderRegistry Of(World world) => world.GetSystem<RenderRegistry>();

    /// <summary>Renderers on objects not marked static: drawn from their transforms every frame.</summary>
    public IReadOnlyList<MeshRenderer> DynamicRenderers => _dynamic;

    /// <summary>Renderers on objects marked static when they were enabled: merged once into big meshes.</summary>
    public IReadOnlyList<MeshRenderer> StaticRenderers => _static;

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Screen size in pixels, kept current by the desktop host (tests may set it).</summary>
    public System.Numerics.Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Changes whenever the static set, or the mesh or materials of a static renderer, change.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>The main camera: the first live camera tagged "MainCamera", else the first live camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].gameObject.tag == Camera.MainCameraTag) return _cameras[i];
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>
    /// The camera the screen shows: the live camera of highest depth (the later one on a tie), leaving out those
    /// that draw into an interface element.
    /// </summary>
    public Camera? ViewCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].targetImage == null && (best == null || _cameras[i].depth >= best.depth)) best = _cameras[i];
            return best;
        }
    }

    /// <summary>The sun: the brightest live directional light.</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            for (int i = 0; i < _lights.Count; i++)
            {
                var l = _lights[i];
                if (l.type != LightType.Directional) continue;
                if (best == null || l.intensity > best.intensity) best = l;
            }
            return best;
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (r._registryIndex >= 0) return;
        r._registeredStatic = r.gameObject.isStatic;
        var list = r._registeredStatic ? _static : _dynamic;
        r._registryIndex = list.Count;
        list.Add(r);
        if (r._registeredStatic) StaticVersion++;
    }

    /// <summary>Room for <paramref name="more"/> more renderers of the kind (static or moving).</summary>
    internal void Reserve(bool isStatic, int more)
    {
        var list = isStatic ? _static : _dynamic;
        list.EnsureCapacity(list.Count + more);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r._registryIndex;
        if (i < 0) return;
        var list = r._registeredStatic ? _static : _dynamic;
        var last = list[^1];
        list[i] = last;
        last._registryIndex = i;
        list.RemoveAt(list.Count - 1);
        r._registryIndex = -1;
        if (r._registeredStatic) StaticVersion++;
    }

    internal void StaticChanged() => StaticVersion++;

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Light l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void Remove(Light l) => _lights.Remove(l);
}
