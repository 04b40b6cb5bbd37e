using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// The interface's four font faces (regular, bold, italic, bold italic), each rasterised, packed into an atlas and
/// given its mipmaps on a worker thread from the moment the window starts to open: all of it work for the CPU
/// alone, which would otherwise hold up the first frame. <see cref="Fonts"/> then makes the textures on the GL
/// thread. The fonts come out as the window library's own font loader makes them (same glyphs, padding and packing),
/// with the mipmap chain worked out on the CPU as for the atlas's pictures.
/// </summary>
internal sealed unsafe class FontAtlases
{
    public const int Size = 64;
    private const int Padding = 4;   // the loader's padding round each glyph

    private static readonly string[] Files = { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf" };

    private readonly string _directory;
    private readonly Task<Face?>[] _faces = new Task<Face?>[Files.Length];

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
            _faces[i] = Task.Run(() => Prepare(path, codepoints));
        }
    }

    /// <summary>Starts preparing the faces found in the content's font folder.</summary>
    public static FontAtlases Start(string contentDirectory) => new(contentDirectory);

    private static Face? Prepare(string path, int[] codepoints)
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
        Raylib.ImageMipmaps(ref atlas);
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
            var texture = Raylib.LoadTextureFromImage(face.Atlas);
            Raylib.UnloadImage(face.Atlas);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            fonts[i] = new Font
            {
                BaseSize = Size,
                GlyphCount = face.Count,
                GlyphPadding = Padding,
                Texture = texture,
                Recs = face.Recs,
                Glyphs = face.Glyphs,
            };
        }
        return fonts;
    }
}
