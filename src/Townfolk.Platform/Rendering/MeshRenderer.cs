using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Rendering;

/// <summary>
/// Draws a mesh with a list of materials (material i shades sub-mesh i; a single material shades them all).
///
/// <see cref="sharedMaterials"/> are the materials as assigned, possibly shared with other renderers.
/// Reading <see cref="materials"/> (or <see cref="material"/>) first gives this renderer its own copies of
/// them, so changing their colours affects only this renderer; later reads return the same copies.
/// The arrays are held as given, not copied. An object marked static when its renderer is enabled is merged
/// into the static batch and must not move afterwards.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private static readonly Material[] s_none = Array.Empty<Material>();

    private Mesh? _mesh;
    private Material[] _materials = s_none;
    private List<Material>? _owned;     // copies this renderer made of shared materials
    internal int _registryIndex = -1;
    internal bool _registeredStatic;

    /// <summary>Casts shadows from the sun.</summary>
    public bool castShadows = true;

    /// <summary>Is darkened by the sun's shadows.</summary>
    public bool receiveShadows = true;

    public Mesh? mesh
    {
        get => _mesh;
        set { _mesh = value; Changed(); }
    }

    public Material[] sharedMaterials
    {
        get => _materials;
        set { _materials = value ?? s_none; Changed(); }
    }

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetSlot0(value);
    }

    /// <summary>This renderer's own materials (copies made on first read); setting assigns the list as given.</summary>
    public Material[] materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) MakeOwn(i);
            return _materials;
        }
        set => sharedMaterials = value;
    }

    /// <summary>The first of <see cref="materials"/> (this renderer's own copy); setting replaces the first slot.</summary>
    public Material? material
    {
        get
        {
            if (_materials.Length == 0) return null;
            MakeOwn(0);
            return _materials[0];
        }
        set => SetSlot0(value);
    }

    /// <summary>The mesh's box in world space.</summary>
    public Bounds bounds => _mesh == null ? new Bounds(transform.position, Vector3.Zero) : _mesh.bounds.Transformed(transform.localToWorldMatrix);

    /// <summary>True while the renderer is in the world's draw lists.</summary>
    public bool isVisible => _registryIndex >= 0;

    private void MakeOwn(int slot)
    {
        var m = _materials[slot];
        if (m == null) return;
        _owned ??= new List<Material>(_materials.Length);
        if (_owned.Contains(m)) return;
        var copy = new Material(m);
        _owned.Add(copy);
        _materials[slot] = copy;
        Changed();
    }

    private void SetSlot0(Material? value)
    {
        if (value == null) { _materials = s_none; Changed(); return; }
        if (_materials.Length == 0) _materials = new[] { value };
        else _materials[0] = value;
        Changed();
    }

    private void Changed()
    {
        if (_registryIndex >= 0 && _registeredStatic) RenderRegistry.Of(World).StaticChanged();
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);

    internal override void ReserveRoom(int more) => RenderRegistry.Of(World).Reserve(gameObject.isStatic, more);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
