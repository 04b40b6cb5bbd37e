namespace Townfolk.Platform.Audio;

/// <summary>One queued one-shot sound: a cue name with its own volume and pitch.</summary>
public readonly struct AudioCue
{
    public readonly string name;
    public readonly float volume;
    public readonly float pitch;

    public AudioCue(string name, float volume, float pitch)
    {
        this.name = name;
        this.volume = volume;
        this.pitch = pitch;
    }
}

/// <summary>
/// What the game wants heard, per world (<c>world.GetSystem&lt;AudioBus&gt;()</c>): one-shot cues queued by name,
/// the music track and the ambient bed under it by name, and the two volumes (the bed, a sound of the place,
/// goes with the effects). It knows no device: the desktop's player drains the queue each
/// frame and plays what it can; headless runs simply never drain it, so the queue keeps only the latest
/// <see cref="Capacity"/> cues. Nothing here allocates after construction.
/// </summary>
public sealed class AudioBus
{
    /// <summary>Cues kept between two drains; beyond that the oldest give way to the newest.</summary>
    public const int Capacity = 32;

    private readonly AudioCue[] _queue = new AudioCue[Capacity];
    private int _head;   // index of the oldest queued cue
    private int _count;
    private float _musicVolume = 0.7f;
    private float _effectsVolume = 1f;

    /// <summary>Cues queued and not yet taken.</summary>
    public int Count => _count;

    /// <summary>Cues dropped because the queue was full (headless runs drop all but the last few).</summary>
    public long Dropped { get; private set; }

    /// <summary>Every cue ever queued (a test's way to see that something was asked for).</summary>
    public long Queued { get; private set; }

    /// <summary>The music track asked for, or null for silence.</summary>
    public string? music { get; private set; }

    /// <summary>Grows each time <see cref="music"/> changes, so a player can notice a change without comparing names.</summary>
    public int musicVersion { get; private set; }

    /// <summary>The ambient bed asked for under the music, or null for none.</summary>
    public string? ambience { get; private set; }

    /// <summary>Grows each time <see cref="ambience"/> changes.</summary>
    public int ambienceVersion { get; private set; }

    /// <summary>Music loudness, 0 to 1.</summary>
    public float musicVolume
    {
        get => _musicVolume;
        set => _musicVolume = Clamp01(value);
    }

    /// <summary>Loudness of the one-shot cues, 0 to 1 (multiplies each cue's own volume).</summary>
    public float effectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = Clamp01(value);
    }

    /// <summary>Queues a one-shot cue. A volume of 0 or less, or an empty name, queues nothing.</summary>
    public void Play(string cueName, float volume = 1f, float pitch = 1f)
    {
        if (string.IsNullOrEmpty(cueName) || !(volume > 0f)) return;
        if (!float.IsFinite(pitch) || pitch <= 0f) pitch = 1f;
        var cue = new AudioCue(cueName, Math.Min(volume, 1f), Math.Clamp(pitch, 0.25f, 4f));
        Queued++;
        if (_count == Capacity)
        {
            _queue[_head] = cue;          // overwrite the oldest
            _head = (_head + 1) % Capacity;
            Dropped++;
            return;
        }
        _queue[(_head + _count) % Capacity] = cue;
        _count++;
    }

    /// <summary>Takes the oldest queued cue; false when the queue is empty.</summary>
    public bool TryTake(out AudioCue cue)
    {
        if (_count == 0)
        {
            cue = default;
            return false;
        }
        cue = _queue[_head];
        _queue[_head] = default;
        _head = (_head + 1) % Capacity;
        _count--;
        return true;
    }

    /// <summary>The i-th queued cue, oldest first, without taking it.</summary>
    public AudioCue Peek(int i)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
        return _queue[(_head + i) % Capacity];
    }

    public void Clear()
    {
        Array.Clear(_queue);
        _head = 0;
        _count = 0;
    }

    /// <summary>Asks for a music track by name (null stops the music). Asking again for the playing track changes nothing.</summary>
    public void SetMusic(string? trackName)
    {
        if (string.IsNullOrEmpty(trackName)) trackName = null;
        if (string.Equals(music, trackName, StringComparison.Ordinal)) return;
        music = trackName;
        musicVersion++;
    }

    /// <summary>Asks for an ambient bed by name (null stops it). Asking again for the playing one changes nothing.</summary>
    public void SetAmbience(string? bedName)
    {
        if (string.IsNullOrEmpty(bedName)) bedName = null;
        if (string.Equals(ambience, bedName, StringComparison.Ordinal)) return;
        ambience = bedName;
        ambienceVersion++;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
