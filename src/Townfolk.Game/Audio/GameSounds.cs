using System.Collections.Concurrent;
using Townfolk.Game.Content;
using Townfolk.Platform.Audio;

namespace Townfolk.Game.Audio;

/// <summary>
/// The game's sounds, made in code: short effects for what happens in play, one gentle looping tune per theme
/// (named as the theme) and a quiet ambient bed per theme (<see cref="AmbienceName"/>). Each is rendered the
/// first time it is asked for and kept for the whole process, since the same name always renders to the same samples.
/// </summary>
public static class GameSounds
{
    private static readonly ConcurrentDictionary<string, AudioClip> s_effects = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, AudioClip> s_music = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, AudioClip> s_beds = new(StringComparer.Ordinal);

    /// <summary>The name of a theme's ambient bed in the sound bank: "Summer Meadow ambience".</summary>
    public static string AmbienceName(string themeName) => themeName + " ambience";

    /// <summary>Registers every effect and a music track for each theme in the world's sound bank (again is harmless).</summary>
    public static void Register(SoundBank bank, IReadOnlyList<Theme> themes)
    {
        for (int i = 0; i < SoundCues.All.Length; i++)
        {
            string cue = SoundCues.All[i];
            bank.Register(cue, () => Effect(cue));
        }
        for (int i = 0; i < themes.Count; i++)
        {
            string name = themes[i].name;
            if (string.IsNullOrEmpty(name)) continue;
            bank.Register(name, () => Music(name), music: true);
            bank.Register(AmbienceName(name), () => Ambience(name), music: true);
        }
    }

    /// <summary>The rendered effect of a cue name.</summary>
    public static AudioClip Effect(string cue) => s_effects.GetOrAdd(cue, static c => EffectRecipes.Render(c));

    /// <summary>The ambient bed of a theme name (looping, quiet); names the game does not know get a place picked from the name.</summary>
    public static AudioClip Ambience(string themeName) =>
        s_beds.GetOrAdd(themeName, static n => AmbienceComposer.Render(AmbienceName(n), n));

    /// <summary>The looping tune of a theme name; names the game does not know get a tune picked from the name.</summary>
    public static AudioClip Music(string themeName) => s_music.GetOrAdd(themeName, static n => MusicComposer.Render(n));
}
