using Townfolk.Platform;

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
        if (Environment.GetEnvironmentVariable("TOWNFOLK_WAV_DIR") is { Length: > 0 } dir)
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
        double music = Rms(Minute(theme, 1f, 0f));
        double bed = Rms(Minute(theme, 0f, 1f));
        double both = Rms(Minute(theme, 1f, 1f));
        Assert.True(bed > 0.004, $"{theme}: the bed is silent ({bed:0.0000})");
        Assert.True(bed < 0.3 * music, $"{theme}: bed {bed:0.0000} against music {music:0.0000}");
        Assert.True(both > music, "the bed is not mixed in");
        var clip = GameSounds.Ambience(theme);
        Assert.True(clip.loops);
        Assert.InRange(clip.seconds, 30f, 90f);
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
