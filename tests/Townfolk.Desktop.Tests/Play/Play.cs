using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Townfolk.Desktop.Tests.Play;

/// <summary>
/// Scripted play in the real window: runs the game as a child process under the test's display with a play script
/// (the steps are documented on the game's <c>PlayScript</c>), fed through the window's real input layer on fixed
/// 1/60 s frames, and reads back what each "look" and "shot" recorded. The same seed gives the same town.
/// <code>
/// var run = Play.Run(_out, """
///     hold W                  # walking starts the level
///     until playing within 120
///     release W
///     wait 60                 # the view settles
///     look before
///     hold D
///     wait 60
///     release D
///     shot after Interface/InGameHUD/ReportsButton
///     """);
/// Assert.True(run.Look("after").Player.X > run.Look("before").Player.X + 1f);
/// Png picture = run.Look("after").Picture;   // pixel checks: see Pixels
/// </code>
/// A step the game could not do fails the test with the game's reason, unless the caller expects it to.
/// </summary>
internal static class Play
{
    /// <summary>A fresh data folder whose save starts the game on a level (0-based index into the progression).</summary>
    public static string DataAtLevel(int level)
    {
        var data = Path.Combine(Path.GetTempPath(), "townfolk-play-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var services = Townfolk.Platform.Services.PlatformServices.CreateForTests(data, new Townfolk.Platform.Core.ManualClock(DateTime.UtcNow, 1000));
        Townfolk.Game.Progress.MemorySystem.SaveFile(new Townfolk.Game.Progress.MemorySystemData(0, Array.Empty<int>()) { level = level, levelDisplay = level + 1 }, services);
        return data;
    }

    /// <summary>
    /// Plays the script in a fresh data folder (removed afterwards unless <paramref name="data"/> is given) and
    /// returns what it recorded. Extra command-line options go in <paramref name="extra"/>.
    /// </summary>
    public static PlayResults Run(ITestOutputHelper output, string script, string size = "640x360", int seed = 3,
        bool expectFailure = false, string? data = null, params string[] extra)
    {
        var folder = Path.Combine(Path.GetTempPath(), "townfolk-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        data ??= Path.Combine(folder, "data");
        try
        {
            var scriptPath = Path.Combine(folder, "script.txt");
            File.WriteAllText(scriptPath, script);
            var resultsPath = Path.Combine(folder, "results.jsonl");
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "townfolk.dll"), "--size", size, "--seed", seed.ToString(), "--data-dir", data })
                psi.ArgumentList.Add(a);
            foreach (var a in extra) psi.ArgumentList.Add(a);
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            psi.Environment["TOWNFOLK_PLAY_SCRIPT"] = scriptPath;
            psi.Environment["TOWNFOLK_PLAY_RESULTS"] = resultsPath;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000))
            {
                p.Kill(true);
                Assert.Fail("the scripted run did not finish within three minutes");
            }
            output.WriteLine(stdout.Result);
            output.WriteLine(stderr.Result);
            var results = PlayResults.Read(resultsPath, p.ExitCode, stderr.Result);
            if (!expectFailure)
            {
                Assert.True(results.Failed == null, $"the script failed: {results.Failed}");
                Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");
            }
            return results;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

/// <summary>What a scripted run recorded: one <see cref="PlayLook"/> per "look" or "shot", by name.</summary>
internal sealed class PlayResults
{
    private readonly Dictionary<string, PlayLook> _looks = new();

    public int ExitCode { get; private init; }
    public string Errors { get; private init; } = "";

    /// <summary>Why the script stopped early ("not playing within 120 frames"), or null when it ran to the end.</summary>
    public string? Failed { get; private set; }

    /// <summary>The frame the run ended on.</summary>
    public long EndFrame { get; private set; }

    public PlayLook Look(string name) =>
        _looks.TryGetValue(name, out var look) ? look : throw new Xunit.Sdk.XunitException($"the run recorded no look '{name}' (it has: {string.Join(", ", _looks.Keys)})");

    public bool Has(string name) => _looks.ContainsKey(name);

    internal static PlayResults Read(string path, int exitCode, string errors)
    {
        var r = new PlayResults { ExitCode = exitCode, Errors = errors };
        if (!File.Exists(path)) { r.Failed = $"no results written (exit code {exitCode}): {errors}"; return r; }
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0) continue;
            var e = JsonDocument.Parse(line).RootElement.Clone();
            if (e.TryGetProperty("failed", out var why)) r.Failed = $"line {e.GetProperty("line").GetInt32()}: {why.GetString()}";
            else if (e.TryGetProperty("end", out var end)) r.EndFrame = end.GetInt64();
            else
            {
                var look = new PlayLook(e);
                r._looks[look.Name] = look;
            }
        }
        return r;
    }
}

/// <summary>The game's state at one "look" or "shot" of a script.</summary>
internal sealed class PlayLook
{
    private readonly JsonElement _json;
    private Png? _picture;
    private readonly byte[]? _pictureBytes;

    public PlayLook(JsonElement json)
    {
        _json = json;
        // The run's folder goes when the run ends; the picture is kept in memory.
        if (json.TryGetProperty("picture", out var p) && File.Exists(p.GetString())) _pictureBytes = File.ReadAllBytes(p.GetString()!);
    }

