namespace Townfolk.Platform.Audio;

/// <summary>
/// Plays looping tracks into blocks of samples: the music and, under it, a bed of ambient sound, each on a layer
/// of its own. On each layer the present track loops without a seam and a new track fades in while the old one
/// fades out; volume changes glide over one block so they never click. Mixing allocates nothing.
/// </summary>
public sealed class MusicMixer
{
    /// <summary>Seconds a change of track takes (the first track also fades in over this).</summary>
    public float fadeSeconds = 1.5f;

    private readonly Layer _music = new();
    private readonly Layer _bed = new();

    public MusicMixer(int sampleRate) => this.sampleRate = sampleRate;

    public int sampleRate { get; }

    public AudioClip? current => _music.Current;

    /// <summary>The ambient bed playing under the music, if any.</summary>
    public AudioClip? bed => _bed.Current;

    /// <summary>Starts fading to <paramref name="track"/> (null fades to silence); the track playing already goes on as it is.</summary>
    public void SetTrack(AudioClip? track) => _music.Set(track);

    /// <summary>Starts fading the bed under the music to <paramref name="track"/> (null fades it out).</summary>
    public void SetBed(AudioClip? track) => _bed.Set(track);

    /// <summary>Writes the next <paramref name="output"/>.Length samples of the music alone at <paramref name="volume"/> (0..1).</summary>
    public void Mix(Span<float> output, float volume) => Mix(output, volume, 0f);

    /// <summary>Writes the next <paramref name="output"/>.Length samples: the music at <paramref name="musicVolume"/> over the bed at <paramref name="bedVolume"/>.</summary>
    public void Mix(Span<float> output, float musicVolume, float bedVolume)
    {
        output.Clear();
        float fadeStep = 1f / MathF.Max(1f, fadeSeconds * sampleRate);
        _music.Add(output, musicVolume, fadeStep);
        _bed.Add(output, bedVolume, fadeStep);
    }

    /// <summary>One layer: the track playing, the one fading out, and the volume the last block ended at.</summary>
    private sealed class Layer
    {
        public AudioClip? Current;
        private int _currentPosition;
        private float _currentGain;       // fade-in progress of the present track, 0..1
        private AudioClip? _previous;
        private int _previousPosition;
        private float _previousGain;      // fade-out of the last track, 1..0
        private float _volume = -1f;      // the volume the last block ended at (−1: none mixed yet)

        public void Set(AudioClip? track)
        {
            if (ReferenceEquals(track, Current)) return;
            if (Current != null && _currentGain > 0f)
            {
                _previous = Current;
                _previousPosition = _currentPosition;
                _previousGain = _currentGain;
            }
            Current = track;
            _currentPosition = 0;
            _currentGain = 0f;
        }

        public void Add(Span<float> output, float volume, float fadeStep)
        {
            volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
            float startVolume = _volume < 0f ? volume : _volume;
            _volume = volume;
            if (Current == null && _previous == null) return;
            int n = output.Length;
            for (int i = 0; i < n; i++)
            {
                float v = startVolume + (volume - startVolume) * ((i + 1) / (float)n);
                float s = 0f;
                if (Current != null)
                {
                    if (_currentGain < 1f) _currentGain = MathF.Min(1f, _currentGain + fadeStep);
                    s += _currentGain * Current.samples[_currentPosition];
                    if (++_currentPosition >= Current.samples.Length) _currentPosition = 0;
                }
                if (_previous != null)
                {
                    _previousGain -= fadeStep;
                    if (_previousGain <= 0f)
                    {
                        _previous = null;
                    }
                    else
                    {
                        s += _previousGain * _previous.samples[_previousPosition];
                        if (++_previousPosition >= _previous.samples.Length) _previousPosition = 0;
                    }
                }
                output[i] += s * v;
            }
        }
    }
}
