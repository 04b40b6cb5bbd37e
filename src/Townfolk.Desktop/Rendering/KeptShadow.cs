namespace Townfolk.Desktop.Rendering;

/// <summary>
/// Decides, frame by frame, how the view camera's shadow map is made from the key of its still casters (see
/// <see cref="CasterKey"/>): from the kept map while the key matches the one it was drawn with; after a change, by
/// drawing the kept map anew once the key has held for a frame; and meanwhile, or while something keeps moving,
/// by drawing everything straight into the frame's own map, so a kept map is never drawn only to be thrown away.
/// </summary>
internal sealed class KeptShadow
{
    public enum Way
    {
        /// <summary>Draw every caster into the frame's map.</summary>
        Direct,
        /// <summary>Copy the kept map, then draw only what moves.</summary>
        FromKept,
        /// <summary>Draw the kept map anew, then as <see cref="FromKept"/>.</summary>
        RedrawKept,
    }

    private ulong _keptKey, _previousKey;
    private bool _kept, _hasPrevious;

    /// <summary>The way for a frame whose still casters come to <paramref name="key"/>; <paramref name="keeps"/> false for a view that keeps nothing.</summary>
    public Way Next(bool keeps, ulong key)
    {
        // A view that keeps nothing (a camera drawn into a picture) leaves the view camera's run of frames alone.
        if (!keeps) return Way.Direct;
        bool settled = _hasPrevious && key == _previousKey;
        _previousKey = key;
        _hasPrevious = true;
        if (_kept && key == _keptKey) return Way.FromKept;
        if (!settled) return Way.Direct;
        _keptKey = key;
        _kept = true;
        return Way.RedrawKept;
    }
}