    public string Name => _json.GetProperty("name").GetString()!;
    public long Frame => _json.GetProperty("frame").GetInt64();
    public int Width => _json.GetProperty("width").GetInt32();
    public int Height => _json.GetProperty("height").GetInt32();
    public bool Playing => _json.GetProperty("playing").GetBoolean();
    public bool Paused => _json.GetProperty("paused").GetBoolean();
    public bool LevelEnded => _json.GetProperty("levelEnded").GetBoolean();
    /// <summary>How much of the screen a transition's cover hides, 0..1.</summary>
    public float Cover => _json.GetProperty("cover").GetSingle();
    public Vector3 Camera => Vector(_json.GetProperty("camera"));
    public Vector3 Player => Vector(_json.GetProperty("player"));
    /// <summary>Where the player's feet are drawn, window pixels from the top-left.</summary>
    public Vector2 PlayerScreen
    {
        get
        {
            var a = _json.GetProperty("playerScreen");
            return new Vector2(a[0].GetSingle(), a[1].GetSingle());
        }
    }

    /// <summary>The lots with a placed building: faded or not, the alpha of its material, and where it is drawn.</summary>
    public IReadOnlyList<PlayLot> Lots
    {
        get
        {
            var list = new List<PlayLot>();
            foreach (var f in _json.GetProperty("lots").EnumerateArray())
                list.Add(new PlayLot(f.GetProperty("lot").GetString()!, f.GetProperty("faded").GetBoolean(), f.GetProperty("alpha").GetSingle(),
                    Vector(f.GetProperty("center")), f.TryGetProperty("screen", out var s) ? PixelRect.Of(s) : default));
            return list;
        }
    }

    /// <summary>The lot the last "walk behind/before" went by.</summary>
    public string? WalkedBy => _json.TryGetProperty("walkedBy", out var w) ? w.GetString() : null;

    /// <summary>The lots whose building is faded for the view.</summary>
    public IReadOnlyList<PlayLot> Faded => Lots.Where(l => l.Faded).ToList();

    /// <summary>The theme's scenery pieces round the town that are shown, and those of them in the view.</summary>
    public (int Shown, int InView) Scenery =>
        (_json.GetProperty("scenery").GetProperty("shown").GetInt32(), _json.GetProperty("scenery").GetProperty("inView").GetInt32());

    /// <summary>The decorations faded for the view, and the one the last walk went by.</summary>
    public IReadOnlyList<PlayLot> Decorations
    {
        get
        {
            var list = new List<PlayLot>();
            foreach (var f in _json.GetProperty("decorations").EnumerateArray())
                list.Add(new PlayLot(f.GetProperty("name").GetString()!, f.GetProperty("faded").GetBoolean(), f.GetProperty("alpha").GetSingle(),
                    Vector(f.GetProperty("center")), f.TryGetProperty("screen", out var s) ? PixelRect.Of(s) : default));
            return list;
        }
    }

    public PlayLot Lot(string name) => Lots.FirstOrDefault(l => l.Name == name) ?? throw new Xunit.Sdk.XunitException($"the look '{Name}' has no lot '{name}'");

    /// <summary>An element named in the look's step, or null when the interface has none of that name.</summary>
    public PlayElement? Element(string name)
    {
        if (!_json.GetProperty("elements").TryGetProperty(name, out var e)) throw new Xunit.Sdk.XunitException($"the look '{Name}' did not ask for the element '{name}'");
        return e.ValueKind == JsonValueKind.Null ? null : new PlayElement(name, PixelRect.Of(e), e.GetProperty("visible").GetBoolean(), e.TryGetProperty("text", out var t) ? t.GetString() : null);
    }

    /// <summary>The names of the elements this look recorded (with "*": every element shown).</summary>
    public IEnumerable<string> ElementNames => _json.GetProperty("elements").EnumerateObject().Select(p => p.Name);

    /// <summary>The window's picture at a "shot".</summary>
    public Png Picture
    {
        get
        {
            if (_pictureBytes == null) throw new Xunit.Sdk.XunitException($"'{Name}' is a look, not a shot: it has no picture");
            if (_picture == null)
            {
                var tmp = Path.GetTempFileName();
                try { File.WriteAllBytes(tmp, _pictureBytes); _picture = Png.Load(tmp); }
                finally { File.Delete(tmp); }
            }
            return _picture;
        }
    }

    /// <summary>
    /// Writes the shot's picture to a file (for a look by eye, or the docs). With a path relative to nothing but a
    /// name, it goes to the folder in TOWNFOLK_TEST_PICTURES, and nowhere when that is not set.
    /// </summary>
    public void SavePicture(string path)
    {
        if (!Path.IsPathRooted(path))
        {
            if (Environment.GetEnvironmentVariable("TOWNFOLK_TEST_PICTURES") is not { Length: > 0 } folder) return;
            path = Path.Combine(folder, path);
        }
        if (_pictureBytes == null) throw new Xunit.Sdk.XunitException($"'{Name}' has no picture");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, _pictureBytes);
    }

    public override string ToString() => _json.GetRawText();

    private static Vector3 Vector(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
}

internal sealed record PlayLot(string Name, bool Faded, float Alpha, Vector3 Center, PixelRect Screen);

internal sealed record PlayElement(string Name, PixelRect Rect, bool Visible, string? Text);

/// <summary>A rectangle of window pixels, from the top-left.</summary>
internal readonly record struct PixelRect(float X, float Y, float W, float H)
{
    public Vector2 Center => new(X + W / 2f, Y + H / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public float Right => X + W;
    public float Bottom => Y + H;

    internal static PixelRect Of(JsonElement e) =>
        new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());
}
