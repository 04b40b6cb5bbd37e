using Mesh = Townfolk.Platform.Rendering.Mesh;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// Each static mesh's geometry fingerprint (<see cref="StaticFingerprint.OfMesh"/>), worked out once per version of
/// the mesh rather than at every rebuild: placing a building rebuilt the plan of the whole town, hashing every
/// mesh's arrays again, and the art made in code shares its buildings' and props' meshes from one level to the next.
/// A mesh changed in place counts as changed once it is marked so (<see cref="Mesh.MarkChanged"/>), as for its upload.
/// Meshes no build has asked for in the last two are forgotten, so a gone scene's meshes are not held.
/// </summary>
internal sealed class MeshPrints
{
    private readonly Dictionary<Mesh, (int Version, ulong Print, int Build)> _prints = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private int _build;

    /// <summary>How many meshes' arrays were hashed (a print not found for the mesh's present version).</summary>
    public int Hashed { get; private set; }

    public int Count => _prints.Count;

    public ulong Of(Mesh mesh)
    {
        if (_prints.TryGetValue(mesh, out var held) && held.Version == mesh.version)
        {
            if (held.Build != _build) _prints[mesh] = held with { Build = _build };
            return held.Print;
        }
        ulong print = StaticFingerprint.OfMesh(mesh);
        Hashed++;
        _prints[mesh] = (mesh.version, print, _build);
        return print;
    }

    /// <summary>A build is done: what neither it nor the one before asked for is let go.</summary>
    public void BuildDone()
    {
        _stale.Clear();
        foreach (var (mesh, held) in _prints)
            if (held.Build < _build - 1) _stale.Add(mesh);
        foreach (var mesh in _stale) _prints.Remove(mesh);
        _stale.Clear();
        _build++;
    }
}
