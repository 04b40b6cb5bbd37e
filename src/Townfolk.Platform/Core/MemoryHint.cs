using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Townfolk.Platform.Core;

/// <summary>
/// Asks the processor to start loading objects a loop will reach a few turns later. The per-frame sweeps over
/// citizens visit objects scattered over the heap, and waiting on memory is most of their cost; a hint issued
/// early overlaps those waits. Only a hint: it changes no value, and a stale address never faults.
/// </summary>
internal static class MemoryHint
{
    private const int Line = 64;

    /// <summary>Starts loading the first <paramref name="lines"/> cache lines of an object (none on processors without the hint).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? obj, int lines)
    {
        if (!Sse.IsSupported || obj is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref obj);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + i * Line);
    }
}
