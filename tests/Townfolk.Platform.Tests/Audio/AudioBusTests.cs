/*
 * Checks the queue of sound cues and the music settings that game code writes and a player reads.
 * Play adds cues and TryTake removes them oldest first, while Peek, Count and Dropped show what a
 * full queue has kept. Volumes and the music track are plain state beside the queue, with a
 * version number that tells a reader when the track has changed.
 */
using Townfolk.Platform.Audio;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Tests.Audio;

[Collection(MeasuredAlone.Name)]
public class AudioBusTests
{
    [Fact]
    public void Cues_come_out_oldest_first_with_their_volume_and_pitch()
    {
        var bus = new World().GetSystem<AudioBus>();
        bus.Play("a");
        bus.Play("b", 0.5f, 1.5f);

        Assert.True(bus.TryTake(out var first));
        Assert.Equal(("a", 1f, 1f), (first.name, first.volume, first.pitch));
        Assert.True(bus.TryTake(out var second));
        Assert.Equal(("b", 0.5f, 1.5f), (second.name, second.volume, second.pitch));
        Assert.False(bus.TryTake(out _));
    }

    [Fact]
    public void A_full_queue_keeps_the_newest_cues()
    {
        var bus = new AudioBus();
        // Three more than fit, so cue0 to cue2 are pushed out and cue3 becomes the oldest.
        // Numbering starts at 0, so the newest is Capacity + 2.
        for (int i = 0; i < AudioBus.Capacity + 3; i++) bus.Play("cue" + i);

        Assert.Equal(AudioBus.Capacity, bus.Count);
        Assert.Equal(3, bus.Dropped);
        Assert.Equal("cue3", bus.Peek(0).name);
        Assert.Equal("cue" + (AudioBus.Capacity + 2), bus.Peek(bus.Count - 1).name);
    }

    [Theory]
    [InlineData("", 1f)]
    [InlineData("a", 0f)]
    [InlineData("a", -1f)]
    [InlineData("a", float.NaN)]
    public void Silent_or_nameless_cues_are_not_queued(string name, float volume)
    {
        var bus = new AudioBus();
        // NaN compares false with everything, so a plain test for volume <= 0 would let it
        // through.
        bus.Play(name, volume);
        Assert.Equal(0, bus.Count);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_stay_between_0_and_1(float set, float expected)
    {
        // NaN must become 0 explicitly, since Math.Clamp would hand it back unchanged.
        var bus = new AudioBus { musicVolume = set, effectsVolume = set };
        Assert.Equal(expected, bus.musicVolume);
        Assert.Equal(expected, bus.effectsVolume);
    }

    [Fact]
    public void Music_and_effects_volumes_are_separate()
    {
        var bus = new AudioBus { musicVolume = 0.2f, effectsVolume = 0.9f };
        Assert.Equal(0.2f, bus.musicVolume);
        Assert.Equal(0.9f, bus.effectsVolume);
    }

    [Fact]
    public void Asking_again_for_the_playing_track_is_no_change()
    {
        var bus = new AudioBus();
        bus.SetMusic("Summer");
        // Only the difference from this value matters, not the number itself.
        int version = bus.musicVersion;
        bus.SetMusic("Summer");
        Assert.Equal(version, bus.musicVersion);

        bus.SetMusic("Winter");
        Assert.Equal(("Winter", version + 1), (bus.music, bus.musicVersion));
        bus.SetMusic(null);
        Assert.Null(bus.music);
    }

    [Fact]
    public void Queueing_and_draining_allocate_nothing()
    {
        var bus = new AudioBus();
        const string name = "cue";
        // One round before measuring, so that first-use allocations are not counted.
        bus.Play(name);
        bus.TryTake(out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 500; frame++)
        {
            bus.Play(name, 0.8f, 1.1f);
            bus.Play(name);
            // Emptied every frame, so at most two cues wait at a time. The constant name keeps the
            // test itself from allocating strings.
            while (bus.TryTake(out _)) { }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
