/*
 * Turns float samples into 16-bit sound for Raylib and owns the native memory and handles this
 * takes. Open comes first, then LoadSound hands out the handles that PlaySound takes. Music runs
 * beside that: OpenMusic creates the stream and its block buffer, and the caller submits a block
 * whenever MusicWantsBlock is true. Close releases everything, with the device last.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Townfolk.Platform.Audio;

namespace Townfolk.Desktop.Audio;

/// <summary>
/// Raylib's audio device: one-shot sounds uploaded from rendered clips (each with a few aliases, so a cue
/// played again while it still sounds overlaps instead of restarting) and one 16-bit mono stream for music.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Copies of each sound that may sound at once.</summary>
    public const int Voices = 4;

    private readonly List<Sound[]> _sounds = new();
    /// <summary>
    /// Runs parallel to _sounds: the same handle indexes both, so they must grow and be cleared
    /// together.
    /// </summary>
    private readonly List<int> _nextVoice = new();
    private AudioStream _music;
    private bool _musicOpen;
    private short* _block;
    private int _blockFrames;
    private bool _deviceOpen;

    public bool Open()
    {
        Raylib.InitAudioDevice();
        _deviceOpen = Raylib.IsAudioDeviceReady();
        return _deviceOpen;
    }

    public int LoadSound(AudioClip clip)
    {
        var samples = clip.samples;
        // At least one sample is allocated, so an empty clip still gets a valid pointer.
        short* pcm = (short*)NativeMemory.Alloc((nuint)Math.Max(1, samples.Length), sizeof(short));
        try
        {
            for (int i = 0; i < samples.Length; i++) pcm[i] = ToPcm(samples[i]);
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,   // frames; one channel
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = pcm,
            };
            var voices = new Sound[Voices];
            voices[0] = Raylib.LoadSoundFromWave(wave);   // copies the samples
            // Aliases share the sample data of voice 0 but play on their own.
            for (int v = 1; v < Voices; v++) voices[v] = Raylib.LoadSoundAlias(voices[0]);
            _sounds.Add(voices);
            _nextVoice.Add(0);
            return _sounds.Count - 1;
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
    }

    public void PlaySound(int handle, float volume, float pitch)
    {
        // The unsigned cast turns a negative handle into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)handle >= (uint)_sounds.Count) return;
        var voices = _sounds[handle];
        int v = _nextVoice[handle];
        // Voices are taken in turn, 0, 1, 2, 3, then 0 again, so a fifth quick play restarts the
        // oldest one.
        _nextVoice[handle] = (v + 1) % voices.Length;
        var sound = voices[v];
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
    }

    public void OpenMusic(int sampleRate, int blockFrames)
    {
        // The default size applies only to streams created afterwards, so it must be set before
        // the stream is loaded.
        Raylib.SetAudioStreamBufferSizeDefault(blockFrames);
        _music = Raylib.LoadAudioStream((uint)sampleRate, 16, 1);
        _blockFrames = blockFrames;
        _block = (short*)NativeMemory.AllocZeroed((nuint)blockFrames, sizeof(short));
        _musicOpen = true;
        Raylib.PlayAudioStream(_music);
    }

    public bool MusicWantsBlock => _musicOpen && Raylib.IsAudioStreamProcessed(_music);

    public void SubmitMusic(ReadOnlySpan<float> block)
    {
        if (!_musicOpen) return;
        // A block longer than the buffer is cut to fit; a shorter one submits only its own frames.
        int n = Math.Min(block.Length, _blockFrames);
        for (int i = 0; i < n; i++) _block[i] = ToPcm(block[i]);
        Raylib.UpdateAudioStream(_music, _block, n);
    }

    public void Close()
    {
        if (_musicOpen)
        {
            Raylib.StopAudioStream(_music);
            Raylib.UnloadAudioStream(_music);
            _musicOpen = false;
        }
        if (_block != null)
        {
            NativeMemory.Free(_block);
            _block = null;
        }
        foreach (var voices in _sounds)
        {
            // Aliases go before voice 0, because unloading that frees the samples they share.
            for (int v = voices.Length - 1; v >= 1; v--) Raylib.UnloadSoundAlias(voices[v]);
            Raylib.UnloadSound(voices[0]);
        }
        _sounds.Clear();
        _nextVoice.Clear();
        if (_deviceOpen)
        {
            Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
    }

    /// <summary>
    /// Clamping keeps loud samples from wrapping round to the opposite sign: 1.5 scales to about
    /// 49150 and becomes 32767. The range is symmetric, so -1 gives -32767.
    /// </summary>
    private static short ToPcm(float v) => (short)Math.Clamp((int)MathF.Round(v * 32767f), -32767, 32767);
}
