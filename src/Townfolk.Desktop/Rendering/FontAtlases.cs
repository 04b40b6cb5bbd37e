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
/// that kind compiles a shader: some 50 ms of the start. The faces made are kept in the cache folder
/// (<see cref="CacheFile"/>, in the form of <see cref="PictureCache"/>) under a key naming the build and the font
/// files' bytes, and a start with the same key takes them from there instead of rasterising them again (about a
/// fifth of a second of the processors' time, which on a busy or small machine comes late for the first frame).
/// </summary>
internal sealed unsafe class FontAtlases : IDisposable
{
    public const int Size = 64;
    private const int Padding = 4;   // the loader's padding round each glyph

    private static readonly string[] Files = { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf" };

    public const string CacheFile = "fonts.bin";

    private readonly string _directory;
    // The interface's four faces, then the overlay's; a face is null when its file is missing or unreadable.
    private readonly Task<Face?[]> _prepared;
    private Task? _write;

    /// <summary>One face's glyphs, their places in the atlas and the mipmapped atlas, all in the library's memory.</summary>
    private sealed class Face
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Atlas;
    }

    /// <summary>What a face is made from: its file, the characters it holds and which mipmaps its atlas gets.</summary>
    private readonly record struct Job(string File, int[] Codepoints, bool GlMipmaps);

    private FontAtlases(string contentDirectory, string? cacheFolder)
    {
        _directory = Path.Combine(contentDirectory, "fonts");
        int[] codepoints = FontGlyphs.Codepoints();
        var jobs = new Job[Files.Length + 1];
        for (int i = 0; i < Files.Length; i++) jobs[i] = new Job(Files[i], codepoints, GlMipmaps: false);
        jobs[Files.Length] = new Job(Files[0], OverlayCodepoints(), GlMipmaps: true);
        _prepared = Task.Run(() => PrepareAll(jobs, cacheFolder));
    }

    /// <summary>The faces from the cache when it holds them under this build's and these files' key; else made side by side and kept.</summary>
    private Face?[] PrepareAll(Job[] jobs, string? cacheFolder)
    {
        var files = new Dictionary<string, byte[]?>();
        foreach (var job in jobs)
            if (!files.ContainsKey(job.File)) files[job.File] = ReadFont(Path.Combine(_directory, job.File));
        string? cache = cacheFolder != null && files.Values.All(f => f != null) ? Path.Combine(cacheFolder, CacheFile) : null;
        string key = cache != null ? CacheKey(jobs, files) : "";
        if (cache != null && PictureCache.Read(cache) is { } bytes && PictureCache.Decode(bytes) is { } kept && kept.Key == key
            && FromCache(kept.Pictures, jobs.Length) is { } taken)
            return taken;
        var making = new Task<Face?>[jobs.Length];
        for (int i = 0; i < jobs.Length; i++)
        {
            var job = jobs[i];
            var data = files[job.File];
            making[i] = Task.Run(() => data == null ? null : Prepare(data, job.Codepoints, job.GlMipmaps));
        }
        var faces = new Face?[jobs.Length];
        for (int i = 0; i < jobs.Length; i++) faces[i] = making[i].GetAwaiter().GetResult();
        if (cache != null && Array.TrueForAll(faces, f => f != null))
        {
            var records = ToCache(faces!);
            _write = Task.Run(() => PictureCache.Write(cache, PictureCache.Encode(key, records)));
        }
        return faces;
    }

