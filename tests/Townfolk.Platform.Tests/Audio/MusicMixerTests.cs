/*
 * Checks MusicMixer sample by sample with small made-up clips whose output can be worked out by
 * hand. Each test sets a track or a bed, calls Mix on one reused block and compares what Mix wrote
 * there. The mixer keeps its position, fades and volumes between calls, so the order and number of
 * Mix calls are part of each test.
 */
using Townfolk.Platform.Audio;

namespace Townfolk.Platform.Tests.Audio;

public class MusicMixerTests
{
    /// <summary>
    /// At 1000 samples a second one sample lasts a millisecond, so fade times turn into sample
    /// counts easily.
    /// </summary>
    private const int Rate = 1000;

    /// <summary>
    /// Each sample differs from its neighbours, rising from offset to just under offset + 0.5, so a
    /// skipped or repeated sample shows up as a wrong value.
    /// </summary>
    private static AudioClip Ramp(string name, int length, float offset = 0f)
    {
        var s = new float[length];
        for (int i = 0; i < length; i++) s[i] = offset + i / (float)length * 0.5f;
        return new AudioClip(name, s, Rate, loops: true);
    }

    [Fact]
    public void A_track_plays_round_and_round_across_block_edges()
    {
        var clip = Ramp("a", 70);
        var mixer = new MusicMixer(Rate) { fadeSeconds = 0f };
        mixer.SetTrack(clip);
        var block = new float[32];
        var heard = new List<float>();
        // Ten blocks of 32 make 320 samples: four rounds of the 70-sample clip and 40 more, so the
        // clip wraps in the middle of blocks.
        for (int b = 0; b < 10; b++)
        {
            mixer.Mix(block, 1f);
            heard.AddRange(block);
        }
        for (int i = 0; i < heard.Count; i++) Assert.Equal(clip.samples[i % 70], heard[i], 5);
    }

    [Fact]
    public void A_new_track_fades_in_while_the_old_one_fades_out()
    {
        var a = new AudioClip("a", Enumerable.Repeat(0.4f, 100).ToArray(), Rate, true);
        var b = new AudioClip("b", Enumerable.Repeat(-0.4f, 100).ToArray(), Rate, true);
        var mixer = new MusicMixer(Rate) { fadeSeconds = 0.2f };   // 200 samples
        var block = new float[50];
        mixer.SetTrack(a);
        // Six blocks are 300 samples, past the 200-sample fade-in, so the first track is at its
        // full 0.4.
        for (int i = 0; i < 6; i++) mixer.Mix(block, 1f);
        Assert.Equal(0.4f, block[^1], 4);

        mixer.SetTrack(b);
        var heard = new List<float>();
        for (int i = 0; i < 6; i++) { mixer.Mix(block, 1f); heard.AddRange(block); }

        Assert.True(heard[0] > 0.35f, "starts where the old track was");
        Assert.Equal(-0.4f, heard[^1], 4);
        // Going from 0.4 to -0.4 over 200 samples takes about 0.004 a sample, so a limit of 0.01
        // passes a smooth crossfade and catches a jump.
        for (int i = 1; i < heard.Count; i++) Assert.True(MathF.Abs(heard[i] - heard[i - 1]) < 0.01f, $"step at {i}");
    }

    [Fact]
    public void Volume_changes_glide_over_a_block()
    {
        var clip = new AudioClip("a", Enumerable.Repeat(1f, 64).ToArray(), Rate, true);
        var mixer = new MusicMixer(Rate) { fadeSeconds = 0f };
        mixer.SetTrack(clip);
        var block = new float[64];
        mixer.Mix(block, 1f);
        // Overwrites the first block, so the checks see the glide from 1 down to 0.
        mixer.Mix(block, 0f);

        Assert.True(block[0] > 0.9f);
        Assert.Equal(0f, block[^1], 5);
        for (int i = 1; i < block.Length; i++) Assert.True(block[i] <= block[i - 1]);
    }

    [Fact]
    public void No_track_is_silence()
    {
        var mixer = new MusicMixer(Rate);
        // Filled with ones to show that Mix overwrites the block instead of adding to it or
        // leaving it alone.
        var block = Enumerable.Repeat(1f, 16).ToArray();
        mixer.Mix(block, 1f);
        Assert.All(block, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void The_bed_plays_under_the_music_at_its_own_volume_and_fades_on_its_own()
    {
        var music = new AudioClip("m", Enumerable.Repeat(0.5f, 100).ToArray(), Rate, true);
        var bed = new AudioClip("b", Enumerable.Repeat(0.1f, 30).ToArray(), Rate, true);
        var mixer = new MusicMixer(Rate) { fadeSeconds = 0f };
        mixer.SetTrack(music);
        mixer.SetBed(bed);
        var block = new float[40];
        mixer.Mix(block, 1f, 1f);
        Assert.All(block, v => Assert.Equal(0.6f, v, 4));
        mixer.Mix(block, 0f, 0f);
        mixer.Mix(block, 0f, 0.5f);   // the music turned down: the bed goes on
        // The volume glides from 0 to 0.5 within this block, so its last sample is the bed's 0.1 *
        // 0.5 = 0.05.
        Assert.Equal(0.05f, block[^1], 4);
        mixer.Mix(block, 0.5f, 0f);
        // The first of these two blocks still glides; the second is steady at 0.5 * 0.5 = 0.25
        // throughout.
        mixer.Mix(block, 0.5f, 0f);
        Assert.All(block, v => Assert.Equal(0.25f, v, 4));

        mixer.fadeSeconds = 0.1f;     // 100 samples
        mixer.SetBed(null);
        var heard = new List<float>();
        // Four blocks are 160 samples, past the 100-sample fade, and the music is turned to 0, so
        // the end is silent.
        for (int i = 0; i < 4; i++) { mixer.Mix(block, 0f, 1f); heard.AddRange(block); }
        Assert.True(heard[0] > 0.09f, "the bed stopped at once");
        Assert.Equal(0f, heard[^1], 4);
        Assert.Same(music, mixer.current);
        Assert.Null(mixer.bed);
    }
}
