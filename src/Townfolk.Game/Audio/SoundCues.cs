namespace Townfolk.Game.Audio;

/// <summary>The names of the game's one-shot sounds, as queued on the <see cref="AudioBus"/>.</summary>
public static class SoundCues
{
    public const string Gather = "citizen-gathered";
    public const string Join = "citizen-joined";
    public const string ConstructionStart = "construction-started";
    public const string Delivery = "citizen-delivered";
    public const string Completed = "building-completed";
    public const string GoalSolved = "goal-solved";
    public const string PopularityDrop = "popularity-dropped";
    public const string StarPop = "star-pop";
    public const string Click = "ui-click";
    public const string FootstepGrass = "footstep-grass";
    public const string FootstepPavement = "footstep-pavement";

    /// <summary>Every cue, in the order they are registered.</summary>
    public static readonly string[] All =
    {
        Gather, Join, ConstructionStart, Delivery, Completed, GoalSolved, PopularityDrop, StarPop, Click,
        FootstepGrass, FootstepPavement,
    };
}
