using System.Numerics;
using Raylib_cs;
using Image = Townfolk.Platform.Interface.Image;
using PColor = Townfolk.Platform.Core.Color;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using Transform = Townfolk.Platform.Core.Transform;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// Draws the screen canvases over the scene, back to front as their draw lists give them: images (plain or
/// rounded rectangles, tinted, filled horizontally, vertically or radially), text labels (the bundled font,
/// sized from the canvas scale, wrapped and aligned, with every style flag), the floating joystick and the
/// pictures of cameras shown in interface elements (drawn by the scene renderer first).
/// An image with a sprite draws its picture from the <see cref="SpriteAtlas"/>, tinted by its colour.
/// </summary>
internal sealed class InterfaceRenderer : IDisposable
{
    private const float SmallCapsScale = 0.78f;

    private readonly Font[] _fonts = new Font[4];   // regular, bold, italic, bold italic
    private readonly bool _ownFonts;
    private readonly List<Graphic> _drawList = new();
    private readonly Dictionary<TextLabel, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextLabel> _stale = new();
    private long _frame;

    private readonly SpriteAtlas _atlas;
    private readonly TextWidthMeasure _measure;
    private readonly List<TextSpan> _spans = new();

    public InterfaceRenderer(FontAtlases fonts, SpriteAtlas atlas)
    {
        _atlas = atlas;
        _measure = MeasureText;
        _ownFonts = true;
        fonts.Fonts(Console.Error).CopyTo(_fonts, 0);
    }

