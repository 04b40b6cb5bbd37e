namespace Townfolk.Game.Autoplay;

/// <summary>
/// How the bot plays. The good profile decides four times a second and goes straight for what it needs; the
/// casual one plays like a person on a sofa: it takes a moment to react to each new aim, looks again less often,
/// wanders off to look at the town now and then, and sometimes heads off the wrong way for a few steps.
/// </summary>
public sealed record BotProfile
{
    public string Name { get; init; } = "good";

    /// <summary>Seconds between two looks at what to do next.</summary>
    public float DecideEvery { get; init; } = 0.25f;

    /// <summary>Seconds the player stands (or keeps going as before) after choosing something new to do, drawn between the two.</summary>
    public (float From, float To) Reaction { get; init; } = (0f, 0f);

    /// <summary>Chance, at each look, of wandering off toward somewhere nearby for a while.</summary>
    public float DetourChance { get; init; }

    public (float From, float To) DetourSeconds { get; init; } = (0f, 0f);

    /// <summary>Chance, at each look, of heading off in a wrong direction for a few steps.</summary>
    public float WrongTurnChance { get; init; }

    public (float From, float To) WrongTurnSeconds { get; init; } = (0f, 0f);

    public bool IsCasual => Reaction.To > 0f || DetourChance > 0f || WrongTurnChance > 0f;

    public static readonly BotProfile Good = new();

    /// <summary>
    /// Human reaction (0.4 to 1.1 s after each new aim), a look at the town twice a second, a detour of 2 to 5 s
    /// about every 25 s and a wrong turn of 1 to 2.5 s about every 40 s.
    /// </summary>
    public static readonly BotProfile Casual = new()
    {
        Name = "casual",
        DecideEvery = 0.5f,
        Reaction = (0.4f, 1.1f),
        DetourChance = 0.02f,
        DetourSeconds = (2f, 5f),
        WrongTurnChance = 0.0125f,
        WrongTurnSeconds = (1f, 2.5f),
    };

    /// <summary>The profile of a name given on the command line ("good" or "casual"), or null.</summary>
    public static BotProfile? Named(string name) => name.ToLowerInvariant() switch
    {
        "good" => Good,
        "casual" => Casual,
        _ => null,
    };
}
