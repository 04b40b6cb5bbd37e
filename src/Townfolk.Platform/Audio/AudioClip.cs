namespace Townfolk.Platform.Audio;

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
/// all of them at start-up; headless runs never do, so they pay nothing), on the asking thread or on a worker
/// (<see cref="RenderSoon"/>). Per world: <c>world.GetSystem&lt;SoundBank&gt;()</c>.
/// </summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, Func<AudioClip>> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _rendered = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();
    private readonly HashSet<string> _music = new(StringComparer.Ordinal);
    private readonly HashSet<string> _rendering = new(StringComparer.Ordinal);

    /// <summary>Names of every registered sound, in registration order.</summary>
    public IReadOnlyList<string> Names => _names;

    public bool Contains(string name) => _recipes.ContainsKey(name);

    /// <summary>
    /// Registers how to make a sound; a name already registered keeps its first recipe. Music (a looping track)
    /// is marked as such so that a player can leave it unrendered until it is asked for.
    /// </summary>
    public void Register(string name, Func<AudioClip> recipe, bool music = false)
    {
        lock (_rendered)   // a worker may be reading the recipes
        {
            if (_recipes.ContainsKey(name)) return;
            _recipes[name] = recipe;
            _names.Add(name);
            if (music) _music.Add(name);
        }
    }

    /// <summary>True for a name registered as music.</summary>
    public bool IsMusic(string name) => _music.Contains(name);

    /// <summary>The rendered sound of that name (rendered now if it was not yet), or null if none is registered.</summary>
    public AudioClip? Get(string name)
    {
        Func<AudioClip>? recipe;
        lock (_rendered)
        {
            if (_rendered.TryGetValue(name, out var done)) return done;
            if (!_recipes.TryGetValue(name, out recipe)) return null;
        }
        var clip = recipe();
        lock (_rendered)
        {
            // Rendered meanwhile on another thread: the first one kept is the one every caller gets.
            if (_rendered.TryGetValue(name, out var first)) return first;
            _rendered[name] = clip;
        }
        return clip;
    }

    /// <summary>The sound of that name if it has been rendered already (it is not rendered here; allocates nothing).</summary>
    public bool TryGetRendered(string name, out AudioClip? clip)
    {
        lock (_rendered) return _rendered.TryGetValue(name, out clip);
    }

    /// <summary>
    /// Renders the sound of that name on a worker thread (a long track would stall the frame it was asked for in);
    /// <see cref="TryGetRendered"/> finds it once it is done. A recipe that throws leaves it unrendered.
    /// </summary>
    public void RenderSoon(string name)
    {
        lock (_rendered)
        {
            if (_rendered.ContainsKey(name) || !_recipes.ContainsKey(name) || !_rendering.Add(name)) return;
        }
        ThreadPool.QueueUserWorkItem(static state =>
        {
            var (bank, track) = ((SoundBank, string))state!;
            try { bank.Get(track); }
            catch (Exception) { /* a sound that cannot be made stays silent; the player says so when it asks again */ }
            finally { lock (bank._rendered) bank._rendering.Remove(track); }
        }, (this, name));
    }
}