    private static byte[]? ReadFont(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>What the faces' bytes depend on: the build (the game's and the window library's, which rasterises), the sizes, and each face's file and characters.</summary>
    private static string CacheKey(Job[] jobs, Dictionary<string, byte[]?> files)
    {
        var key = new System.Text.StringBuilder($"build {typeof(FontAtlases).Module.ModuleVersionId} {typeof(Raylib).Module.ModuleVersionId}; size {Size}, padding {Padding}");
        foreach (var job in jobs)
        {
            var points = System.Runtime.InteropServices.MemoryMarshal.AsBytes(job.Codepoints.AsSpan());
            key.Append($"; {job.File} {files[job.File]!.Length} bytes {PictureCache.Checksum(files[job.File]):x16}, characters {PictureCache.Checksum(points):x16}, gl mipmaps {job.GlMipmaps}");
        }
        return key.ToString();
    }

    // A face is kept as two records: its atlas as a picture, then its glyph table (each glyph's character, offsets,
    // advance and place in the atlas, eight numbers of four bytes) under this format number, which no picture has.
    private const int GlyphTable = -1;
    private const int GlyphBytes = 32;

    private static List<PictureCache.Picture> ToCache(Face[] faces)
    {
        var records = new List<PictureCache.Picture>();
        foreach (var face in faces)
        {
            var atlas = face.Atlas;
            int bytes = HalvedMipmaps.ChainBytes(atlas.Width, atlas.Height, 2);
            records.Add(new PictureCache.Picture(atlas.Width, atlas.Height, atlas.Mipmaps, (int)atlas.Format, new ReadOnlySpan<byte>(atlas.Data, bytes).ToArray()));
            var table = new byte[face.Count * GlyphBytes];
            var numbers = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, int>(table.AsSpan());
            for (int g = 0; g < face.Count; g++)
            {
                var glyph = face.Glyphs[g];
                var rec = face.Recs[g];
                numbers[g * 8] = glyph.Value;
                numbers[g * 8 + 1] = glyph.OffsetX;
                numbers[g * 8 + 2] = glyph.OffsetY;
                numbers[g * 8 + 3] = glyph.AdvanceX;
                numbers[g * 8 + 4] = BitConverter.SingleToInt32Bits(rec.X);
                numbers[g * 8 + 5] = BitConverter.SingleToInt32Bits(rec.Y);
                numbers[g * 8 + 6] = BitConverter.SingleToInt32Bits(rec.Width);
                numbers[g * 8 + 7] = BitConverter.SingleToInt32Bits(rec.Height);
            }
            records.Add(new PictureCache.Picture(face.Count, 1, 1, GlyphTable, table));
        }
        return records;
    }

    /// <summary>The faces a cache's records hold, made again in the library's memory; null when the records are not such faces.</summary>
    private static Face?[]? FromCache(List<PictureCache.Picture> records, int faces)
    {
        if (records.Count != 2 * faces) return null;
        for (int i = 0; i < faces; i++)
        {
            var atlas = records[2 * i];
            var table = records[2 * i + 1];
            if (atlas.Format != (int)PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != HalvedMipmaps.Levels(atlas.Width, atlas.Height)
                || atlas.Data.Length != HalvedMipmaps.ChainBytes(atlas.Width, atlas.Height, 2)
                || table.Format != GlyphTable || table.Data.Length != table.Width * GlyphBytes) return null;
            var numbers = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, int>(table.Data.AsSpan());
            for (int g = 0; g < table.Width; g++)
            {
                float x = BitConverter.Int32BitsToSingle(numbers[g * 8 + 4]), y = BitConverter.Int32BitsToSingle(numbers[g * 8 + 5]);
                float w = BitConverter.Int32BitsToSingle(numbers[g * 8 + 6]), h = BitConverter.Int32BitsToSingle(numbers[g * 8 + 7]);
                if (!(x >= 0 && y >= 0 && w >= 0 && h >= 0 && x + w <= atlas.Width && y + h <= atlas.Height)) return null;
            }
        }
        var made = new Face?[faces];
        for (int i = 0; i < faces; i++)
        {
            var atlas = records[2 * i];
            var table = records[2 * i + 1];
            var image = new Image
            {
                Data = Raylib.MemAlloc((uint)atlas.Data.Length),
                Width = atlas.Width,
                Height = atlas.Height,
                Mipmaps = atlas.Mipmaps,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            atlas.Data.CopyTo(new Span<byte>(image.Data, atlas.Data.Length));
            int count = table.Width;
            var face = new Face
            {
                Count = count,
                Glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo))),
                Recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle))),
                Atlas = image,
            };
            var numbers = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, int>(table.Data.AsSpan());
            for (int g = 0; g < count; g++)
            {
                var rec = new Rectangle(BitConverter.Int32BitsToSingle(numbers[g * 8 + 4]), BitConverter.Int32BitsToSingle(numbers[g * 8 + 5]),
                    BitConverter.Int32BitsToSingle(numbers[g * 8 + 6]), BitConverter.Int32BitsToSingle(numbers[g * 8 + 7]));
                face.Recs[g] = rec;
                // Each glyph's picture cut from the atlas, as the making leaves it.
                face.Glyphs[g] = new GlyphInfo
                {
                    Value = numbers[g * 8],
                    OffsetX = numbers[g * 8 + 1],
                    OffsetY = numbers[g * 8 + 2],
                    AdvanceX = numbers[g * 8 + 3],
                    Image = Raylib.ImageFromImage(image, rec),
                };
            }
            made[i] = face;
        }
        return made;
    }

    /// <summary>Printable ASCII: all the overlay's texts use.</summary>
    private static int[] OverlayCodepoints()
    {
        var ascii = new int[95];
        for (int i = 0; i < ascii.Length; i++) ascii[i] = 32 + i;
        return ascii;
    }

    /// <summary>Starts preparing the faces found in the content's font folder, taking them from <paramref name="cacheFolder"/> where it holds them.</summary>
    public static FontAtlases Start(string contentDirectory, string? cacheFolder = null) => new(contentDirectory, cacheFolder);

    /// <summary>Waits a little for the faces' write to the cache under way, so a short run still leaves them for the next.</summary>
    public void Dispose()
    {
        try
        {
            _prepared.Wait();
            _write?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Faces that could not be kept are made again next time.
        }
    }

    /// <param name="glMipmaps">Mipmaps as the GL makes them (the overlay's, which the GL made before), else as the window library's pictures get them.</param>
    private static Face? Prepare(byte[] data, int[] codepoints, bool glMipmaps)
    {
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
            var face = _prepared.GetAwaiter().GetResult()[i];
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
    public Font? OverlayFont() => _prepared.GetAwaiter().GetResult()[Files.Length] is { } face ? MakeFont(face) : null;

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
