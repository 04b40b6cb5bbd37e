using PColor = Townfolk.Platform.Core.Color;
using Material = Townfolk.Platform.Rendering.Material;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// Which static materials have their colour baked into merged meshes, and whether any of them has changed since.
/// Opaque materials that differ only in colour can then share one mesh and one draw; a material whose look changes
/// after it was baked is kept apart from then on, so it is drawn with its colour as it is each frame.
/// </summary>
internal sealed class StaticLooks
{
    /// <summary>
    /// What merged meshes are keyed by: for a baked material its emission and whether it is lit (the colour is in the
    /// vertices); for any other (see-through, a colour no vertex can hold, or one that has changed) the material itself.
    /// </summary>
    public readonly record struct Look(Material? Material, PColor Emission, bool Unlit)
    {
        public bool IsBaked => Material == null;
    }

    private readonly List<(Material Material, PColor Color, PColor Emission, bool Unlit)> _baked = new();
    private readonly HashSet<Material> _noted = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Material> _changing = new(ReferenceEqualityComparer.Instance);

    public Look Of(Material m)
    {
        var c = m.color;
        bool fits = c.a >= 1f && c.r is >= 0f and <= 1f && c.g is >= 0f and <= 1f && c.b is >= 0f and <= 1f;
        return fits && !_changing.Contains(m) ? new Look(null, m.emissionColor, m.unlit) : new Look(m, default, false);
    }

    /// <summary>Notes a material baked into the meshes being built, with its look as it is now.</summary>
    public void Baked(Material m)
    {
        if (_noted.Add(m)) _baked.Add((m, m.color, m.emissionColor, m.unlit));
    }

    /// <summary>The meshes are being built anew: what was baked into the old ones no longer counts.</summary>
    public void Rebuilding()
    {
        _baked.Clear();
        _noted.Clear();
    }

    /// <summary>Another world's statics: nothing of this one's counts.</summary>
    public void Forget()
    {
        Rebuilding();
        _changing.Clear();
    }

    /// <summary>True when a baked material's look has changed; that material is not baked again. Allocates nothing.</summary>
    public bool Changed()
    {
        bool changed = false;
        for (int i = 0; i < _baked.Count; i++)
        {
            var (m, color, emission, unlit) = _baked[i];
            if (m.color == color && m.emissionColor == emission && m.unlit == unlit) continue;
            _changing.Add(m);
            changed = true;
        }
        return changed;
    }
}
