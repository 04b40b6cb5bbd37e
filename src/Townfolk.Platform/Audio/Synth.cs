namespace Townfolk.Platform.Audio;

/// <summary>Oscillator shapes. All but the sine are band-limited (a handful of harmonics), so they never buzz.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
}

/// <summary>
/// Attack, decay, sustain, release, in seconds (sustain is a level 0..1). A note's loudness rises from 0 over
/// the attack, falls to the sustain level over the decay, holds while the note is held, and falls to 0 over the
/// release once it is let go, from wherever it was; so every note starts and ends at silence.
/// </summary>
public readonly struct Envelope
{
    public readonly float attack, decay, sustain, release;

    public Envelope(float attack, float decay, float sustain, float release)
    {
        this.attack = MathF.Max(attack, 0.0005f);   // a few samples at the least: an instant start clicks
        this.decay = MathF.Max(decay, 0f);
        this.sustain = Math.Clamp(sustain, 0f, 1f);
        this.release = MathF.Max(release, 0.001f);
    }

    /// <summary>A struck sound: quick rise, then a fall to nothing over <paramref name="decay"/>.</summary>
    public static Envelope Pluck(float decay, float attack = 0.002f) => new(attack, decay, 0f, 0.01f);

    /// <summary>Loudness <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held)
    {
        if (t < 0f) return 0f;
        if (t < held) return Holding(t);
        float r = (t - held) / release;
        return r >= 1f ? 0f : Holding(held) * (1f - r);
    }

    private float Holding(float t)
    {
        if (t < attack) return t / attack;
        t -= attack;
        if (t < decay)
        {
            // An exponential-looking fall that actually reaches the sustain level at the end of the decay.
            float k = 1f - t / decay;
            return sustain + (1f - sustain) * k * k;
        }
        return sustain;
    }

    /// <summary>Seconds from the start of a note held for <paramref name="held"/> until it is silent.</summary>
    public float Length(float held) => held + release;
}

/// <summary>One note for <see cref="SynthBuffer.Tone"/>.</summary>
public struct Note
{
    public float start;       // seconds into the buffer
    public float held;        // seconds before the release starts
    public float frequency;   // Hz at the start
    public float frequencyEnd; // Hz at the end of the hold (a glide); 0 keeps the start frequency
    public Waveform wave;
    public Envelope envelope;
    public float gain;
    public float vibratoDepth; // fraction of the frequency, e.g. 0.004
    public float vibratoRate;  // Hz

    public Note(float start, float held, float frequency, Waveform wave, Envelope envelope, float gain)
    {
        this.start = start;
        this.held = held;
        this.frequency = frequency;
        frequencyEnd = 0f;
        this.wave = wave;
        this.envelope = envelope;
        this.gain = gain;
        vibratoDepth = 0f;
        vibratoRate = 0f;
    }
}

/// <summary>A small seeded noise source (xorshift), so rendered sounds are the same on every run.</summary>
public struct NoiseSource
{
    private uint _state;

    public NoiseSource(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in −1..1.</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform integer in [0, n).</summary>
    public int Range(int n) => n <= 1 ? 0 : (int)(((Next() + 1f) * 0.5f) * n) % n;
}

/// <summary>
/// A buffer that sounds are rendered into at start-up: notes from band-limited oscillators with envelopes and
/// glides, filtered noise, one-pole filters, then clean-up (no DC, a target peak, silent edges) into an
/// <see cref="AudioClip"/>. A looping buffer wraps whatever runs past its end back to its start and filters
/// as a ring, so the loop has no seam.
/// </summary>
public sealed class SynthBuffer
{
    public const int DefaultSampleRate = 44100;

    /// <summary>
    /// The rate of looping music: the desktop's music stream runs at it, and a tune whose notes are all under a
    /// few kilohertz loses nothing at it while rendering in half the time.
    /// </summary>
    public const int MusicSampleRate = 22050;

    private readonly float[] _samples;

    public SynthBuffer(float seconds, bool loops = false, int sampleRate = DefaultSampleRate)
        : this(Math.Max(1, (int)MathF.Round(seconds * sampleRate)), loops, sampleRate) { }

