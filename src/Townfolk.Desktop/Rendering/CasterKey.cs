using System.Numerics;
using System.Runtime.CompilerServices;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// A running fingerprint (64-bit FNV-1a over 32-bit words) of a frame's shadow-map casters: which mesh and part
/// each is and where it stands. The same casters in the same places, in the same order, give the same key, so a
/// kept shadow map is known to still hold; any caster that moves, changes mesh, comes or goes changes it.
/// </summary>
internal struct CasterKey
{
    private const ulong Basis = 14695981039346656037UL, Prime = 1099511628211UL;

    private ulong _hash;

    public static CasterKey Start() => new() { _hash = Basis };

    public readonly ulong Value => _hash;

    public void Add(object item, int part, in Matrix4x4 placement)
    {
        Add(RuntimeHelpers.GetHashCode(item));
        Add(part);
        Add(placement.M11); Add(placement.M12); Add(placement.M13);
        Add(placement.M21); Add(placement.M22); Add(placement.M23);
        Add(placement.M31); Add(placement.M32); Add(placement.M33);
        Add(placement.M41); Add(placement.M42); Add(placement.M43);
    }

    public void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

    public void Add(int value) => _hash = (_hash ^ (uint)value) * Prime;
}
