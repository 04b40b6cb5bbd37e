using System.Numerics;
using Raylib_cs;
using PColor = Townfolk.Platform.Core.Color;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// Every picture an interface image can name, made at start-up (icons right after the first frame): the drawn interface pictures of
/// <see cref="SpriteArt"/>, icons of the buildings, citizens and store items rendered from their 3D templates
/// (each template is built once in a scratch world and drawn by the scene renderer with a small camera and light;
/// standing figures as portraits),
/// and a few pictures drawn at the image's own size each frame (panels, store slots, popularity bands). Textures
/// hold premultiplied colour with mipmaps, so icons stay smooth at any size. A name with no picture draws as a
/// neutral rounded rectangle and is reported once.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    public const int IconSize = 256;

    public enum Kind { Picture, Panel, Slot, SelectedSlot, Band }

    public readonly record struct Entry(Kind Kind, Texture2D Texture, int Band);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<RenderTexture2D> _targets = new();
    private readonly List<Texture2D> _textures = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly List<(string Icon, Prefab Template)> _pendingIcons = new();
    private readonly HashSet<string> _pendingNames = new(StringComparer.Ordinal);
    private SceneRenderer? _iconRenderer;
    private World? _iconWorld;
    private readonly TextWriter _log;

    public SpriteAtlas(TextWriter log)
    {
        _log = log;
        _entries["UI_Panel"] = new Entry(Kind.Panel, default, 0);
        _entries["StoreSlot_Normal"] = new Entry(Kind.Slot, default, 0);
        _entries["StoreSlot_Selected"] = new Entry(Kind.SelectedSlot, default, 0);
        _entries["UI_Band_High"] = new Entry(Kind.Band, default, 0);
        _entries["UI_Band_Fair"] = new Entry(Kind.Band, default, 1);
        _entries["UI_Band_Low"] = new Entry(Kind.Band, default, 2);
        _entries["UI_Band_Critical"] = new Entry(Kind.Band, default, 3);
    }

    public int Count => _entries.Count;

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>
    /// Draws every picture of <see cref="SpriteArt"/> into its texture. A painter named several times (a star for
    /// the interface and for an icon) is drawn once and its texture shared. All are drawn before any is read back:
    /// a read makes a software GL finish everything it was given, so the start waits for the rasteriser once, not
    /// once a picture; their mipmaps are then worked out side by side. Pictures the cache holds from a start that
    /// drew them the same way are taken from it instead, and pictures drawn here are left in it for the next start.
    /// </summary>
    public unsafe void AddPictures(PictureCache? cache = null)
    {
        var painted = new List<(Action Paint, List<string> Names)>();
        foreach (var (name, paint) in SpriteArt.Painters)
        {
            int same = painted.FindIndex(p => p.Paint.Equals(paint));
            if (same >= 0) painted[same].Names.Add(name);
            else painted.Add((paint, new List<string> { name }));
        }
        string key = cache != null ? PictureKey(painted.Select(p => string.Join(",", p.Names))) : "";
        if (cache?.Take(key) is { } kept && kept.Count == painted.Count && kept.TrueForAll(p => p.Width == IconSize && p.Height == IconSize))
        {
            for (int i = 0; i < kept.Count; i++)
            {
                Texture2D texture;
                fixed (byte* data = kept[i].Data)
                {
                    var image = new Raylib_cs.Image { Data = data, Width = kept[i].Width, Height = kept[i].Height, Mipmaps = kept[i].Mipmaps, Format = (PixelFormat)kept[i].Format };
                    texture = Raylib.LoadTextureFromImage(image);
                }
                Keep(texture);
                foreach (var name in painted[i].Names) _entries[name] = new Entry(Kind.Picture, texture, 0);
            }
            return;
        }
        var targets = new RenderTexture2D[painted.Count];
        for (int i = 0; i < painted.Count; i++)
        {
            var target = targets[i] = NewTarget();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.DisableBackfaceCulling();
            painted[i].Paint();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndTextureMode();
        }
        var images = new Raylib_cs.Image[painted.Count];
        for (int i = 0; i < images.Length; i++) images[i] = Raylib.LoadImageFromTexture(targets[i].Texture);
        var drawn = new PictureCache.Picture[images.Length];
        Parallel.For(0, images.Length, i =>
        {
            Raylib.ImageMipmaps(ref images[i]);
            if (cache != null) drawn[i] = Copy(images[i]);
        });
        for (int i = 0; i < images.Length; i++)
        {
            var texture = Raylib.LoadTextureFromImage(images[i]);
            Raylib.UnloadImage(images[i]);
            _targets.Remove(targets[i]);
            Raylib.UnloadRenderTexture(targets[i]);
            Keep(texture);
            foreach (var name in painted[i].Names) _entries[name] = new Entry(Kind.Picture, texture, 0);
        }
        cache?.Keep(key, drawn.ToList());
    }

    /// <summary>
    /// What the pictures' bytes depend on besides the painters (named in <paramref name="pictures"/>): the game's
    /// build, whether its code was compiled ahead of time and which processor features its arithmetic may use, and the
    /// GL that draws them.
    /// </summary>
    private static string PictureKey(IEnumerable<string> pictures) =>
        string.Join("\n",
            $"build {typeof(SpriteArt).Module.ModuleVersionId} {typeof(World).Module.ModuleVersionId} {typeof(Raylib).Module.ModuleVersionId}",
            $"code {(System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported ? "compiled at run time" : "native")}, " +
            $"fma {System.Runtime.Intrinsics.X86.Fma.IsSupported}, avx2 {System.Runtime.Intrinsics.X86.Avx2.IsSupported}, " +
            $"avx512 {System.Runtime.Intrinsics.X86.Avx512F.IsSupported}, vectors {System.Numerics.Vector<byte>.Count}",
            $"gl {Gl.Describe(Gl.Vendor)} | {Gl.Describe(Gl.Renderer)} | {Gl.Describe(Gl.Version)}",
            $"size {IconSize}",
            $"pictures {string.Join(" ", pictures)}");

    /// <summary>A picture's bytes, every mipmap level, copied out of the library's memory.</summary>
    private static unsafe PictureCache.Picture Copy(Raylib_cs.Image image)
    {
        int bytes = 0;
        for (int level = 0, w = image.Width, h = image.Height; level < image.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += Raylib.GetPixelDataSize(w, h, image.Format);
        return new PictureCache.Picture(image.Width, image.Height, image.Mipmaps, (int)image.Format, new ReadOnlySpan<byte>(image.Data, bytes).ToArray());
    }

    /// <summary>
    /// Takes the icon of each (icon name, template) pair to render: the template is built in a scratch world and
    /// seen from the front, a little to the right and above (figures and buildings face +Z). They are rendered by
    /// <see cref="RenderPendingIcons"/> once the first frame is on the screen (the first screen shows none), so
    /// start-up does not wait for them; until then a pending icon draws as the plain shape, unreported.
    /// <paramref name="current"/> is made current again after each.
    /// </summary>
    public void AddIcons(SceneRenderer renderer, IEnumerable<(string Icon, Prefab Template)> icons, World? current)
    {
        _iconRenderer = renderer;
        _iconWorld = current;
        foreach (var (icon, template) in icons)
            if (!_entries.ContainsKey(icon) && _pendingNames.Add(icon)) _pendingIcons.Add((icon, template));
    }

    public bool HasPendingIcons => _pendingIcons.Count > 0;

    /// <summary>Renders the icons taken by <see cref="AddIcons"/>; a template that cannot be built is reported and left out.</summary>
    public void RenderPendingIcons()
    {
        if (_pendingIcons.Count == 0 || _iconRenderer == null) return;
        foreach (var (icon, template) in _pendingIcons)
        {
            try
            {
                var scratch = new World();
                template.Instantiate(scratch, Vector3.Zero, Quaternion.Identity);
                if (!Frame(scratch)) continue;
                var target = NewTarget();
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                _iconRenderer.RenderScratch(scratch, IconSize, IconSize);
                Rlgl.DrawRenderBatchActive();
                Raylib.EndTextureMode();
                Finish(icon, target);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                _log.WriteLine($"townfolk: the icon '{icon}' could not be made from template '{template.name}' ({ex.GetType().Name}: {ex.Message}); it draws as a plain shape.");
            }
            finally
            {
                _iconWorld?.MakeCurrent();
            }
        }
        _pendingIcons.Clear();
        _pendingNames.Clear();
    }

    /// <summary>Adds an orthographic camera framing everything the scratch world draws, and a light; false when it draws nothing.</summary>
    private static bool Frame(World world)
    {
        var reg = RenderRegistry.Of(world);
        bool any = false;
        var box = default(Bounds);
        void Take(IReadOnlyList<MeshRenderer> list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (r.mesh == null || r.mesh.vertexCount == 0) continue;
                var b = r.bounds;
                if (!any) { box = b; any = true; }
                else box.Encapsulate(b);
            }
        }
        Take(reg.DynamicRenderers);
        Take(reg.StaticRenderers);
        if (!any) return false;
        // A standing figure is framed from the chest up, as a portrait: its whole height would leave it a sliver.
        if (box.size.Y > 1.6f * MathF.Max(box.size.X, box.size.Z))
        {
            float bottom = box.min.Y + box.size.Y * 0.42f;
            box = Bounds.FromMinMax(new Vector3(box.min.X, bottom, box.min.Z), box.max);
        }

        var toCamera = Vector3.Normalize(new Vector3(0.55f, 0.5f, 1f));
        var rot = MathX.LookRotation(-toCamera, Vector3.UnitY);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // The box's corners seen along the view: the picture's extent and its middle.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = box.center + box.extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            float x = Vector3.Dot(corner, right), y = Vector3.Dot(corner, up);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        float radius = box.extents.Length();
        var middle = right * ((minX + maxX) * 0.5f) + up * ((minY + maxY) * 0.5f) + toCamera * Vector3.Dot(box.center, toCamera);

        var camObject = new GameObject(world, "Icon Camera");
        camObject.transform.SetPositionAndRotation(middle + toCamera * (radius + 2f), rot);
        var cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = MathF.Max(maxX - minX, maxY - minY) * 0.5f * 1.06f;
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = radius * 2f + 4f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = PColor.clear;

        var sun = new GameObject(world, "Icon Light").AddComponent<Light>();
        sun.transform.rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(0.45f, -0.9f, -0.55f)), Vector3.UnitY);
        sun.intensity = 0.85f;
        sun.shadows = LightShadows.None;
        var env = world.GetSystem<RenderSettingsState>();
        env.fog = false;
        env.ambientSkyColor = PColor.FromHex("#C9D6EA");
        env.ambientEquatorColor = PColor.FromHex("#B3B8BE");
        env.ambientGroundColor = PColor.FromHex("#8A8272");
        env.ambientIntensity = 0.75f;
        return true;
    }

    private static RenderTexture2D NewTargetTexture() => Raylib.LoadRenderTexture(IconSize, IconSize);

    private RenderTexture2D NewTarget()
    {
        var t = NewTargetTexture();
        _targets.Add(t);
        return t;
    }

    /// <summary>
    /// Makes the drawn picture a texture with mipmaps: read back, its smaller levels worked out here and the whole
    /// chain uploaded (<see cref="WithMipmaps"/>). The GL's own mipmap pass costs a software GL a compile of
    /// about 160 ms the first time it runs; this costs a few milliseconds a picture. The texture keeps the drawn rows' order.
    /// </summary>
    private void Finish(string name, RenderTexture2D target)
    {
        var texture = WithMipmaps(target.Texture);
        _targets.Remove(target);
        Raylib.UnloadRenderTexture(target);
        Keep(texture);
        _entries[name] = new Entry(Kind.Picture, texture, 0);
    }

    private void Keep(Texture2D texture)
    {
        _textures.Add(texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    /// <summary>A copy of <paramref name="source"/> (rows in the same order) with its mipmap chain worked out on the CPU.</summary>
    internal static Texture2D WithMipmaps(Texture2D source)
    {
        var image = Raylib.LoadImageFromTexture(source);
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }

    /// <summary>The picture of a sprite (recording its pixel size on it); false, reported once, for a name with none.</summary>
    public bool TryGet(Sprite sprite, out Entry entry)
    {
        if (_entries.TryGetValue(sprite.name, out entry))
        {
            if (entry.Kind == Kind.Picture && sprite.size == Vector2.Zero) sprite.size = new Vector2(IconSize, IconSize);
            return true;
        }
        if (!_pendingNames.Contains(sprite.name) && _reported.Add(sprite.name)) _log.WriteLine($"townfolk: no picture named '{sprite.name}'; it draws as a plain rounded rectangle.");
        return false;
    }

    /// <summary>Draws every texture picture in a grid, name under each, on a mid-grey ground (a contact sheet to look at).</summary>
    public void DrawSheet(int width, int height, Font font)
    {
        RenderPendingIcons();
        Raylib.ClearBackground(new Raylib_cs.Color(128, 132, 140, 255));
        int cell = 128, cols = Math.Max(1, width / cell), i = 0;
        foreach (var (name, entry) in _entries)
        {
            int x = i % cols * cell, y = i / cols * (cell + 4);
            i++;
            if (entry.Kind != Kind.Picture) continue;
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            var t = entry.Texture;
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(x + 16, y + 4, 96, 96), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndBlendMode();
            Raylib.DrawTextEx(font, name, new Vector2(x + 4, y + 104), 13, 0, Raylib_cs.Color.White);
        }
    }

    public void Dispose()
    {
        foreach (var t in _targets) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        _entries.Clear();
    }
}
