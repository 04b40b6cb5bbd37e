/*
 * Runs AudioPlayer against a scripted device, so that what would reach the sound hardware can be
 * read back from lists and counters. Most tests build a bus, a bank with one effect and one
 * looping tune, and a fake device, call Open, then put requests on the bus and call Update by hand
 * for each frame. One test goes through AudioPlayer.Start instead and lets the world's tick do the
 * updating. Results are read from the device's records, from the bus's queue count and from the
 * lines the logger caught.
 */
using Microsoft.Extensions.Logging;
using Townfolk.Platform.Audio;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Tests.Audio;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters here
/// because two tests count allocated bytes and one waits on a worker thread.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class AudioPlayerTests
{
    /// <summary>A device that records what it is asked to do and can be told to be missing or to fail.</summary>
    public sealed class FakeDevice : IAudioDevice
    {
        public bool Present = true;
        public bool ThrowOnOpen, ThrowOnPlay;
        /// <summary>
        /// A clip's index in this list is its handle, so the first clip uploaded is handle 0.
        /// </summary>
        public readonly List<string> Loaded = new();
        public readonly List<(int Handle, float Volume, float Pitch)> Played = new();
        public int Blocks, Closed, MusicRate;
        /// <summary>
        /// This stays true however many blocks arrive, so an Update that kept feeding until the
        /// device had enough would not return.
        /// </summary>
        public bool WantsBlock = true;
        public float LastBlockPeak;

        /// <summary>
        /// ThrowOnOpen is looked at first, so Present has no say when both are set. The exception
        /// type is the one .NET raises when a native library cannot be loaded.
        /// </summary>
        public bool Open() => ThrowOnOpen ? throw new DllNotFoundException("no audio library") : Present;
        public int LoadSound(AudioClip clip) { Loaded.Add(clip.name); return Loaded.Count - 1; }
        public void PlaySound(int handle, float volume, float pitch)
        {
            // Throws before the call is recorded, so a failed play leaves Played as it was.
            if (ThrowOnPlay) throw new InvalidOperationException("device went away");
            Played.Add((handle, volume, pitch));
        }
        public void OpenMusic(int sampleRate, int blockFrames) => MusicRate = sampleRate;
        public bool MusicWantsBlock => WantsBlock;
        /// <summary>
        /// Overwrites the peak with that of the newest block, whatever its sign, so tests see the
        /// level as it is now and not the loudest so far. The samples are read during the call
        /// because a span cannot be kept in a field.
        /// </summary>
        public void SubmitMusic(ReadOnlySpan<float> block)
        {
            Blocks++;
            float peak = 0f;
            foreach (var v in block) peak = MathF.Max(peak, MathF.Abs(v));
            LastBlockPeak = peak;
        }
        public void Close() => Closed++;
    }

    private sealed class ListLogger : ILogger
    {
        public readonly List<string> Lines = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Keeps the formatted text and drops the level, so a test can count messages and check how
        /// they begin.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add(formatter(state, exception));
    }

    /// <summary>
    /// Registers recipes, not clips. The music flag on "tune" is what sets it apart from the
    /// effects that Open uploads.
    /// </summary>
    private static SoundBank Bank()
    {
        var bank = new SoundBank();
        bank.Register("pop", () => Tone("pop", loops: false));
        bank.Register("tune", () => Tone("tune", loops: true), music: true);
        return bank;
    }

    /// <summary>
    /// The note is held for 0.05 s and released over 0.02 s, so it ends at 0.07 s, inside the 0.1 s
    /// buffer. Finish brings the peak to 0.8, which is why the tests can take a block peak above
    /// 0.5 as proof that the clip is sounding.
    /// </summary>
    private static AudioClip Tone(string name, bool loops)
    {
        var b = new SynthBuffer(0.1f, loops, loops ? SynthBuffer.MusicSampleRate : SynthBuffer.DefaultSampleRate);
        b.Tone(new Note(0f, 0.05f, 440f, Waveform.Sine, new Envelope(0.01f, 0f, 1f, 0.02f), 1f));
        return b.Finish(name, 0.8f);
    }

    [Fact]
    public void Opening_uploads_the_effects_and_keeps_the_tunes_for_the_music_stream()
    {
        var device = new FakeDevice();
        var player = new AudioPlayer(new AudioBus(), Bank(), device, new ListLogger());

        Assert.True(player.Open());
        Assert.False(player.IsSilent);
        // "tune" must be missing here: a looping track uploaded as an effect would show up as a
        // second entry.
        Assert.Equal(new[] { "pop" }, device.Loaded);
        Assert.Equal(SynthBuffer.MusicSampleRate, device.MusicRate);
    }

    [Fact]
    public void Queued_cues_play_at_the_effects_volume_and_unknown_ones_are_skipped()
    {
        var device = new FakeDevice();
        var bus = new AudioBus { effectsVolume = 0.5f };
        var player = new AudioPlayer(bus, Bank(), device, new ListLogger());
        player.Open();

        bus.Play("pop", 0.8f, 1.25f);
        bus.Play("nothing by this name");
        player.Update();

        // Handle 0 is "pop", and its volume is the cue's 0.8 times the effects volume 0.5, which
        // is 0.4; the pitch passes through unchanged. The unknown cue leaves no entry, yet it is
        // taken off the queue like the other.
        Assert.Equal(new[] { (0, 0.4f, 1.25f) }, device.Played);
        Assert.Equal(0, bus.Count);
    }

    [Fact]
    public void The_music_stream_is_fed_the_asked_track_at_the_music_volume()
    {
        var device = new FakeDevice();
        var bus = new AudioBus { musicVolume = 0f };
        var player = new AudioPlayer(bus, Bank(), device, new ListLogger());
        player.Open();
        bus.SetMusic("tune");
        for (int i = 0; i < 10; i++) player.Update();
        // Blocks arrive even at volume 0: the stream is fed silence rather than left without data.
        Assert.True(device.Blocks > 0);
        Assert.Equal(0f, device.LastBlockPeak);

        bus.musicVolume = 1f;
        // Forty updates leave room for the volume to rise and for the track to fade in before the
        // level is read.
        for (int i = 0; i < 40; i++) player.Update();
        Assert.True(device.LastBlockPeak > 0.5f, $"peak {device.LastBlockPeak}");

        device.WantsBlock = false;
        // Once the device stops asking, an update must not submit, so the count has to stand
        // still.
        int blocks = device.Blocks;
        player.Update();
        Assert.Equal(blocks, device.Blocks);
    }

    [Fact]
    public void The_ambient_bed_is_fed_under_the_music_at_the_effects_volume()
    {
        var device = new FakeDevice();
        // With both volumes at 0 the first check shows that the bed is not played at some fixed
        // level. Raising the effects volume alone then shows which of the two drives it.
        var bus = new AudioBus { musicVolume = 0f, effectsVolume = 0f };
        var player = new AudioPlayer(bus, Bank(), device, new ListLogger());
        player.Open();
        bus.SetAmbience("tune");
        for (int i = 0; i < 40; i++) player.Update();
        Assert.Equal(0f, device.LastBlockPeak);

        bus.effectsVolume = 1f;        // the music stays off: the bed alone is heard
        for (int i = 0; i < 40; i++) player.Update();
        Assert.True(device.LastBlockPeak > 0.5f, $"peak {device.LastBlockPeak}");
    }

    [Fact]
    public void A_loop_made_on_a_worker_starts_once_ready_and_the_one_before_plays_until_then()
    {
        var device = new FakeDevice();
        var bus = new AudioBus { musicVolume = 1f };
        var bank = Bank();
        var release = new ManualResetEventSlim();
        // The recipe blocks its worker until the test sets the event, which holds "slow" in the
        // unfinished state for as long as needed. The ten-second limit lets the worker end even if
        // an assertion fails before the event is set.
        bank.Register("slow", () => { release.Wait(10_000); return Tone("slow", loops: true); }, music: true);
        var player = new AudioPlayer(bus, bank, device, new ListLogger()) { RenderLoopsInBackground = true };
        player.Open();
        bus.SetMusic("tune");
        player.Update();   // asks for it
        // Polls for up to 400 times 5 ms, about two seconds. Running out is not checked here; the
        // peak assertion below then fails with its message.
        for (int i = 0; i < 400 && !bank.TryGetRendered("tune", out _); i++) Thread.Sleep(5);
        for (int i = 0; i < 40; i++) player.Update();
        Assert.True(device.LastBlockPeak > 0.5f, "the first tune never started");

        bus.SetMusic("slow");
        // The counter covers the current thread, so what the worker allocates for the clip is left
        // out. The first update after SetMusic falls inside the measured span, and the limit of
        // 1024 bytes leaves room for a small one-time cost but not for steady allocation over
        // forty frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) player.Update();   // not ready: frames go on without waiting for it
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024, "waiting frames allocate");
        Assert.False(bank.TryGetRendered("slow", out _));
        Assert.True(device.LastBlockPeak > 0.5f, "the tune before stopped while the next one was made");

        release.Set();
        for (int i = 0; i < 400 && !bank.TryGetRendered("slow", out _); i++) Thread.Sleep(5);
        Assert.True(bank.TryGetRendered("slow", out var slow));
        // One update after the clip is ready is enough to switch tracks, and the player must hold
        // the bank's own instance, not a second rendering.
        player.Update();
        Assert.Same(slow, player.Music);
    }

    /// <summary>
    /// Three ways to have no sound: no object, an Open that returns false and an Open that throws.
    /// FakeDevice has to be public because the public theory method takes it as a parameter.
    /// </summary>
    public static IEnumerable<object?[]> MissingDevices() => new[]
    {
        new object?[] { "no device object", null },
        new object?[] { "device reports none", new FakeDevice { Present = false } },
        new object?[] { "audio library missing", new FakeDevice { ThrowOnOpen = true } },
    };

    [Theory]
    [MemberData(nameof(MissingDevices))]
    public void Without_a_device_the_game_runs_silently_and_says_so_once(string why, FakeDevice? device)
    {
        var log = new ListLogger();
        var bus = new AudioBus();
        var player = new AudioPlayer(bus, Bank(), device, log);

        Assert.False(player.Open(), why);
        // Five frames, so that a message written on each frame would give five lines and fail the
        // single-line check.
        for (int frame = 0; frame < 5; frame++)
        {
            bus.Play("pop");
            bus.SetMusic("tune");
            player.Update();
            Assert.Equal(0, bus.Count);   // still drained
        }

        Assert.True(player.IsSilent);
        Assert.Single(log.Lines);
        // Compares the beginning alone, which leaves room for a detail after the fixed message.
        Assert.StartsWith(AudioPlayer.NoDeviceMessage, log.Lines[0]);
        Assert.Empty(device?.Played ?? new());
        Assert.Empty(device?.Loaded ?? new());
    }

    [Fact]
    public void A_device_that_fails_in_play_is_closed_and_the_game_goes_on_silently()
    {
        var log = new ListLogger();
        var device = new FakeDevice();
        var bus = new AudioBus();
        var player = new AudioPlayer(bus, Bank(), device, log);
        player.Open();

        // Set after Open, so the failure comes from a device that had already started well.
        device.ThrowOnPlay = true;
        bus.Play("pop");
        player.Update();
        // The second cue and update show that the failure is dealt with once: a player that still
        // used the device would log or close again.
        bus.Play("pop");
        player.Update();

        Assert.True(player.IsSilent);
        Assert.Equal(1, device.Closed);
        Assert.Single(log.Lines);
        Assert.StartsWith(AudioPlayer.FailedMessage, log.Lines[0]);
    }

    [Fact]
    public void Started_on_a_world_it_plays_what_the_frame_queued_without_being_called()
    {
        var world = new World();
        var device = new FakeDevice();
        // Registered before Start, so the effect is already in the bank when the player opens its
        // device.
        world.GetSystem<SoundBank>().Register("pop", () => Tone("pop", loops: false));
        using var player = AudioPlayer.Start(world, device);

        world.GetSystem<AudioBus>().Play("pop");
        world.Tick(0.02f);

        Assert.Single(device.Played);
        // Disposed by hand so that the test can look at the state afterwards; the using
        // declaration disposes again at the end of the method, after the last check. The later cue
        // must not reach the device, which shows that the world's tick no longer drives the
        // player.
        player.Dispose();
        Assert.Equal(1, device.Closed);
        world.GetSystem<AudioBus>().Play("pop");
        world.Tick(0.02f);
        Assert.Single(device.Played);
    }

    [Fact]
    public void A_frame_of_play_allocates_nothing()
    {
        var device = new FakeDevice();
        var bus = new AudioBus();
        var player = new AudioPlayer(bus, Bank(), device, new ListLogger());
        player.Open();
        bus.SetMusic("tune");
        // The list must not grow while bytes are counted, as that would be charged to the player.
        // At most 5 + 3 * 300 = 905 plays are recorded, well under 4096.
        device.Played.Capacity = 4096;
        const string cue = "pop";
        // Warm-up frames, so that one-time costs of first use fall outside the measured windows.
        for (int i = 0; i < 5; i++) { bus.Play(cue); player.Update(); }

        // A frame that allocates shows in every window; the least of three keeps a stray runtime allocation on a
        // loaded machine (seen once: 8 KB in one window) from failing the test.
        long least = long.MaxValue;
        // Stops at the first window that reads zero, since the least cannot go lower.
        for (int window = 0; window < 3 && least > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 300; frame++)
            {
                bus.Play(cue, 0.5f);
                player.Update();
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
