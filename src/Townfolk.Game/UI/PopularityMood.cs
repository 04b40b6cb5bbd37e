using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.UI;

/// <summary>
/// Names the popularity band beside the bar, as a face and a word, from the band sprite the bar's fill shows,
/// so the band reads without telling colours apart.
/// </summary>
public sealed class PopularityMood : Behaviour
{
    public static readonly string[] BandWords = { "Great", "Good", "Low", "Critical!" };

    /// <summary>The bar's fill, whose sprite is the band.</summary>
    public Image? _barFill;
    /// <summary>The band sprites, in band order.</summary>
    public Sprite[] _bands = Array.Empty<Sprite>();
    public Image? _face;
    /// <summary>One face per band.</summary>
    public Sprite[] _faces = Array.Empty<Sprite>();
    public TextLabel? _word;
    /// <summary>A tint of the fill and the face per band, so a plain drawing of them still differs by band.</summary>
    public Color[] _bandColors = Array.Empty<Color>();

    private Sprite? _shown;

    protected override void Update()
    {
        var band = _barFill?.sprite;
        if (ReferenceEquals(band, _shown)) return;
        _shown = band;
        for (int i = 0; i < _bands.Length; i++)
        {
            if (!ReferenceEquals(_bands[i], band)) continue;
            if (_face != null && i < _faces.Length) _face.sprite = _faces[i];
            if (_word != null && i < BandWords.Length) _word.text = BandWords[i];
            if (i < _bandColors.Length)
            {
                if (_barFill != null) _barFill.color = _bandColors[i];
                if (_face != null) _face.color = _bandColors[i];
            }
            return;
        }
    }
}