    public SynthBuffer(int length, bool loops, int sampleRate)
    {
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length));
        _samples = new float[length];
        this.loops = loops;
        this.sampleRate = sampleRate;
    }

    public int sampleRate { get; }
    public bool loops { get; }
    public int length => _samples.Length;
    public float seconds => _samples.Length / (float)sampleRate;
    public Span<float> samples => _samples;

    /// <summary>Adds one note.</summary>
    public void Tone(in Note note)
    {
        // The hot loop of start-up: the envelope and the table look-up are written out here rather than called.
        var table = Wavetables.For(note.wave);
        var sine = Wavetables.For(Waveform.Sine);
        var env = note.envelope;
        int first = (int)MathF.Round(note.start * sampleRate);
        int count = (int)MathF.Ceiling(env.Length(note.held) * sampleRate);
        float f0 = note.frequency;
        float f1 = note.frequencyEnd > 0f ? note.frequencyEnd : f0;
        float glideSeconds = MathF.Max(note.held, 1e-4f);
        float ratio = f1 / f0;
        bool glides = ratio != 1f;
        bool vibrato = note.vibratoDepth > 0f && note.vibratoRate > 0f;
        float dt = 1f / sampleRate;
        float releaseLevel = env.Level(note.held, note.held + 1f);   // where the release starts from
        float gain = note.gain;
        var dst = _samples;
        int len = dst.Length;
        int idx = first;
        if (loops) { idx %= len; if (idx < 0) idx += len; }
        double phase = 0;
        float vibratoPhase = 0f, vibratoStep = note.vibratoRate * dt;
        const int mask = Wavetables.Size - 1;
        for (int i = 0; i < count; i++, idx++)
        {
            if (loops) { if (idx == len) idx = 0; }
            else if (idx >= len) break;

            float t = i * dt;
            float level;
            if (t < note.held)
            {
                if (t < env.attack) level = t / env.attack;
                else if (t - env.attack < env.decay)
                {
                    float k = 1f - (t - env.attack) / env.decay;
                    level = env.sustain + (1f - env.sustain) * k * k;
                }
                else level = env.sustain;
            }
            else
            {
                float r = (t - note.held) / env.release;
                level = r >= 1f ? 0f : releaseLevel * (1f - r);
            }

            float f = glides ? f0 * MathF.Pow(ratio, MathF.Min(t / glideSeconds, 1f)) : f0;
            if (vibrato)
            {
                float vx = vibratoPhase * Wavetables.Size;
                int vi = (int)vx;
                float vs = sine[vi & mask] + (vx - vi) * (sine[(vi + 1) & mask] - sine[vi & mask]);
                f *= 1f + note.vibratoDepth * vs;
                vibratoPhase += vibratoStep;
                if (vibratoPhase >= 1f) vibratoPhase -= 1f;
            }
            phase += f * dt;
            if (phase >= 1.0) phase -= Math.Floor(phase);
            if (idx < 0) continue;   // a one-shot note that starts before the buffer

            float x = (float)phase * Wavetables.Size;
            int j = (int)x;
            float w = table[j & mask] + (x - j) * (table[(j + 1) & mask] - table[j & mask]);
            dst[idx] += gain * level * w;
        }
    }

    /// <summary>Adds noise under an envelope, band-passed between <paramref name="lowCut"/> and <paramref name="highCut"/> Hz (0 leaves a side open).</summary>
    public void Noise(float start, float held, Envelope envelope, float gain, float lowCut, float highCut, uint seed)
    {
        var noise = new NoiseSource(seed);
        int first = (int)MathF.Round(start * sampleRate);
        int count = (int)MathF.Ceiling(envelope.Length(held) * sampleRate);
        float lp = highCut > 0f ? OnePoleCoefficient(highCut) : 1f;
        float hp = lowCut > 0f ? OnePoleCoefficient(lowCut) : 0f;
        float low = 0f, slow = 0f;
        float dt = 1f / sampleRate;
        for (int i = 0; i < count; i++)
        {
            float x = noise.Next();
            low += lp * (x - low);          // low-pass
            slow += hp * (low - slow);      // what lies under the low cut, taken away below
            float y = hp > 0f ? low - slow : low;
            Add(first + i, gain * envelope.Level(i * dt, held) * y);
        }
    }

    /// <summary>Adds another buffer's samples, scaled, starting at <paramref name="start"/> seconds.</summary>
    public void Mix(SynthBuffer other, float start, float gain)
    {
        int first = (int)MathF.Round(start * sampleRate);
        var src = other._samples;
        for (int i = 0; i < src.Length; i++) Add(first + i, gain * src[i]);
    }

    private void Add(int index, float value)
    {
        if (loops)
        {
            index %= _samples.Length;
            if (index < 0) index += _samples.Length;
        }
        else if ((uint)index >= (uint)_samples.Length) return;
        _samples[index] += value;
    }

    /// <summary>One-pole low-pass at <paramref name="cutoff"/> Hz over the whole buffer.</summary>
    public void LowPass(float cutoff)
    {
        float a = OnePoleCoefficient(cutoff);
        float y = loops ? Settle(a) : 0f;
        for (int i = 0; i < _samples.Length; i++)
        {
            y += a * (_samples[i] - y);
            _samples[i] = y;
        }
    }

    /// <summary>One-pole high-pass at <paramref name="cutoff"/> Hz over the whole buffer.</summary>
    public void HighPass(float cutoff)
    {
        float a = OnePoleCoefficient(cutoff);
        float y = loops ? Settle(a) : 0f;
        for (int i = 0; i < _samples.Length; i++)
        {
            float x = _samples[i];
            y += a * (x - y);
            _samples[i] = x - y;
        }
    }

    // A loop is filtered as a ring: one silent pass brings the filter to the state it would have on arriving
    // at the start from the end, so the first samples continue the last ones.
    private float Settle(float a)
    {
        float y = 0f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < _samples.Length; i++) y += a * (_samples[i] - y);
        return y;
    }

    private float OnePoleCoefficient(float cutoff)
    {
        float c = Math.Clamp(cutoff, 1f, sampleRate * 0.45f);
        return 1f - MathF.Exp(-2f * MathF.PI * c / sampleRate);
    }

    /// <summary>Soft saturation: loud peaks round off instead of clipping (use before <see cref="Finish"/>).</summary>
    public void Saturate(float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < _samples.Length; i++) _samples[i] = MathF.Tanh(drive * _samples[i]) / norm;
    }

    /// <summary>
    /// Makes the buffer a finished clip: the average taken out (a loop) or a DC blocker run (a one-shot), scaled
    /// to <paramref name="peak"/> (at most 1), and a one-shot's first and last milliseconds faded so it starts and
    /// stops at exactly 0.
    /// </summary>
    public AudioClip Finish(string name, float peak)
    {
        if (loops)
        {
            double sum = 0;
            for (int i = 0; i < _samples.Length; i++) sum += _samples[i];
            float mean = (float)(sum / _samples.Length);
            for (int i = 0; i < _samples.Length; i++) _samples[i] -= mean;
        }
        else
        {
            HighPass(15f);
        }
        float found = 0f;
        for (int i = 0; i < _samples.Length; i++)
        {
            float v = _samples[i];
            if (!float.IsFinite(v)) { _samples[i] = 0f; continue; }
            found = MathF.Max(found, MathF.Abs(v));
        }
        float target = Math.Clamp(peak, 0f, 1f);
        if (found > 1e-9f)
        {
            float scale = target / found;
            for (int i = 0; i < _samples.Length; i++) _samples[i] *= scale;
        }
        if (!loops) FadeEdges(0.002f, 0.012f);
        return new AudioClip(name, _samples, sampleRate, loops);
    }

    private void FadeEdges(float fadeIn, float fadeOut)
    {
        int n = _samples.Length;
        int a = Math.Min(n / 2, Math.Max(1, (int)(fadeIn * sampleRate)));
        int b = Math.Min(n / 2, Math.Max(1, (int)(fadeOut * sampleRate)));
        for (int i = 0; i < a; i++) _samples[i] *= i / (float)a;
        for (int i = 0; i < b; i++) _samples[n - 1 - i] *= i / (float)b;
    }

    /// <summary>Frequency in Hz of a MIDI note number (69 is A 440).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);
}

