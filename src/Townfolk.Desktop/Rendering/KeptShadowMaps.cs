using System.Numerics;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// Which of the view camera's shadow maps a frame draws and which it reads. A map is drawn only when the casters'
/// key or the camera changes, into the next map in turn; that frame reads the map before it (if the same camera
/// drew it), so the view never waits for the rasteriser to finish the new one, and every later frame reads the new
/// one until the key changes again. With three maps in turn, a map being drawn is never one the frame before read.
/// </summary>
internal sealed class KeptShadowMaps
{
    public const int Count = 3;

    private int _newest = -1;
    private ulong _key;
    private object? _camera;
    private Matrix4x4 _matrix;
    private float _half;

    /// <summary>What a frame does with its shadow maps.</summary>
    public readonly record struct Choice(int Draw, int Read, Matrix4x4 ReadMatrix, float ReadHalf)
    {
        /// <summary>No map to draw: a kept one serves.</summary>
        public bool Kept => Draw < 0;
    }

    public Choice Next(object camera, ulong key, in Matrix4x4 matrix, float half)
    {
        bool sameCamera = _newest >= 0 && ReferenceEquals(_camera, camera);
        if (sameCamera && key == _key) return new Choice(-1, _newest, _matrix, _half);
        int draw = (_newest + 1) % Count;
        var choice = sameCamera ? new Choice(draw, _newest, _matrix, _half) : new Choice(draw, draw, matrix, half);
        _newest = draw;
        _key = key;
        _camera = camera;
        _matrix = matrix;
        _half = half;
        return choice;
    }
}
