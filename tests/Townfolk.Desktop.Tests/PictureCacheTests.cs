using Townfolk.Desktop.Rendering;
using Xunit.Abstractions;

namespace Townfolk.Desktop.Tests;

public class PictureCacheTests
{
    private readonly ITestOutputHelper _out;

    public PictureCacheTests(ITestOutputHelper output) => _out = output;

    private static readonly PictureCache.Picture[] Two =
    {
        new(4, 2, 3, 7, Enumerable.Range(0, 44).Select(i => (byte)(i * 5)).ToArray()),
        new(2, 2, 2, 7, new byte[] { 9, 8, 7, 6, 5, 4, 3, 2, 1, 0, 255, 254, 253, 252, 251, 250, 1, 2, 3, 4 }),
    };

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "townfolk-picture-cache-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_file_gives_back_its_key_and_every_picture_as_kept()
    {
        var file = PictureCache.Encode("build 1\ngl llvmpipe", Two);
        var (key, pictures) = PictureCache.Decode(file)!.Value;
        Assert.Equal("build 1\ngl llvmpipe", key);
        Assert.Equal(2, pictures.Count);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal((Two[i].Width, Two[i].Height, Two[i].Mipmaps, Two[i].Format), (pictures[i].Width, pictures[i].Height, pictures[i].Mipmaps, pictures[i].Format));
            Assert.Equal(Two[i].Data, pictures[i].Data);
        }
    }

    [Fact]
    public void A_file_cut_short_or_damaged_anywhere_gives_nothing()
    {
        var file = PictureCache.Encode("build 1", Two);
        Assert.Null(PictureCache.Decode(Array.Empty<byte>()));
        foreach (int length in new[] { 1, 8, 20, file.Length / 2, file.Length - 9, file.Length - 1 })
            Assert.True(PictureCache.Decode(file.AsSpan(0, length)) == null, $"cut to {length} of {file.Length} bytes");
        // One bit turned in each byte in turn: the magic word, the key, a size, the pixels, the checksum.
        for (int at = 0; at < file.Length; at++)
        {
            var damaged = (byte[])file.Clone();
            damaged[at] ^= 0x10;
            Assert.True(PictureCache.Decode(damaged) == null, $"byte {at} of {file.Length} damaged");
        }
    }

    [Fact]
    public void A_start_takes_only_what_was_kept_under_its_own_key()
    {
        string folder = NewFolder();
        try
        {
            using (var first = PictureCache.Open(folder))
            {
                Assert.Null(first.Take("build 1"));   // nothing kept yet
                first.Keep("build 1", Two.ToList());
            }   // the end of a run waits for the write
            Assert.Equal(new[] { PictureCache.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));

            using var second = PictureCache.Open(folder);
            Assert.Equal(Two[1].Data, second.Take("build 1")![1].Data);
            using var other = PictureCache.Open(folder);
            Assert.Null(other.Take("build 2"));
            using var none = PictureCache.Open(null);
            Assert.Null(none.Take("build 1"));
            none.Keep("build 1", Two.ToList());   // nowhere to keep them: nothing happens
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_keeps_nothing_and_the_run_goes_on()
    {
        string blocker = NewFolder();
        File.WriteAllText(blocker, "a file where the folder would be");
        try
        {
            string folder = Path.Combine(blocker, "townfolk");
            Assert.False(PictureCache.Write(Path.Combine(folder, PictureCache.FileName), PictureCache.Encode("k", Two)));
            using var cache = PictureCache.Open(folder);
            Assert.Null(cache.Take("k"));
            cache.Keep("k", Two.ToList());
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [SkippableFact]
    public void A_start_takes_the_pictures_and_fonts_an_earlier_start_made_and_the_window_looks_the_same()
    {
        Display.Require();
        string cache = NewFolder();
        string pictures = Path.Combine(cache, "townfolk", PictureCache.FileName), fonts = Path.Combine(cache, "townfolk", FontAtlases.CacheFile);
        try
        {
            byte[] Shot(string name)
            {
                string data = Path.Combine(cache, "data-" + name), shot = Path.Combine(cache, name + ".png");
                var run = GameProcess.Run(new[] { "--seed", "1", "--size", "640x360", "--frames", "20", "--screenshot", shot, "--data-dir", data },
                    new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache });
                Assert.True(run.Code == 0, $"{name}: exit {run.Code}\n{run.Err}");
                return File.ReadAllBytes(shot);
            }

            // The first start draws the pictures and makes the fonts, and keeps them: each picture 256 x 256 with its
            // nine mipmap levels; each of the five faces (four for the interface, one for the overlay) an atlas of grey
            // and alpha with every level down to 1 x 1, then its glyph table, the overlay's of the 95 printable ASCII
            // characters.
            var made = Shot("made");
            var keptPictures = File.ReadAllBytes(pictures);
            var keptFonts = File.ReadAllBytes(fonts);
            var taken = PictureCache.Decode(keptPictures)!.Value.Pictures;
            Assert.NotEmpty(taken);
            Assert.All(taken, p => Assert.Equal((256, 256, 9), (p.Width, p.Height, p.Mipmaps)));
            var faces = PictureCache.Decode(keptFonts)!.Value.Pictures;
            Assert.Equal(10, faces.Count);
            for (int i = 0; i < 10; i += 2)
            {
                var atlas = faces[i];
                Assert.Equal(2, atlas.Format);   // grey and alpha
                Assert.Equal(1 + (int)Math.Log2(Math.Max(atlas.Width, atlas.Height)), atlas.Mipmaps);
                Assert.Equal(i < 8 ? faces[1].Width : 95, faces[i + 1].Width);
            }
            var written = (File.GetLastWriteTimeUtc(pictures), File.GetLastWriteTimeUtc(fonts));

            // The next takes them (and so leaves the files as they were), and the window looks the same to the byte.
            Thread.Sleep(20);
            Assert.Equal(made, Shot("taken"));
            Assert.Equal(written, (File.GetLastWriteTimeUtc(pictures), File.GetLastWriteTimeUtc(fonts)));

            // Damaged files are made again, the same, and kept whole again.
            foreach (var (file, bytes) in new[] { (pictures, keptPictures), (fonts, keptFonts) })
            {
                var damaged = (byte[])bytes.Clone();
                damaged[damaged.Length / 2] ^= 0xFF;
                File.WriteAllBytes(file, damaged);
            }
            Assert.Equal(made, Shot("made again"));
            Assert.Equal(keptPictures, File.ReadAllBytes(pictures));
            Assert.Equal(keptFonts, File.ReadAllBytes(fonts));
            _out.WriteLine($"{taken.Count} pictures kept in {keptPictures.Length:N0} bytes, {faces.Count / 2} faces in {keptFonts.Length:N0} bytes");
        }
        finally
        {
            try { Directory.Delete(cache, true); } catch (IOException) { }
        }
    }
}
