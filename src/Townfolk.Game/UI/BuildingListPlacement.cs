using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.UI;

/// <summary>
/// Keeps the building list clear of the player standing on the lot. In a landscape window the list sits at the
/// right edge, beside the player in the middle. In a portrait one there is no room beside the player: the list
/// goes across the screen above or below the figure, wherever there is more room, and shrinks to fit there.
/// Checked each frame the list is shown; allocates nothing.
/// </summary>
public sealed class BuildingListPlacement : Behaviour
{
    /// <summary>The player whose figure the list keeps clear of.</summary>
    public Transform? _player;
    /// <summary>Height of the figure above its feet, in world units.</summary>
    public float _figureHeight = 2.2f;
    /// <summary>Room kept round the figure and from the screen's edges, in reference pixels.</summary>
    public float _margin = 28f;
    /// <summary>Head-up display along the top and bottom edges that the list leaves free, in reference pixels.</summary>
    public float _topReserve = 210f, _bottomReserve = 170f;
    public float _width = 600f;
    public Vector2 _landscapeOffset = new(-24f, 40f);

    protected override void OnEnable() => Place();

    protected override void Update() => Place();

    private void Place()
    {
        var rt = RectTransform.Of(gameObject);
        var parent = rt.parentRect;
        if (parent == null) return;
        var size = parent.rect.size;
        var camera = Camera.main;
        if (size.Y <= size.X || _player == null || _player.gameObject.IsDestroyed || camera == null)
        {
            Set(rt, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), _landscapeOffset, _width, 1f);
            return;
        }

        // The figure's feet and head in the list's parent units (the canvas's reference pixels).
        float perPixel = size.Y / UIEventSystem.For(World).screenSize.Y;
        var feet = _player.position;
        float feetY = camera.WorldToInterfacePoint(feet).Y * perPixel;
        float headY = camera.WorldToInterfacePoint(feet + new Vector3(0f, _figureHeight, 0f)).Y * perPixel;
        float width = MathF.Min(_width, size.X - 2f * _margin);
        float height = MathF.Max(rt.rect.height, 1f);
        float below = size.Y - _bottomReserve - (feetY + _margin);
        float above = headY - _margin - _topReserve;
        if (below >= above)
            Set(rt, new Vector2(0f, 0f), new Vector2(0.5f, 0f), new Vector2(size.X * 0.5f, feetY + _margin), width, Fit(below, height));
        else
            Set(rt, new Vector2(0f, 0f), new Vector2(0.5f, 1f), new Vector2(size.X * 0.5f, headY - _margin), width, Fit(above, height));
    }

    private static float Fit(float room, float height) => Math.Clamp(room / height, 0.3f, 1f);

    private void Set(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 position, float width, float scale)
    {
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        if (rt.sizeDelta.X != width) rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
        var t = transform;
        if (t.localScale.X != scale || t.localScale.Y != scale) t.localScale = new Vector3(scale, scale, 1f);
    }
}
