using System.Text;
using CsCheck;
using Townfolk.Game.Content;
using Townfolk.Game.Scene;
using Townfolk.Game.Tests.Content;

namespace Townfolk.Game.Tests.Hostile;

/// <summary>
/// The content reader over damaged copies of the real content: any bytes in any content file give either content
/// the game starts and plays with or a list of "file: location: reason" problems; any other exception out of the
/// reader, the validator, the start or the first frames fails the run. Short with the suite; <c>TOWNFOLK_FUZZ=long</c> (or a number of
/// runs) runs it for as long as asked, printing how many damaged folders were tried.
/// </summary>
public class ContentFuzzTests
{
    private static readonly string[] s_files =
    [
        "citizens.json", "buildings.json", "reports.json", "levels.json", "progression.json", "settings.json",
        "themes.json", "store.json", "overworld.json", "towns/blocks.json",
    ];

    /// <summary>What a damage puts in: bytes that are not text, escapes of half a pair, JSON's own marks, numbers at the ends of their range.</summary>
    private static readonly byte[][] s_snippets =
    [
        [0xFF], [0xC0, 0xAF], [0xE2, 0x82], [0xEF, 0xBB, 0xBF], [0x00],
        .. new[] { "\\uD800", "\\uDFFF\\uD800", "\"", "{", "}", "[", "]", ",", ":", "null", "true", "-1", "0", "1e999", "-1e999",
            "2147483648", "-2147483649", "NaN", "\"\"", "//", "/*", "\\", "{\"name\":\"x\"}" }.Select(Encoding.UTF8.GetBytes),
    ];

    private static readonly Gen<(int File, (int Kind, int At, int Snippet)[] Changes)> s_damage =
        Gen.Select(Gen.Int[0, s_files.Length - 1], Gen.Select(Gen.Int[0, 3], Gen.Int[0, int.MaxValue], Gen.Int[0, s_snippets.Length - 1]).Array[1, 4]);

    private static byte[] Damage(byte[] bytes, (int Kind, int At, int Snippet)[] changes)
    {
        foreach (var (kind, at, snippet) in changes)
        {
            if (bytes.Length == 0) break;
            int i = at % bytes.Length;
            byte[] s = s_snippets[snippet];
            bytes = kind switch
            {
                0 => [.. bytes[..i], .. s, .. bytes[Math.Min(bytes.Length, i + s.Length)..]],   // over what stood there
                1 => [.. bytes[..i], .. s, .. bytes[i..]],                                        // put in
                2 => [.. bytes[..i], .. bytes[(i + 1)..]],                                        // a byte taken out
                _ => bytes[..i],                                                                  // cut short
            };
        }
        return bytes;
    }

    public static long Runs(long inSuite)
    {
        string? asked = System.Environment.GetEnvironmentVariable("TOWNFOLK_FUZZ");
        if (string.Equals(asked, "long", StringComparison.OrdinalIgnoreCase)) return inSuite * 100;
        return long.TryParse(asked, out long n) && n > 0 ? n : inSuite;
    }

    [Fact]
    public void Any_damage_to_any_content_file_gives_content_or_problems_never_an_exception()
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        var originals = s_files.ToDictionary(f => f, f => File.ReadAllBytes(folder.FileAt(f)));
        long runs = Runs(150), refused = 0;
        s_damage.Sample(damage =>
        {
            string file = s_files[damage.File];
            byte[] bytes = Damage(originals[file], damage.Changes);
            File.WriteAllBytes(folder.FileAt(file), bytes);
            try
            {
                IReadOnlyList<ContentProblem> problems;
                try
                {
                    // Content the checks let through must also build the scene and play.
                    var world = new Townfolk.Platform.Core.World(Townfolk.Platform.Services.PlatformServices.CreateDefault(), seed: 1);
                    GameBoot.Start(world, folder.Path);
                    for (int i = 0; i < 5; i++) world.Tick(1f / 60f);
                    return;
                }
                catch (ContentException e)
                {
                    problems = e.Problems;
                }
                refused++;
                Assert.NotEmpty(problems);
                foreach (var p in problems)
                {
                    string line = p.ToString();
                    Assert.False(string.IsNullOrWhiteSpace(p.Reason), line);
                    Assert.False(line.Contains('\n'), "a problem over more than one line: " + line);
                    Assert.True(s_files.Contains(p.File) || p.File == "towns", $"a problem of no content file: {line}");
                }
            }
            finally
            {
                File.WriteAllBytes(folder.FileAt(file), originals[file]);
            }
        }, iter: runs, threads: 1);
        Console.WriteLine($"content fuzz: {runs} damaged folders, {refused} refused with problems, none threw");
    }
}