/// <summary>One cycle of each oscillator shape, built once from a few harmonics, read with linear interpolation.</summary>
internal static class Wavetables
{
    public const int Size = 2048;

    private static readonly float[] s_sine = Build(static n => n == 1 ? 1f : 0f, 1);
    private static readonly float[] s_triangle = Build(static n => n % 2 == 1 ? ((n / 2) % 2 == 0 ? 1f : -1f) / (n * n) : 0f, 15);
    private static readonly float[] s_square = Build(static n => n % 2 == 1 ? 1f / n : 0f, 9);
    private static readonly float[] s_saw = Build(static n => 1f / n, 8);

    public static float[] For(Waveform wave) => wave switch
    {
        Waveform.Triangle => s_triangle,
        Waveform.Square => s_square,
        Waveform.Saw => s_saw,
        _ => s_sine,
    };

    public static float Sample(float[] table, float phase)
    {
        float x = phase * Size;
        int i = (int)x;
        float f = x - i;
        i &= Size - 1;
        return table[i] + f * (table[(i + 1) & (Size - 1)] - table[i]);
    }

    private static float[] Build(Func<int, float> amplitude, int harmonics)
    {
        var t = new float[Size];
        for (int n = 1; n <= harmonics; n++)
        {
            float a = amplitude(n);
            if (a == 0f) continue;
            for (int i = 0; i < Size; i++) t[i] += a * MathF.Sin(2f * MathF.PI * n * i / Size);
        }
        float peak = 0f;
        for (int i = 0; i < Size; i++) peak = MathF.Max(peak, MathF.Abs(t[i]));
        for (int i = 0; i < Size; i++) t[i] /= peak;
        return t;
    }
}
