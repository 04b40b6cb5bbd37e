namespace Townfolk.Platform;

/// <summary>
/// A rendered sound: mono PCM samples in −1..1 at a sample rate. A looping clip is made so that its last
/// sample runs on into its first (music); a one-shot clip starts and ends at silence.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, bool loops)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
        this.loops = loops;
    }

    public string name { get; }
    public float[] samples { get; }
    public int sampleRate { get; }
    public bool loops { get; }

    public int length => samples.Length;
    public float seconds => samples.Length / (float)sampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak()
    {
        float peak = 0f;
        for (int i = 0; i < samples.Length; i++) peak = MathF.Max(peak, MathF.Abs(samples[i]));
        return peak;
    }
}

/// <summary>
/// The sounds a world can ask for, by name, each rendered the first time someone needs it (the desktop asks for
/// all of them at start-up; headless runs never do, so they pay nothing). Per world:
/// <c>world.GetSystem&lt;SoundBank&gt;()</c>.
/// </summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, Func<AudioClip>> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _rendered = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();
    private readonly HashSet<string> _music = new(StringComparer.Ordinal);

    /// <summary>Names of every registered sound, in registration order.</summary>
    public IReadOnlyList<string> Names => _names;

    public bool Contains(string name) => _recipes.ContainsKey(name);

    /// <summary>
    /// Registers how to make a sound; a name already registered keeps its first recipe. Music (a looping track)
    /// is marked as such so that a player can leave it unrendered until it is asked for.
    /// </summary>
    public void Register(string name, Func<AudioClip> recipe, bool music = false)
    {
        if (_recipes.ContainsKey(name)) return;
        _recipes[name] = recipe;
        _names.Add(name);
        if (music) _music.Add(name);
    }

    /// <summary>True for a name registered as music.</summary>
    public bool IsMusic(string name) => _music.Contains(name);

    /// <summary>The rendered sound of that name (rendered now if it was not yet), or null if none is registered.</summary>
    public AudioClip? Get(string name)
    {
        if (_rendered.TryGetValue(name, out var clip)) return clip;
        if (!_recipes.TryGetValue(name, out var recipe)) return null;
        clip = recipe();
        _rendered[name] = clip;
        return clip;
    }
}
