using Microsoft.Extensions.Logging;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Audio;

/// <summary>
/// A sound output the <see cref="AudioPlayer"/> drives: the desktop's is Raylib's audio device. Every call may
/// fail by throwing; the player then goes silent.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Opens the device; false when there is none.</summary>
    bool Open();

    /// <summary>Uploads a one-shot sound; returns its handle.</summary>
    int LoadSound(AudioClip clip);

    void PlaySound(int handle, float volume, float pitch);

    /// <summary>Opens the music stream: mono blocks of <paramref name="blockFrames"/> samples at <paramref name="sampleRate"/>.</summary>
    void OpenMusic(int sampleRate, int blockFrames);

    /// <summary>True when the music stream has room for one more block.</summary>
    bool MusicWantsBlock { get; }

    void SubmitMusic(ReadOnlySpan<float> block);

    /// <summary>Releases everything uploaded and the device.</summary>
    void Close();
}

/// <summary>
/// Plays a world's <see cref="AudioBus"/> through a device: at start it opens the device, renders and uploads
/// every one-shot sound of the world's <see cref="SoundBank"/> and opens the music stream; then, once per frame,
/// it plays the queued cues at the effects volume and keeps the music stream fed: the music at the music volume
/// over the ambient bed at the effects volume. A music track or bed is rendered when it is first asked for (at
/// <see cref="SynthBuffer.MusicSampleRate"/>; a loop at another rate is not played).
///
/// Nothing about sound may stop the game: with no device, or with a device that fails at any point, the player
/// says so once in the log and runs silently, still draining the queue each frame.
/// </summary>
public sealed class AudioPlayer : IDisposable
{
    public const string NoDeviceMessage = "no audio device; running silently";
    public const string FailedMessage = "sound output failed; running silently";
    public const int MusicBlockFrames = 4096;

    private readonly AudioBus _bus;
    private readonly SoundBank _bank;
    private readonly IAudioDevice? _device;
    private readonly ILogger _log;
    private readonly Dictionary<string, int> _handles = new(StringComparer.Ordinal);
    private MusicMixer? _mixer;
    private float[] _block = Array.Empty<float>();
    private int _musicVersion = -1;
    private int _ambienceVersion = -1;
    private string? _musicWaiting, _bedWaiting;
    private bool _open;
    private bool _disposed;

    public AudioPlayer(AudioBus bus, SoundBank bank, IAudioDevice? device, ILogger log)
    {
        _bus = bus;
        _bank = bank;
        _device = device;
        _log = log;
    }

    /// <summary>True while nothing is heard (no device, it failed, or the player was disposed).</summary>
    public bool IsSilent => !_open;

    /// <summary>
    /// Music and beds are rendered on a worker when first asked for, and start once ready, instead of stalling the
    /// frame that asked (the desktop's way; a minutes-long tune takes a good part of a second to make).
    /// </summary>
    public bool RenderLoopsInBackground { get; init; }

    /// <summary>The music track the stream plays now (null for none), and the bed under it.</summary>
    public AudioClip? Music => _mixer?.current;
    public AudioClip? Bed => _mixer?.bed;

    /// <summary>Cues played on the device so far.</summary>
    public long Played { get; private set; }

    /// <summary>
    /// Makes a player for <paramref name="world"/>, opens <paramref name="device"/> and hooks the player into
    /// the world's frame (as an early step), so nothing else needs to call <see cref="Update"/>.
    /// </summary>
    public static AudioPlayer Start(World world, IAudioDevice? device, bool renderLoopsInBackground = false)
    {
        var player = new AudioPlayer(world.GetSystem<AudioBus>(), world.GetSystem<SoundBank>(), device, world.Services.Logger("Audio"))
        {
            RenderLoopsInBackground = renderLoopsInBackground,
        };
        player.Open();
        world.AddEarlyStep(player.Update);
        return player;
    }

