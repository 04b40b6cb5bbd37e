using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Settings;

/// <summary>
/// Keeps a page of the pause menu whole on screen: where the window's canvas has less room than the page as
/// designed (a portrait or small window, a large interface size), the page shrinks evenly about its centre,
/// and it is back at full size wherever it fits. Checked each frame the page is shown; allocates nothing.
/// </summary>
public sealed class PageFit : Behaviour
{
    /// <summary>Room kept free round the page, in reference pixels (the focus frames stand just outside their controls).</summary>
    public float margin = 24f;

    protected override void OnEnable() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        var rt = RectTransform.Of(gameObject);
        var parent = rt.parentRect;
        if (parent == null) return;
        rt.EnsureLayout();
        var size = rt.rect.size;
        var room = parent.rect.size - new Vector2(2f * margin);
        float scale = 1f;
        if (size.X > 0f && room.X < size.X) scale = MathF.Min(scale, MathF.Max(room.X, 1f) / size.X);
        if (size.Y > 0f && room.Y < size.Y) scale = MathF.Min(scale, MathF.Max(room.Y, 1f) / size.Y);
        var t = transform;
        if (t.localScale.X != scale || t.localScale.Y != scale) t.localScale = new Vector3(scale, scale, 1f);
    }
}