    public void Render(World world, int width, int height)
    {
        _frame++;
        // The icons are rendered once the first frame is on the screen, before this frame's interface needs them.
        if (_frame >= 2 && _atlas.HasPendingIcons) _atlas.RenderPendingIcons();
        var ui = UIEventSystem.For(world);
        ui.textMeasure = _measure;
        var canvases = ui.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.renderMode != CanvasRenderMode.ScreenSpace) continue;
            canvas.CollectDrawList(_drawList);
            for (int i = 0; i < _drawList.Count; i++)
            {
                switch (_drawList[i])
                {
                    case Image image: DrawImage(image); break;
                    case TextLabel label: DrawLabel(label); break;
                    case Joystick stick: DrawJoystick(stick); break;
                    case CameraImage picture: DrawCameraImage(picture); break;
                }
            }
        }
        _drawList.Clear();
        if (_frame % 600 == 0) ForgetStaleLayouts();
    }

    // ---------------------------------------------------------------- pause

    private static readonly byte[] s_paused = System.Text.Encoding.UTF8.GetBytes("Paused\0");
    private static readonly byte[] s_resume = System.Text.Encoding.UTF8.GetBytes("Press Esc to play on\0");

    /// <summary>The pause overlay over everything: the picture dimmed, "Paused" and how to go on.</summary>
    public void DrawPauseOverlay(int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, new RColor(14, 20, 32, 150));
        float scale = MathF.Min(width / 1920f, height / 1080f) * 1.3f;
        scale = MathF.Max(scale, 0.45f);
        float big = 120f * scale, small = 44f * scale;
        var bold = _fonts[1];
        var regular = _fonts[0];
        float w1 = Measure(bold, s_paused, big), w2 = Measure(regular, s_resume, small);
        float y = height * 0.5f - (big + small * 1.6f) * 0.5f;
        float cardW = MathF.Max(w1, w2) + 120f * scale, cardH = big + small * 1.6f + 80f * scale;
        Rounded(new Rect((width - cardW) * 0.5f, y - 40f * scale, cardW, cardH), 40f * scale, new RColor(30, 42, 62, 230));
        DrawText(bold, s_paused, new Vector2(MathF.Round((width - w1) * 0.5f), MathF.Round(y)), big, Spacing(big), RColor.White);
        DrawText(regular, s_resume, new Vector2(MathF.Round((width - w2) * 0.5f), MathF.Round(y + big + small * 0.45f)), small, Spacing(small), new RColor(255, 233, 168, 255));
    }

    private static unsafe float Measure(Font font, byte[] utf8, float size)
    {
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
    }

    // ---------------------------------------------------------------- the interface in the world

    private const float PlainUnitsPerPixel = 0.01f;
    private readonly List<WorldItem> _worldItems = new();
    private IReadOnlyList<TextLabel>? _labels;
    private IReadOnlyList<Image>? _images;
    private World? _trackedWorld;
    private bool _inWorld;

    /// <summary>The scene renderer of the frame (given to <see cref="RenderWorld"/>), which holds the cameras' pictures.</summary>
    private SceneRenderer? _scene;

    private readonly struct WorldItem(float distanceSq, Canvas? canvas, Graphic? plain) : IDistanced
    {
        public readonly float DistanceSq = distanceSq;
        float IDistanced.DistanceSq => DistanceSq;
        public readonly Canvas? Canvas = canvas;
        public readonly Graphic? Plain = plain;
    }

    /// <summary>
    /// Draws the world-space canvases, and the text labels and images on plain scene objects, into the view the
    /// scene renderer just drew: depth-tested against the scene (a building hides a sign behind it) without
    /// writing depth, farthest first. Each lies in its object's plane (turned round when seen from behind), or
    /// faces the camera when its object has a <see cref="Billboard"/>. A plain label is centred on its object,
    /// its font size in hundredths of a world unit; a plain image is a unit square.
    /// </summary>
    public void RenderWorld(World world, SceneRenderer scene)
    {
        _scene = scene;
        if (!scene.HasView) return;
        if (!ReferenceEquals(world, _trackedWorld))
        {
            _trackedWorld = world;
            _labels = world.Track<TextLabel>();
            _images = world.Track<Image>();
        }
        var camPos = scene.CameraPosition;
        var camForward = Vector3.Transform(Vector3.UnitZ, scene.CameraRotation);
        float far = scene.FarClip;
        _worldItems.Clear();
        var canvases = UIEventSystem.For(world).Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.renderMode == CanvasRenderMode.WorldSpace && c.isActiveAndEnabled) Consider(c.transform.position, c, null);
        }
        ConsiderPlain(_labels!);
        ConsiderPlain(_images!);
        if (_worldItems.Count == 0) return;
        FarthestFirst.Sort(_worldItems);

        void Consider(Vector3 at, Canvas? canvas, Graphic? plain)
        {
            var to = at - camPos;
            float along = Vector3.Dot(to, camForward);
            if (along < -2f || along > far) return;
            _worldItems.Add(new WorldItem(to.LengthSquared(), canvas, plain));
        }

        void ConsiderPlain<T>(IReadOnlyList<T> list) where T : Graphic
        {
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (g.GetComponent<RectTransform>() == null) Consider(g.transform.position, null, g);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        MultMatrix(scene.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        MultMatrix(scene.View);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _inWorld = true;

        for (int i = 0; i < _worldItems.Count; i++)
        {
            var item = _worldItems[i];
            if (item.Canvas != null) DrawWorldCanvas(item.Canvas, scene);
            else if (item.Plain is TextLabel label) DrawPlainLabel(label, scene);
            else if (item.Plain is Image image) DrawPlainImage(image, scene);
        }

        _inWorld = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Multiplies the current GL matrix by a row-vector matrix: its fields in memory order are the column-major
    /// array GL takes (the Matrix4x4 overload copies through an array on every call).
    /// </summary>
    private static unsafe void MultMatrix(Matrix4x4 m) => Rlgl.MultMatrixf((float*)&m);

    /// <summary>From a panel's pixels (y down, origin at its top-left) to the world, through its object's placement.</summary>
    private static Matrix4x4 Placement(Transform t, Rect pixels, Vector2 pivot, float unitsPerPixel, SceneRenderer scene)
    {
        var rotation = t.rotation;
        var billboard = t.gameObject.GetComponent<Billboard>();
        if (billboard != null && billboard.isActiveAndEnabled) rotation = billboard.Facing(scene.CameraRotation);
        else
        {
            // Seen from behind, a flat panel is drawn turned round (a sign painted on both faces), never mirrored.
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            if (Vector3.Dot(forward, t.position - scene.CameraPosition) < 0f)
                rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        var anchor = new Vector3(pixels.x + pixels.width * pivot.X, pixels.y + pixels.height * pivot.Y, 0f);
        return Matrix4x4.CreateTranslation(-anchor) * Matrix4x4.CreateScale(unitsPerPixel, -unitsPerPixel, unitsPerPixel)
            * Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(t.position);
    }

    private void DrawWorldCanvas(Canvas canvas, SceneRenderer scene)
    {
        canvas.CollectDrawList(_drawList);
        if (_drawList.Count == 0) return;
        var rt = canvas.rectTransform;
        var size = rt.sizeDelta;
        var m = Placement(canvas.transform, new Rect(0f, 0f, size.X, size.Y), rt.pivot, canvas.worldUnitsPerPixel, scene);
        Rlgl.PushMatrix();
        MultMatrix(m);
        for (int i = 0; i < _drawList.Count; i++)
        {
            switch (_drawList[i])
            {
                case Image image: DrawImage(image); break;
                case TextLabel label: DrawLabel(label); break;
            }
        }
        Rlgl.PopMatrix();
        _drawList.Clear();
    }

    private void DrawPlainLabel(TextLabel label, SceneRenderer scene)
    {
        var color = label.drawColor;
        if (color.a <= 0f || label.renderedText.Length == 0) return;
        float size = MathF.Max(1f, label.fontSize);
        var font = FontFor(label);
        var layout = Layout(label, font, label.renderedText, size, 0f);
        float width = 0f;
        for (int i = 0; i < layout.Lines.Count; i++) width = MathF.Max(width, layout.Lines[i].Width);
        float height = layout.Lines.Count * (size + label.lineSpacing) - label.lineSpacing;
        var r = new Rect(0f, 0f, width, height);
        var m = Placement(label.transform, r, new Vector2(0.5f, 0.5f), PlainUnitsPerPixel, scene);
        Rlgl.PushMatrix();
        MultMatrix(m);
        DrawLabel(label, r, 1f, color, wrapWidth: 0f);
        Rlgl.PopMatrix();
    }

    private void DrawPlainImage(Image image, SceneRenderer scene)
    {
        var r = new Rect(0f, 0f, 100f, 100f);
        var m = Placement(image.transform, r, new Vector2(0.5f, 0.5f), PlainUnitsPerPixel, scene);
        Rlgl.PushMatrix();
        MultMatrix(m);
        DrawImage(image, r, 1f);
        Rlgl.PopMatrix();
    }

    // ---------------------------------------------------------------- images

    /// <summary>What a camera sees, drawn this frame by the scene renderer into a picture of the element's size.</summary>
    private void DrawCameraImage(CameraImage image)
    {
        var r = image.drawRect;
        var color = image.drawColor;
        if (_scene == null || color.a <= 0f || r.width <= 0f || r.height <= 0f || !_scene.TryGetPicture(image, out var texture)) return;
        // Render textures are stored bottom row first.
        var source = new Rectangle(0f, 0f, texture.Width, -texture.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0f, SceneRenderer.ToRl(color));
    }

    private void DrawImage(Image image) => DrawImage(image, image.drawRect, image.drawScale);

    private void DrawImage(Image image, Rect full, float scale)
    {
        var color = image.drawColor;
        if (color.a <= 0f) return;
        if (full.width <= 0f || full.height <= 0f) return;
        var sprite = image.sprite;
        SpriteAtlas.Entry entry = default;
        bool known = sprite != null && _atlas.TryGet(sprite, out entry);
        if (!known)
        {
            // No sprite: the image is its colour; an unknown one: a neutral rounded rectangle in that colour.
            float radius = image.cornerRadius * scale;
            if (sprite != null) radius = MathF.Max(radius, MathF.Min(full.width, full.height) * 0.18f);
            var c = sprite != null ? color * new PColor(0.82f, 0.82f, 0.84f) : color;
            FilledShape(image, full, c, radius);
            return;
        }
        switch (entry.Kind)
        {
            case SpriteAtlas.Kind.Picture:
                DrawPicture(image, full, entry.Texture, color);
                break;
            case SpriteAtlas.Kind.Panel:
                DrawPanel(image.GetDrawRect(full, out _), color, image.cornerRadius > 0f ? image.cornerRadius * scale : 22f * scale, scale);
                break;
            case SpriteAtlas.Kind.Slot:
            case SpriteAtlas.Kind.SelectedSlot:
                DrawSlot(image.GetDrawRect(full, out _), color, image.cornerRadius > 0f ? image.cornerRadius * scale : 18f * scale, scale, entry.Kind == SpriteAtlas.Kind.SelectedSlot);
                break;
            case SpriteAtlas.Kind.Band:
                DrawBand(full, image.GetDrawRect(full, out _), entry.Band, color, image.cornerRadius * scale, scale, clip: !_inWorld);
                break;
        }
    }

    /// <summary>A plain colour over the image's (filled part of its) rectangle, rounded when asked.</summary>
    private static void FilledShape(Image image, Rect full, PColor color, float radius)
    {
        var rc = SceneRenderer.ToRl(color);
        if (image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360)
        {
            RadialFan(full, image.fillAmount, image.fillOrigin, image.fillClockwise, 0, rc, premultiplied: false);
            return;
        }
        var r = image.GetDrawRect(full, out _);
        if (r.width <= 0f || r.height <= 0f) return;
        Rounded(r, radius, rc);
    }

    private static void Rounded(Rect r, float radius, RColor color)
    {
        var rect = new Rectangle(r.x, r.y, r.width, r.height);
        if (radius > 0.5f)
        {
            float roundness = Math.Clamp(radius * 2f / MathF.Min(r.width, r.height), 0f, 1f);
            Raylib.DrawRectangleRounded(rect, roundness, Math.Clamp((int)(radius / 2f), 4, 16), color);
        }
        else Raylib.DrawRectangleRec(rect, color);
    }

    /// <summary>A texture picture: fitted (preserveAspect), cut by a horizontal or vertical fill, or swept by a radial one.</summary>
    private static void DrawPicture(Image image, Rect full, Texture2D texture, PColor color)
    {
        // The pictures hold premultiplied colour; so does the tint.
        var tint = SceneRenderer.ToRl(new PColor(color.r * color.a, color.g * color.a, color.b * color.a, color.a));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var r = image.GetDrawRect(full, out var uv);
        if (image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360)
            RadialFan(r, image.fillAmount, image.fillOrigin, image.fillClockwise, texture.Id, tint, premultiplied: true);
        else if (r.width > 0f && r.height > 0f)
        {
            // Render textures are stored bottom row first: the picture's top is the texture's last row.
            float w = texture.Width, h = texture.Height;
            var source = new Rectangle(uv.x * w, (1f - uv.y - uv.height) * h, uv.width * w, -uv.height * h);
            Raylib.DrawTexturePro(texture, source, new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0f, tint);
        }
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// The part of a rectangle a radial fill shows: from the origin quarter (0 top, then clockwise) through
    /// <paramref name="amount"/> of a turn, cut exactly along the rectangle's edges (its corners included).
    /// With a texture, the picture is mapped over the rectangle.
    /// </summary>
    private static void RadialFan(Rect r, float amount, int origin, bool clockwise, uint texture, RColor color, bool premultiplied)
    {
        if (amount <= 0f || r.width <= 0f || r.height <= 0f) return;
        float start = (origin & 3) * MathF.PI * 0.5f;
        float sweep = Math.Min(amount, 1f) * MathF.Tau * (clockwise ? 1f : -1f);
        float hx = r.width * 0.5f, hy = r.height * 0.5f;
        float corner = MathF.Atan2(hx, hy);
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0f;
        // Corner angles measured from the start along the sweep, kept when the sweep passes them.
        ReadOnlySpan<float> corners = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };
        for (int i = 0; i < 4; i++)
        {
            float along = clockwise ? corners[i] - start : start - corners[i];
            along = ((along % MathF.Tau) + MathF.Tau) % MathF.Tau;
            if (along > 1e-4f && along < MathF.Abs(sweep) - 1e-4f) angles[n++] = along;
        }
        angles[n++] = MathF.Abs(sweep);
        angles[..n].Sort();

        var c = r.center;
        Rlgl.CheckRenderBatchLimit(3 * n);
        Rlgl.SetTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var previous = Edge(c, hx, hy, start);
        for (int i = 1; i < n; i++)
        {
            var next = Edge(c, hx, hy, start + (clockwise ? angles[i] : -angles[i]));
            // Screen-space counter-clockwise, as the 2D pipeline keeps.
            if (clockwise) { FanVertex(c, r); FanVertex(next, r); FanVertex(previous, r); }
            else { FanVertex(c, r); FanVertex(previous, r); FanVertex(next, r); }
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        _ = premultiplied;
    }

    /// <summary>Where the ray from the centre at angle θ (0 up, clockwise on screen) leaves the rectangle.</summary>
    private static Vector2 Edge(Vector2 c, float hx, float hy, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    private static void FanVertex(Vector2 p, Rect r)
    {
        Rlgl.TexCoord2f((p.X - r.x) / r.width, 1f - (p.Y - r.y) / r.height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A soft panel: the colour over a slightly darker lip along the bottom.</summary>
    private static void DrawPanel(Rect r, PColor color, float radius, float scale)
    {
        if (r.width <= 0f || r.height <= 0f) return;
        float lip = MathF.Max(1f, 4f * scale);
        Rounded(new Rect(r.x, r.y + lip, r.width, r.height - lip), radius, SceneRenderer.ToRl((color * new PColor(0.8f, 0.8f, 0.84f)).WithAlpha(color.a)));
        Rounded(new Rect(r.x, r.y, r.width, r.height - lip), radius, SceneRenderer.ToRl(color));
    }

    private static readonly PColor SlotRim = PColor.FromHex("#FFC83D");

    /// <summary>A store slot card; the selected one wears a thick gold rim.</summary>
    private static void DrawSlot(Rect r, PColor color, float radius, float scale, bool selected)
    {
        if (r.width <= 0f || r.height <= 0f) return;
        if (selected)
        {
            float rim = MathF.Max(2f, 7f * scale);
            Rounded(r, radius, SceneRenderer.ToRl(SlotRim.WithAlpha(color.a)));
            DrawPanel(new Rect(r.x + rim, r.y + rim, r.width - 2 * rim, r.height - 2 * rim), color, MathF.Max(0f, radius - rim), scale);
        }
        else DrawPanel(r, color, radius, scale);
    }

    // Popularity bands from high to critical: each its own colour and pattern (plain, dots, stripes, cross-hatching).
    private static readonly PColor[] BandColors = { PColor.FromHex("#49C06A"), PColor.FromHex("#A9CD3A"), PColor.FromHex("#F4A338"), PColor.FromHex("#E5484D") };

    /// <summary>
    /// A bar fill in a band's colour and pattern over the filled part <paramref name="r"/> of <paramref name="full"/>;
    /// the pattern is laid over the whole bar, so it stays put while the bar shortens.
    /// </summary>
    private static void DrawBand(Rect full, Rect r, int band, PColor tint, float radius, float scale, bool clip)
    {
        if (r.width <= 0.5f || r.height <= 0.5f) return;
        var baseColor = BandColors[Math.Clamp(band, 0, 3)] * tint;
        radius = MathF.Min(MathF.Max(radius, 0f), r.height * 0.5f);
        Rounded(r, radius, SceneRenderer.ToRl(baseColor));
        var ink = SceneRenderer.ToRl((band == 1 ? Lighter(baseColor, 0.45f) : baseColor * new PColor(0.72f, 0.72f, 0.72f)).WithAlpha(baseColor.a));
        float step = MathF.Max(6f, 16f * scale);
        float thick = MathF.Max(1.5f, 3.2f * scale);
        // The pattern is cut to the filled part with the scissor, which only works on the screen.
        if (clip) Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
        else band = 0;
        switch (band)
        {
            case 1:
                for (float y = full.y + step * 0.5f; y < full.yMax; y += step)
                    for (float x = full.x + step * 0.5f + ((int)((y - full.y) / step) % 2) * step * 0.5f; x < full.xMax; x += step)
                        Raylib.DrawCircleV(new Vector2(x, y), thick * 0.9f, ink);
                break;
            case 2:
                for (float x = full.x - full.height; x < full.xMax; x += step)
                    Raylib.DrawLineEx(new Vector2(x, full.yMax), new Vector2(x + full.height, full.y), thick, ink);
                break;
            case 3:
                for (float x = full.x - full.height; x < full.xMax; x += step)
                {
                    Raylib.DrawLineEx(new Vector2(x, full.yMax), new Vector2(x + full.height, full.y), thick, ink);
                    Raylib.DrawLineEx(new Vector2(x, full.y), new Vector2(x + full.height, full.yMax), thick, ink);
                }
                break;
        }
        // A light sheen along the top reads as a glossy bar.
        Raylib.DrawRectangleRec(new Rectangle(r.x, r.y + r.height * 0.12f, r.width, MathF.Max(1f, r.height * 0.16f)), SceneRenderer.ToRl(PColor.white.WithAlpha(0.22f * baseColor.a)));
        if (clip) Raylib.EndScissorMode();
    }

    private static PColor Lighter(PColor c, float k) => PColor.Lerp(c, PColor.white, k).WithAlpha(c.a);

    // ---------------------------------------------------------------- joystick

    private static void DrawJoystick(Joystick stick)
    {
        if (!stick.IsVisible) return;
        var tint = stick.drawColor;
        if (tint.a <= 0f) return;
        var centre = stick.CenterScreen;
        float r = stick.RadiusPixels;
        float ring = MathF.Max(3f, r * 0.07f);
        Raylib.DrawCircleV(centre, r, SceneRenderer.ToRl(new PColor(0.1f, 0.12f, 0.18f, 0.22f * tint.a)));
        Raylib.DrawRing(centre, r - ring, r, 0f, 360f, 48, SceneRenderer.ToRl(tint.WithAlpha(0.7f * tint.a)));
        var knob = stick.KnobScreen;
        Raylib.DrawCircleV(knob + new Vector2(0, r * 0.04f), r * 0.42f, SceneRenderer.ToRl(new PColor(0, 0, 0, 0.18f * tint.a)));
        Raylib.DrawCircleV(knob, r * 0.42f, SceneRenderer.ToRl(tint.WithAlpha(0.92f * tint.a)));
    }

    // ---------------------------------------------------------------- text

    private Font FontFor(TextLabel label) => _fonts[(label.isBold ? 1 : 0) + (label.isItalic ? 2 : 0)];

    private void DrawLabel(TextLabel label) => DrawLabel(label, label.drawRect, label.drawScale, label.drawColor);

    /// <summary>A label's text in a rectangle; <paramref name="wrapWidth"/> below 0 wraps at the rectangle's width, 0 not at all.</summary>
    private void DrawLabel(TextLabel label, Rect r, float scale, PColor color, float wrapWidth = -1f)
    {
        if (color.a <= 0f) return;
        string text = label.renderedText;
        if (text.Length == 0) return;
        float size = MathF.Max(1f, label.fontSize * scale);
        var font = FontFor(label);
        var layout = Layout(label, font, text, size, wrapWidth < 0f ? r.width : wrapWidth);
        float spacing = Spacing(size);
        float lineHeight = size + label.lineSpacing * scale;
        float blockHeight = layout.Lines.Count * lineHeight - label.lineSpacing * scale;
        float y = r.y + (r.height - blockHeight) * label.alignment.Vertical();
        var rc = SceneRenderer.ToRl(color);
        bool smallCaps = label.isSmallCaps;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float x = r.x + (r.width - line.Width) * label.alignment.Horizontal();
            if (smallCaps) DrawSmallCaps(font, label.text, text, line, new Vector2(x, y), size, spacing, rc);
            else DrawText(font, line.Utf8, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, rc);
            float thickness = MathF.Max(1f, size * 0.06f);
            if (label.isUnderlined) Raylib.DrawRectangleRec(new Rectangle(x, y + size * 0.93f, line.Width, thickness), rc);
            if (label.isStrikethrough) Raylib.DrawRectangleRec(new Rectangle(x, y + size * 0.56f - thickness * 0.5f, line.Width, thickness), rc);
            y += lineHeight;
        }
    }

    /// <summary>Draws null-terminated UTF-8 text (kept with the layout: the string overloads convert on every call).</summary>
    private static unsafe void DrawText(Font font, byte[] utf8, Vector2 at, float size, float spacing, RColor color)
    {
        fixed (byte* p = utf8) Raylib.DrawTextEx(font, (sbyte*)p, at, size, spacing, color);
    }

    /// <summary>Capitals at full size, letters that were lower case in the source at a smaller size, sitting on the same baseline.</summary>
    private static void DrawSmallCaps(Font font, string source, string rendered, in TextLine line, Vector2 at, float size, float spacing, RColor color)
    {
        float x = at.X;
        int end = line.Start + line.Text.Length;
        for (int i = line.Start; i < end && i < rendered.Length; i++)
        {
            bool small = i < source.Length && char.IsLower(source[i]);
            float s = small ? size * SmallCapsScale : size;
            int codepoint = rendered[i];
            Raylib.DrawTextCodepoint(font, codepoint, new Vector2(MathF.Round(x), MathF.Round(at.Y + (size - s) * 0.8f)), s, color);
            x += Advance(font, codepoint, s) + spacing;
        }
    }

    /// <summary>How far a glyph moves the pen at a font size (as the text drawing measures it).</summary>
    private static float Advance(Font font, int codepoint, float size)
    {
        var glyph = Raylib.GetGlyphInfo(font, codepoint);
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(font, codepoint).Width;
        return advance * size / font.BaseSize;
    }

    private static float Spacing(float size) => size * 0.01f;

    private TextLayout Layout(TextLabel label, Font font, string text, float size, float width)
    {
        if (_layouts.TryGetValue(label, out var cached) && cached.Matches(text, size, width, label.wordWrap, label.fontStyle))
        {
            cached.LastUsed = _frame;
            return cached;
        }
        var layout = new TextLayout(text, size, width, label.wordWrap, label.fontStyle) { LastUsed = _frame };
        float spacing = Spacing(size);
        float Measure(string s) => s.Length == 0 ? 0f : Raylib.MeasureTextEx(font, s, size, spacing).X;
        // Lines are broken in reference pixels by the same rule and measure the layout sized the rows with, so a
        // row is always as tall as the lines drawn in it.
        float k = label.fontSize > 0f ? size / label.fontSize : 1f;
        TextMetrics.Wrap(text, width / k, label.wordWrap, label.fontSize, label.fontStyle, _measure, _spans);
        for (int i = 0; i < _spans.Count; i++)
        {
            var span = _spans[i];
            string line = text.Substring(span.Start, span.Length);
            layout.Lines.Add(new TextLine(line, span.Start, Measure(line)));
        }
        _layouts[label] = layout;
        return layout;
    }

    /// <summary>Width of text in a style at a size, with the fonts and spacing the labels are drawn with.</summary>
    private unsafe float MeasureText(ReadOnlySpan<char> text, float size, FontStyles style)
    {
        if (text.IsEmpty) return 0f;
        var font = _fonts[((style & FontStyles.Bold) != 0 ? 1 : 0) + ((style & FontStyles.Italic) != 0 ? 2 : 0)];
        int bytes = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> buffer = bytes <= 2048 ? stackalloc byte[bytes] : new byte[bytes];
        int n = System.Text.Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
        fixed (byte* p = buffer) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
    }

    private void ForgetStaleLayouts()
    {
        _stale.Clear();
        foreach (var kv in _layouts)
            if (_frame - kv.Value.LastUsed > 600 || kv.Key.IsDestroyed) _stale.Add(kv.Key);
        foreach (var l in _stale) _layouts.Remove(l);
    }

    public void Dispose()
    {
        if (!_ownFonts) return;
        uint unloaded = 0;
        for (int i = 0; i < 4; i++)
        {
            if (_fonts[i].Texture.Id == Raylib.GetFontDefault().Texture.Id || _fonts[i].Texture.Id == unloaded) continue;
            if (i > 0 && _fonts[i].Texture.Id == _fonts[0].Texture.Id) continue;
            Raylib.UnloadFont(_fonts[i]);
        }
    }

    private readonly record struct TextLine(string Text, int Start, float Width)
    {
        public byte[] Utf8 { get; } = Utf8Z(Text);

        private static byte[] Utf8Z(string text)
        {
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
            System.Text.Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
            return bytes;
        }
    }

    private sealed class TextLayout
    {
        public readonly List<TextLine> Lines = new(1);
        private readonly string _text;
        private readonly float _size, _width;
        private readonly bool _wrap;
        private readonly FontStyles _style;
        public long LastUsed;

        public TextLayout(string text, float size, float width, bool wrap, FontStyles style)
        {
            _text = text;
            _size = size;
            _width = width;
            _wrap = wrap;
            _style = style;
        }

        public bool Matches(string text, float size, float width, bool wrap, FontStyles style) =>
            ReferenceEquals(text, _text) && size == _size && (!wrap || width == _width) && wrap == _wrap && style == _style;
    }
}