    /// <summary>Opens the device and uploads the sounds; false (and one log line) when that is not possible.</summary>
    public bool Open()
    {
        if (_open || _disposed) return _open;
        if (_device == null)
        {
            _log.LogWarning(NoDeviceMessage);
            return false;
        }
        bool opened;
        try { opened = _device.Open(); }
        catch (Exception ex)
        {
            _log.LogWarning("{Message} ({Reason})", NoDeviceMessage, ex.Message);
            return false;
        }
        if (!opened)
        {
            _log.LogWarning(NoDeviceMessage);
            return false;
        }
        _open = true;
        try { Upload(); }
        catch (Exception ex) { Fail(ex); }
        return _open;
    }

    private void Upload()
    {
        var names = _bank.Names;
        for (int i = 0; i < names.Count; i++)
        {
            if (_bank.IsMusic(names[i])) continue;
            var clip = _bank.Get(names[i]);
            if (clip == null || clip.loops) continue;
            _handles[clip.name] = _device!.LoadSound(clip);
        }
        _mixer = new MusicMixer(SynthBuffer.MusicSampleRate);
        _block = new float[MusicBlockFrames];
        _device!.OpenMusic(_mixer.sampleRate, MusicBlockFrames);
    }

    /// <summary>One frame: the queued cues, then the music. Allocates nothing.</summary>
    public void Update()
    {
        if (!_open)
        {
            // Silent: the queue is still emptied so it always holds only what was asked for since the last frame.
            _bus.Clear();
            return;
        }
        try
        {
            while (_bus.TryTake(out var cue))
            {
                if (!_handles.TryGetValue(cue.name, out int handle)) continue;
                float volume = cue.volume * _bus.effectsVolume;
                if (volume <= 0f) continue;
                _device!.PlaySound(handle, volume, cue.pitch);
                Played++;
            }
            FeedMusic();
        }
        catch (Exception ex)
        {
            Fail(ex);
        }
    }

    private void FeedMusic()
    {
        var mixer = _mixer!;
        if (_bus.musicVersion != _musicVersion)
        {
            _musicVersion = _bus.musicVersion;
            _musicWaiting = Ask(_bus.music);
            // The track playing goes on until the new one is ready.
            if (_musicWaiting == null && _bus.music == null) mixer.SetTrack(null);
        }
        if (_bus.ambienceVersion != _ambienceVersion)
        {
            _ambienceVersion = _bus.ambienceVersion;
            _bedWaiting = Ask(_bus.ambience);
            if (_bedWaiting == null && _bus.ambience == null) mixer.SetBed(null);
        }
        if (_musicWaiting != null && Ready(_musicWaiting, out var track)) { mixer.SetTrack(track); _musicWaiting = null; }
        if (_bedWaiting != null && Ready(_bedWaiting, out var bed)) { mixer.SetBed(bed); _bedWaiting = null; }
        // At most two blocks a frame: the stream holds two, and a long stall should not make us race to catch up.
        for (int i = 0; i < 2 && _device!.MusicWantsBlock; i++)
        {
            mixer.Mix(_block, _bus.musicVolume, _bus.effectsVolume);
            _device.SubmitMusic(_block);
        }
    }

    /// <summary>Starts getting a loop by name; the name to wait for (null for none).</summary>
    private string? Ask(string? name)
    {
        if (name == null) return null;
        if (RenderLoopsInBackground) _bank.RenderSoon(name);
        return name;
    }

    /// <summary>True once the loop of that name can play (or never will): then <paramref name="clip"/> is it, or null.</summary>
    private bool Ready(string name, out AudioClip? clip)
    {
        if (!RenderLoopsInBackground) clip = _bank.Get(name);
        else if (!_bank.TryGetRendered(name, out clip))
        {
            if (_bank.Contains(name)) return false;   // still rendering
            clip = null;
        }
        if (clip is not { loops: true } || clip.sampleRate != _mixer!.sampleRate) clip = null;
        return true;
    }

    private void Fail(Exception ex)
    {
        _log.LogWarning("{Message} ({Reason})", FailedMessage, ex.Message);
        CloseDevice();
    }

    private void CloseDevice()
    {
        if (!_open) return;
        _open = false;
        try { _device?.Close(); }
        catch (Exception) { /* already failing or gone: nothing more to do */ }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        CloseDevice();
    }
}
