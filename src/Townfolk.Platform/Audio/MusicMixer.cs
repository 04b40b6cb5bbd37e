namespace Townfolk.Platform;

/// <summary>
/// Plays looping tracks into blocks of samples: the present track loops without a seam, a new track fades in
/// while the old one fades out, and volume changes glide over one block so they never click.
/// </summary>
public sealed class MusicMixer
{
    /// <summary>Seconds a change of track takes (the first track also fades in over this).</summary>
    public float fadeSeconds = 1.5f;

    private AudioClip? _current;
    private int _currentPosition;
    private float _currentGain;       // fade-in progress of the present track, 0..1
    private AudioClip? _previous;
    private int _previousPosition;
    private float _previousGain;      // fade-out of the last track, 1..0
    private float _volume = -1f;      // the volume the last block ended at (−1: none mixed yet)

    public MusicMixer(int sampleRate) => this.sampleRate = sampleRate;

    public int sampleRate { get; }

    public AudioClip? current => _current;

    /// <summary>Starts fading to <paramref name="track"/> (null fades to silence); the track playing already goes on as it is.</summary>
    public void SetTrack(AudioClip? track)
    {
        if (ReferenceEquals(track, _current)) return;
        if (_current != null && _currentGain > 0f)
        {
            _previous = _current;
            _previousPosition = _currentPosition;
            _previousGain = _currentGain;
        }
        _current = track;
        _currentPosition = 0;
        _currentGain = 0f;
    }

    /// <summary>Writes the next <paramref name="output"/>.Length samples at <paramref name="volume"/> (0..1).</summary>
    public void Mix(Span<float> output, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        float startVolume = _volume < 0f ? volume : _volume;
        float fadeStep = 1f / MathF.Max(1f, fadeSeconds * sampleRate);
        int n = output.Length;
        for (int i = 0; i < n; i++)
        {
            float v = startVolume + (volume - startVolume) * ((i + 1) / (float)n);
            float s = 0f;
            if (_current != null)
            {
                if (_currentGain < 1f) _currentGain = MathF.Min(1f, _currentGain + fadeStep);
                s += _currentGain * _current.samples[_currentPosition];
                if (++_currentPosition >= _current.samples.Length) _currentPosition = 0;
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
            output[i] = s * v;
        }
        _volume = volume;
    }
}
