using Townfolk.Platform.Audio;

namespace Townfolk.Game.Audio;

/// <summary>
/// Renders the quiet bed of sound a theme's town stands in, played looping under the music: wind in gusts of
/// filtered noise, birds (short gliding chirps in little phrases), and a distant town (a low murmur, now and then a
/// far-off bell or a cart's knocks). Each theme mixes its own: summer birds over a breeze, spring more birds and
/// brighter, autumn more wind and rustling leaves with fewer birds, winter a cold wind and no birds. All of it is
/// placed at seeded moments over a loop that wraps round (no seam), at a level far under the music.
/// </summary>
internal static class AmbienceComposer
{
    /// <summary>The bed loops over this many seconds: long enough that no bird call is heard coming round.</summary>
    public const float LoopSeconds = 47f;

    /// <summary>Peak of a rendered bed.</summary>
    public const float Peak = 0.12f;

    /// <summary>
    /// How a theme's place sounds: how much wind (and how high it whistles), how many birds, leaves, the town, and
    /// how dull the air is (a low-pass over all but the birds, Hz; 0 for none: snow muffles a town).
    /// </summary>
    internal sealed record Place(float Wind, float WindTop, float BirdsPerMinute, float BirdPitch, float Leaves, float Town, float Air, uint Seed);

    public static readonly Place Summer = new(0.35f, 900f, 20f, 1f, 0f, 0.5f, 0f, 11);
    public static readonly Place Spring = new(0.25f, 1100f, 32f, 1.12f, 0f, 0.45f, 0f, 12);
    public static readonly Place Autumn = new(0.6f, 700f, 8f, 0.9f, 0.5f, 0.55f, 0f, 13);
    public static readonly Place Winter = new(0.9f, 1000f, 0f, 1f, 0f, 0.35f, 1400f, 14);

    private static readonly Place[] s_places = { Summer, Spring, Autumn, Winter };

    /// <summary>The place of a theme name: the game's own themes by name, any other by a stable hash of it.</summary>
    public static Place PlaceOf(string themeName) =>
        ThemeSoundKey.IsOwn(themeName, s_places.Length, out int index, out uint seed) ? s_places[index] : s_places[index] with { Seed = seed };

    public static AudioClip Render(string name, string themeName, int sampleRate = SynthBuffer.MusicSampleRate)
    {
        var place = PlaceOf(themeName);
        var b = new SynthBuffer(LoopSeconds, loops: true, sampleRate);
        var rng = new NoiseSource(place.Seed * 2654435761u);
        Wind(b, place, ref rng);
        Leaves(b, place, ref rng);
        Town(b, place, ref rng);
        if (place.Air > 0f)
        {
            b.LowPass(place.Air);
            b.LowPass(place.Air);   // twice: a steeper fall above it
        }
        Birds(b, place, ref rng);
        b.HighPass(60f);
        return b.Finish(name, Peak);
    }

    private static uint Seed(ref NoiseSource rng) => (uint)((rng.Next() + 1f) * 1e9f) | 1u;

    private static float Between(ref NoiseSource rng, float low, float high) => low + (high - low) * (rng.Next() + 1f) * 0.5f;

    // Overlapping gusts: each a few seconds of band-passed noise swelling in and dying away, a low rumble under all.
    private static void Wind(SynthBuffer b, Place p, ref NoiseSource rng)
    {
        if (p.Wind <= 0f) return;
        b.Noise(0f, LoopSeconds, new Envelope(0.01f, 0.01f, 1f, 0.01f), 0.25f * p.Wind, 40f, 260f, Seed(ref rng));
        for (float t = 0f; t < LoopSeconds; t += Between(ref rng, 2.5f, 5.5f))
        {
            float length = Between(ref rng, 4f, 9f);
            float top = p.WindTop * Between(ref rng, 0.7f, 1.3f);
            var env = new Envelope(length * 0.45f, length * 0.2f, 0.6f, length * 0.4f);
            b.Noise(t, length * 0.5f, env, 0.5f * p.Wind * Between(ref rng, 0.5f, 1f), top * 0.25f, top, Seed(ref rng));
        }
    }

    // Phrases of two to five chirps, each a quick glide up or down with a flutter, from a few birds of their own pitch.
    private static void Birds(SynthBuffer b, Place p, ref NoiseSource rng)
    {
        int phrases = (int)MathF.Round(p.BirdsPerMinute * LoopSeconds / 60f);
        for (int k = 0; k < phrases; k++)
        {
            float t = Between(ref rng, 0f, LoopSeconds);
            float pitch = p.BirdPitch * (2400f + 600f * rng.Range(4));
            int chirps = 2 + rng.Range(4);
            bool falling = rng.Next() > 0f;
            float gain = Between(ref rng, 0.1f, 0.22f);
            for (int c = 0; c < chirps; c++)
            {
                float f = pitch * Between(ref rng, 0.92f, 1.08f);
                float end = falling ? f * 0.72f : f * 1.35f;
                float held = Between(ref rng, 0.03f, 0.07f);
                b.Tone(new Note(t, held, f, Waveform.Sine, new Envelope(0.006f, held, 0.5f, 0.02f), gain)
                    { frequencyEnd = end, vibratoDepth = 0.02f, vibratoRate = 28f });
                t += held + Between(ref rng, 0.05f, 0.14f);
            }
        }
    }

    // Dry leaves stirred by the wind: short soft bursts of bright noise in clusters.
    private static void Leaves(SynthBuffer b, Place p, ref NoiseSource rng)
    {
        if (p.Leaves <= 0f) return;
        for (float t = Between(ref rng, 0f, 3f); t < LoopSeconds; t += Between(ref rng, 2f, 6f))
        {
            int bursts = 3 + rng.Range(6);
            float at = t;
            for (int k = 0; k < bursts; k++)
            {
                b.Noise(at, 0.01f, Envelope.Pluck(Between(ref rng, 0.02f, 0.06f), 0.004f), 0.12f * p.Leaves, 1800f, 6500f, Seed(ref rng));
                at += Between(ref rng, 0.02f, 0.12f);
            }
        }
    }

    // A town heard from a little way off: a low murmur, a far bell now and then, a cart's wooden knocks.
    private static void Town(SynthBuffer b, Place p, ref NoiseSource rng)
    {
        if (p.Town <= 0f) return;
        b.Noise(0f, LoopSeconds, new Envelope(0.01f, 0.01f, 1f, 0.01f), 0.2f * p.Town, 150f, 500f, Seed(ref rng));
        float bell = Between(ref rng, 5f, 15f);
        for (int ring = 0; ring < 3; ring++)
        {
            float f = 392f * (ring == 1 ? 1.335f : 1f);
            b.Tone(new Note(bell + ring * 1.6f, 0.002f, f, Waveform.Sine, Envelope.Pluck(2.5f, 0.01f), 0.05f * p.Town));
            b.Tone(new Note(bell + ring * 1.6f, 0.002f, f * 2.76f, Waveform.Sine, Envelope.Pluck(0.9f, 0.01f), 0.012f * p.Town));
        }
        for (int cart = 0; cart < 2; cart++)
        {
            float t = Between(ref rng, 20f, LoopSeconds - 4f);
            int knocks = 5 + rng.Range(5);
            for (int k = 0; k < knocks; k++)
            {
                float at = t + k * Between(ref rng, 0.28f, 0.36f);
                b.Tone(new Note(at, 0.004f, Between(ref rng, 180f, 240f), Waveform.Triangle, Envelope.Pluck(0.05f, 0.002f), 0.05f * p.Town));
            }
        }
    }
}
