using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// The interface's four font faces (regular, bold, italic, bold italic) and the host's overlay face (the regular
/// one, printable ASCII only), each rasterised, packed into an atlas and given its mipmaps on a worker thread from
/// the moment the window starts to open: all of it work for the CPU alone, which would otherwise hold up the first
/// frame. <see cref="Fonts"/> and <see cref="OverlayFont"/> then make the textures on the GL thread. The fonts come
/// out as the window library's own font loader makes them (same glyphs, padding and packing), with the mipmap chain
/// worked out on the CPU: the interface's as for the atlas's pictures, the overlay's as the GL made it when the
/// overlay asked the GL for it (<see cref="HalvedMipmaps"/>), which on a software GL is drawing, and a first draw of
/// that kind compiles a shader: some 50 ms of the start.
/// </summary>
internal sealed unsafe class FontAtlases
{
    public const int Size = 64;
    private const int Padding = 4;   // the loader's padding round each glyph

    private static readonly string[] Files = { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf" };

    private readonly string _directory;
    private readonly Task<Face?>[] _faces = new Task<Face?>[Files.Length];
    private readonly Task<Face?> _overlay;

    /// <summary>One face's glyphs, their places in the atlas and the mipmapped atlas, all in the library's memory.</summary>
    private sealed class Face
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Atlas;
    }

    private FontAtlases(string contentDirectory)
    {
        _directory = Path.Combine(contentDirectory, "fonts");
        int[] codepoints = FontGlyphs.Codepoints();
        for (int i = 0; i < Files.Length; i++)
        {
            string path = Path.Combine(_directory, Files[i]);
            _faces[i] = Task.Run(() => Prepare(path, codepoints, glMipmaps: false));
        }
        string regular = Path.Combine(_directory, Files[0]);
        _overlay = Task.Run(() => Prepare(regular, OverlayCodepoints(), glMipmaps: true));
    }

    /// <summary>Printable ASCII: all the overlay's texts use.</summary>
    private static int[] OverlayCodepoints()
    {
        var ascii = new int[95];
        for (int i = 0; i < ascii.Length; i++) ascii[i] = 32 + i;
        return ascii;
    }

    /// <summary>Starts preparing the faces found in the content's font folder.</summary>
    public static FontAtlases Start(string contentDirectory) => new(contentDirectory);

    /// <param name="glMipmaps">Mipmaps as the GL makes them (the overlay's, which the GL made before), else as the window library's pictures get them.</param>
    private static Face? Prepare(string path, int[] codepoints, bool glMipmaps)
    {
        if (!File.Exists(path)) return null;
        byte[] data = File.ReadAllBytes(path);
        var face = new Face { Count = codepoints.Length };
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            face.Glyphs = Raylib.LoadFontData(bytes, data.Length, Size, points, codepoints.Length, FontType.Default);
        if (face.Glyphs == null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(face.Glyphs, &recs, face.Count, Size, Padding, 0);
        face.Recs = recs;
        // Each glyph keeps its picture cut from the atlas, as the loader leaves it.
        for (int g = 0; g < face.Count; g++)
        {
            Raylib.UnloadImage(face.Glyphs[g].Image);
            face.Glyphs[g].Image = Raylib.ImageFromImage(atlas, recs[g]);
        }
        if (glMipmaps) HalvedMipmaps.Add(ref atlas);
        else Raylib.ImageMipmaps(ref atlas);
        face.Atlas = atlas;
        return face;
    }

    /// <summary>
    /// Waits for the faces and makes their textures (on the GL thread, once the window is open). A face whose file
    /// is missing or unreadable is the library's pixel font for the regular face (a missing one is said) and the
    /// regular face for the others.
    /// </summary>
    public Font[] Fonts(TextWriter log)
    {
        var fonts = new Font[Files.Length];
        for (int i = 0; i < Files.Length; i++)
        {
            var face = _faces[i].GetAwaiter().GetResult();
            if (face == null)
            {
                string path = Path.Combine(_directory, Files[i]);
                if (i == 0 && !File.Exists(path)) log.WriteLine($"townfolk: font not found at {path}; using the built-in pixel font.");
                fonts[i] = i == 0 ? Raylib.GetFontDefault() : fonts[0];
                continue;
            }
            fonts[i] = MakeFont(face);
        }
        return fonts;
    }

    /// <summary>
    /// Waits for the overlay's face and makes its texture (on the GL thread); null when the regular face's file is
    /// missing or unreadable. The caller owns the font.
    /// </summary>
    public Font? OverlayFont() => _overlay.GetAwaiter().GetResult() is { } face ? MakeFont(face) : null;

    private static Font MakeFont(Face face)
    {
        var texture = Raylib.LoadTextureFromImage(face.Atlas);
        Raylib.UnloadImage(face.Atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font
        {
            BaseSize = Size,
            GlyphCount = face.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = face.Recs,
            Glyphs = face.Glyphs,
        };
    }
}
