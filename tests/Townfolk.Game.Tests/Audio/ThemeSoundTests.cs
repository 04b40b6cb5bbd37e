using Townfolk.Game.Audio;
using Townfolk.Platform.Audio;

namespace Townfolk.Game.Tests.Audio;

/// <summary>What a player hears of a theme: its tune over the bed of its place, mixed as the desktop mixes them.</summary>
public class ThemeSoundTests
{
    public static IEnumerable<object[]> Themes() =>
        new[] { "Summer Meadow", "Spring Blossom", "Autumn Harvest", "Snowy Winter" }.Select(t => new object[] { t });

    /// <summary>A minute of the theme's music and bed through the desktop's mixer, at the given volumes.</summary>
    internal static float[] Minute(string theme, float musicVolume, float bedVolume)
    {
        var mixer = new MusicMixer(SynthBuffer.MusicSampleRate) { fadeSeconds = 0f };
        mixer.SetTrack(GameSounds.Music(theme));
        mixer.SetBed(GameSounds.Ambience(theme));
        var minute = new float[SynthBuffer.MusicSampleRate * 60];
        var block = new float[AudioPlayer.MusicBlockFrames];
        for (int at = 0; at < minute.Length; at += block.Length)
        {
            mixer.Mix(block, musicVolume, bedVolume);
            block.AsSpan(0, Math.Min(block.Length, minute.Length - at)).CopyTo(minute.AsSpan(at));
        }
        // For listening: TOWNFOLK_WAV_DIR=folder writes the minute there (e.g. to measure with sox).
        if (System.Environment.GetEnvironmentVariable("TOWNFOLK_WAV_DIR") is { Length: > 0 } dir)
            Wav.Write(Path.Combine(dir, $"{theme.Replace(' ', '-').ToLowerInvariant()}-{(musicVolume > 0 ? "music" : "")}{(bedVolume > 0 ? "bed" : "")}.wav"), minute, SynthBuffer.MusicSampleRate);
        return minute;
    }

    internal static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Each_theme_has_a_quiet_bed_heard_under_its_music(string theme)
    {
        // At the volumes a new player hears: music at 70 %, effects (which the bed goes with) at 100 %.
        double music = Rms(Minute(theme, 0.7f, 0f));
        double bed = Rms(Minute(theme, 0f, 1f));
        double both = Rms(Minute(theme, 0.7f, 1f));
        Assert.True(bed > 0.004, $"{theme}: the bed is silent ({bed:0.0000})");
        Assert.True(bed < 0.35 * music, $"{theme}: bed {bed:0.0000} against music {music:0.0000}");
        Assert.True(both > music, "the bed is not mixed in");
        var clip = GameSounds.Ambience(theme);
        Assert.True(clip.loops);
        Assert.InRange(clip.seconds, 30f, 90f);
    }
}

public class AmbientBedTests
{
    /// <summary>The part of a bed's loudness in the birds' band (a band-pass round 3.5 kHz), to its whole loudness.</summary>
    private static double BirdBand(string theme)
    {
        var s = GameSounds.Ambience(theme).samples;
        // A two-pole band-pass (RBJ's cookbook form), centre 3.5 kHz, an octave and a half wide.
        double w = 2 * Math.PI * 3500 / SynthBuffer.MusicSampleRate, alpha = Math.Sin(w) * Math.Sinh(Math.Log(2) / 2 * 1.5 * w / Math.Sin(w));
        double a0 = 1 + alpha, b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * Math.Cos(w) / a0, a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0, band = 0, all = 0;
        foreach (float x in s)
        {
            double y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            band += y * y;
            all += (double)x * x;
        }
        return Math.Sqrt(band / all);
    }

    [Fact]
    public void Summer_and_spring_beds_sing_with_birds_and_winter_has_only_its_wind()
    {
        double summer = BirdBand("Summer Meadow"), spring = BirdBand("Spring Blossom"), winter = BirdBand("Snowy Winter");
        Assert.True(summer > 2 * winter && spring > 2 * winter, $"birds' band: summer {summer:P0}, spring {spring:P0}, winter {winter:P0}");
        Assert.True(spring > summer, $"spring has more birds than summer: {spring:P0} against {summer:P0}");
    }

    [Fact]
    public void Beds_render_the_same_every_time_differ_between_themes_and_loop_without_a_seam()
    {
        var again = AmbienceComposer.Render("again", "Autumn Harvest");
        Assert.Equal(GameSounds.Ambience("Autumn Harvest").samples, again.samples);
        Assert.NotEqual(GameSounds.Ambience("Summer Meadow").samples, GameSounds.Ambience("Snowy Winter").samples);
        foreach (var theme in new[] { "Summer Meadow", "Snowy Winter", "A Theme Made Up Later" })
        {
            var s = GameSounds.Ambience(theme).samples;
            float seam = MathF.Abs(s[0] - s[^1]);
            float around = MathF.Max(MathF.Abs(s[^1] - s[^2]), MathF.Abs(s[1] - s[0]));
            Assert.True(seam <= 2f * around + 1e-3f, $"{theme}: seam step {seam}, steps beside it {around}");
        }
    }
}

/// <summary>16-bit mono WAV files, for listening to what the tests render.</summary>
internal static class Wav
{
    public static void Write(string path, ReadOnlySpan<float> samples, int rate)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var v in samples) w.Write((short)Math.Clamp((int)MathF.Round(v * 32767f), -32767, 32767));
    }
}
