using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Cosmetics;

/// <summary>
/// Places the store's preview frame for the shape of the window: beside the shelf of cards and above the
/// details where the screen is wide enough for two columns, else along the bottom to the left of the details,
/// where a tall window leaves room below the shelf. Looked at every frame (a resize needs no event); nothing
/// changes, and nothing is laid out again, while the shape stays.
/// </summary>
public sealed class StorePreviewLayout : Behaviour
{
    public RectTransform? _frame;
    public RectTransform? _shelf;
    public RectTransform? _details;
    /// <summary>Size of the frame where there is room for it above the details (less high on a short screen).</summary>
    public Vector2 _wideSize = new(640f, 500f);
    /// <summary>Room kept to the screen's edges, and between the frame and the details, in reference pixels.</summary>
    public float _margin = 60f;
    public float _gap = 20f;
    /// <summary>How far down from the top the wide frame starts (below the counters in the corner).</summary>
    public float _top = 120f;

    protected override void OnEnable() => Place();

    protected override void Update() => Place();

    private void Place()
    {
        if (_frame == null || _shelf == null || _details == null || _frame.parentRect is not { } parent) return;
        var screen = parent.rect.size;
        var details = _details.sizeDelta;
        if (screen.X >= _shelf.sizeDelta.X + details.X + 3f * _margin)
        {
            // A short screen (a very wide window) gives the frame only the height left above the details.
            float height = MathF.Max(0f, MathF.Min(_wideSize.Y, screen.Y - _top - _gap - details.Y - _margin));
            _frame.AnchorAt(new Vector2(1f, 0f), new Vector2(_wideSize.X, height), new Vector2(-_margin, _top));
            return;
        }
        float width = MathF.Max(0f, MathF.Min(details.Y, screen.X - details.X - 2f * _margin - _gap));
        _frame.AnchorAt(new Vector2(1f, 1f), new Vector2(width, details.Y), new Vector2(-(_margin + details.X + _gap), -_margin));
    }
}
