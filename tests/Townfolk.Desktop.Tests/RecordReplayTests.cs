/*
 * Tests recording and replay from outside and from within. Whole runs go through GameProcess with
 * command-line arguments and are judged by exit code, printed lines and save files; shorter ones
 * call HeadlessRunner, RunRecorder or CrashReporter in this process. Each test works in a
 * temporary folder of its own, made by the constructor and removed by Dispose, and In gives the
 * paths inside it. The crash test also sets a static property, which it has to put back.
 */
using Townfolk.Desktop.Cli;
using Townfolk.Desktop.Replay;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;

namespace Townfolk.Desktop.Tests;

/// <summary>
/// <c>--record FILE</c> writes a run's input frame by frame with its seed and content digest; <c>--replay FILE</c>
/// plays it to the same end, and refuses a recording this build or content would not play the same.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class RecordReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name keeps their files apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "townfolk-record-" + Guid.NewGuid().ToString("N"));

    public RecordReplayTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error is left behind rather than
        // failing a test that has passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_root, name);

    /// <summary>
    /// Returns the result it checked so a run can be wrapped in place; a failure shows the
    /// process's error output.
    /// </summary>
    private static GameProcess.Result Ok(GameProcess.Result r)
    {
        Assert.True(r.Code == 0, $"exit code {r.Code}: {r.Err}");
        return r;
    }

    [Fact]
    public void A_recorded_autoplay_run_replays_to_the_same_level_lines_and_the_same_save()
    {
        // No seed given: the recording draws one and keeps it.
        var played = Ok(GameProcess.Run(["--headless", "--autoplay", "--levels", "2", "--record", In("run.rec"), "--data-dir", In("played")]));
        // Neither --autoplay nor a seed is passed, so both the steering and the seed must come
        // from the recording.
        var replayed = Ok(GameProcess.Run(["--headless", "--replay", In("run.rec"), "--levels", "2", "--data-dir", In("replayed")]));
        // Two lines are required first, because two empty outputs would also be equal.
        Assert.Equal(2, played.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(played.Out, replayed.Out);
        Assert.Equal(File.ReadAllBytes(In("played/save.bin")), File.ReadAllBytes(In("replayed/save.bin")));
        // A frame where nothing changed is one byte; the bot steers most frames.
        long size = new FileInfo(In("run.rec")).Length;
        // The lower bound catches a recording with hardly any input in it, the upper one a format
        // that has grown far too large.
        Assert.InRange(size, 1_000, 400_000);
    }

    [SkippableFact]
    public void A_window_run_recorded_replays_headless_and_in_the_window_to_the_same_save()
    {
        Display.Require();
        // 40 s of game time in a small window: the bot has finished its first level by then.
        Ok(GameProcess.Run(["--autoplay", "--record", In("window.rec"), "--size", "480x270", "--screenshot", In("window.png"), "--frames", "2400", "--data-dir", In("window")]));
        // The replays are not given --autoplay or --size again; the bot's input has to come from
        // the file.
        var headless = Ok(GameProcess.Run(["--headless", "--replay", In("window.rec"), "--data-dir", In("headless")]));
        // A screenshot run is unpaced: the window replays as fast as it can, and the recording ends it first.
        var windowed = Ok(GameProcess.Run(["--replay", In("window.rec"), "--screenshot", In("again.png"), "--frames", "100000", "--data-dir", In("again")]));
        Assert.StartsWith("replay: 2400 frames (40 s of game time)", headless.Out);
        Assert.Contains("replay: 2400 frames played to the end of the recording", windowed.Out);
        // The save of the recorded run is the reference for both replays, so they are also equal
        // to each other.
        var saved = File.ReadAllBytes(In("window/save.bin"));
        Assert.Equal(saved, File.ReadAllBytes(In("headless/save.bin")));
        Assert.Equal(saved, File.ReadAllBytes(In("again/save.bin")));
    }

    /// <summary>A recording of a few frames of the real game, made in this process.</summary>
    private string RecordFrames(int frames, int seed = 11)
    {
        // The name depends on the frame count alone, so two calls with the same count in one test
        // would write to the same file.
        var path = In($"frames-{frames}.rec");
        var options = new HostOptions { Headless = true, Frames = frames, Seed = seed, RecordPath = path, DataDirectory = In($"data-{frames}") };
        Assert.Equal(0, HeadlessRunner.Run(options, TextWriter.Null, TextWriter.Null));
        return path;
    }

    [Theory]
    [InlineData("other content", "was recorded against other content")]
    [InlineData("other version", "was recorded with Townfolk 0.0.1-elsewhere; this is")]
    [InlineData("other format", "is a recording of format 99; this build reads format 1 only")]
    [InlineData("not a recording", "is not a recording of a Townfolk run")]
    [InlineData("cut in its header", "the recording ends inside its header")]
    public void A_recording_this_build_or_content_would_not_play_the_same_is_refused_saying_why(string what, string expected)
    {
        var content = HostOptions.DefaultContentDirectory;
        var path = In("refused.rec");
        // A header that matches this build and content. Each case that uses it spoils one thing
        // only, so the refusal can have no other cause.
        var good = new RecordingHeader(Diagnostics.CrashReporter.Version, 5, ContentDigest.Of(content), new DateTime(2026, 12, 1, 9, 0, 0), 1280, 720);
        switch (what)
        {
            case "other content":
                // The digest in the header was taken from the untouched folder. A newline added to
                // the copied settings.json leaves the JSON's meaning as it was but changes its
                // bytes, which must be enough for a refusal.
                CopyFolder(content, In("content"));
                File.AppendAllText(Path.Combine(In("content"), "settings.json"), "\n");
                content = In("content");
                Write(path, good);
                break;
            case "other version": Write(path, good with { GameVersion = "0.0.1-elsewhere" }); break;
            // The 99 straight after the TFRUN mark is what the message reports as the format.
            case "other format": File.WriteAllBytes(path, [.. "TFRUN"u8, 99, 0, 1, 2, 3]); break;
            case "not a recording": File.WriteAllText(path, "{\"level\":0}\n"); break;
            case "cut in its header":
                Write(path, good);
                // Twenty bytes keep the opening mark, so the file is still taken for a recording,
                // but stop short of the header's end.
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..20]);
                break;
        }
        var r = GameProcess.Run(["--headless", "--replay", path, "--content", content, "--data-dir", In("data")]);
        Assert.Equal(2, r.Code);
        Assert.Contains("townfolk: cannot replay: ", r.Err);
        Assert.Contains(expected, r.Err);
        // A save file would mean that the game had run before the recording was refused.
        Assert.False(File.Exists(In("data/save.bin")), "a refused replay played anyway");
    }

    [Fact]
    public void A_recording_cut_off_inside_a_frame_replays_up_to_its_last_whole_frame()
    {
        var whole = RecordFrames(120);
        var cut = In("cut.rec");
        var bytes = File.ReadAllBytes(whole);
        // Drops the last three bytes, so the recording no longer ends where its last frame did.
        File.WriteAllBytes(cut, bytes[..^3]);
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(new HostOptions { Headless = true, ReplayPath = cut, DataDirectory = In("cut-data") }, output, TextWriter.Null));
        // Accepts 110 to 119 frames. An unchanged frame takes a single byte, so three lost bytes
        // can cost more than one frame, but all 120 would mean the cut went unnoticed.
        Assert.Matches(@"^replay: 1(19|18|17|16|15|14|13|12|11|10)\b frames", output.ToString());
        // A new writer, so that the check on the start of the text sees the second run alone.
        output = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(new HostOptions { Headless = true, ReplayPath = whole, DataDirectory = In("whole-data") }, output, TextWriter.Null));
        Assert.StartsWith("replay: 120 frames (2 s of game time)", output.ToString());
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing()
    {
        var world = new World(seed: 3);
        // The recorder is handed the world and is not called again in the loops: it takes down
        // frames as the world ticks.
        using var recorder = RunRecorder.Start(In("alloc.rec"), new RecordingHeader("test", 3, new string('0', 64), DateTime.Now, 64, 64), world);
        // Sixty frames of warm-up, so that what is allocated once at the start falls outside the
        // measurement.
        for (int i = 0; i < 60; i++) Frame(world, i);
        // This counter covers the current thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 60; i < 360; i++) Frame(world, i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 60 warm-up frames and 300 measured ones. Without this check a recorder that wrote
        // nothing would pass as free of allocations.
        Assert.Equal(360, recorder.Frames);

        // Being static, it cannot capture locals, so the helper adds no closure to the count.
        static void Frame(World world, int i)
        {
            // Something new most frames: the stick turns, a key goes down now and then, the pointer clicks.
            world.Input.SetGamepad(true, new System.Numerics.Vector2(MathF.Sin(i * 0.1f), 0.5f));
            // Enter goes down on frames 0, 7, 14 and so on, the pointer clicks on 0, 11, 22; both
            // fall together every 77 frames.
            if (i % 7 == 0) world.Input.Press(Key.Enter);
            if (i % 11 == 0) world.Input.PointerClick(new System.Numerics.Vector2(i, 40));
            world.Tick(1f / 60f);
        }
    }

    [Fact]
    public void A_crash_while_recording_names_the_recording_in_its_report()
    {
        var path = In("crashing.rec");
        // A static property, so it outlives this test; the finally block clears it even when an
        // assertion fails, or later crash reports in this process would name this file.
        Diagnostics.CrashReporter.Recording = path;
        try
        {
            // Guard turns the exception into exit code 70 and leaves its report in the given
            // folder.
            int code = Diagnostics.CrashReporter.Guard(() => throw new InvalidOperationException("a lot without a spawn"), In("crash"), Array.Empty<string>, error: TextWriter.Null);
            Assert.Equal(70, code);
            // Assert.Single also fails if the crash left no report or more than one.
            var text = File.ReadAllText(Assert.Single(Directory.GetFiles(In("crash"), "crash-*.log")));
            Assert.Contains($"recording: {path} (every frame up to the crash; replay it with: townfolk --replay {path})", text);
        }
        finally
        {
            Diagnostics.CrashReporter.Recording = null;
        }
    }

    /// <summary>
    /// Writes a header with no frames after it, which is enough for the cases that must be refused
    /// before play. An existing file is overwritten.
    /// </summary>
    private static void Write(string path, RecordingHeader header)
    {
        using var f = File.Create(path);
        RunRecording.WriteHeader(f, header);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps the subfolders. Folders without files are not
            // copied, and File.Copy throws if the target already exists, so the destination should
            // be new.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
