using System.Runtime.InteropServices;
using Raylib_cs;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// The drawing layer's batch for the interface, text and sprites, made small: each time it fills it is uploaded in
/// one piece, and a piece of a few kilobytes is queued by Mesa's GL thread where the layer's default batch (8,192
/// quads, ~200 KB) makes that thread wait for the drawing to catch up. The interface draws a few hundred quads a
/// frame, so the smaller batch costs a handful of extra draws.
/// </summary>
internal sealed unsafe class SmallDrawingBatch : IDisposable
{
    /// <summary>Quads a piece holds: 512 corners, ~6 KB of positions.</summary>
    public const int Quads = 128;

    private RenderBatch* _batch;

    private SmallDrawingBatch(RenderBatch* batch) => _batch = batch;

    /// <summary>Makes a small batch (four pieces in turn, so one is filled while the others are drawn) the active one.</summary>
    public static SmallDrawingBatch Install()
    {
        var batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(4, Quads);
        Rlgl.SetRenderBatchActive(batch);
        return new SmallDrawingBatch(batch);
    }

    /// <summary>Draws what is left in it, gives the layer its default batch back and frees this one.</summary>
    public void Dispose()
    {
        if (_batch == null) return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
