using Townfolk.Game.Content;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Overworld;

/// <summary>
/// One city marker of the overworld map. A done city carries a flag (a copy of <see cref="_flagPrefab"/>, one more
/// per <see cref="Done"/>). Each time the marker is enabled its decoration children get a fresh look: each turned
/// by a random quarter turn and, one time in four, switched off; then the marker itself turns by a quarter turn.
/// </summary>
public sealed class OverworldMapCity : Behaviour
{
    private static readonly float[] s_quarterTurns = { 0f, 90f, 180f, -90f };

    public Prefab? _flagPrefab;
    public bool IsDone;

    /// <summary>The level played in this city, if any: trips lead to the city of the level that comes next.</summary>
    public LevelSettings? level;

    protected override void OnEnable()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            child.Rotate(0f, QuarterTurn(), 0f);
            if (Random.value < 0.25f) child.gameObject.SetActive(false);
        }
        t.Rotate(0f, QuarterTurn(), 0f);
    }

    private static float QuarterTurn() => s_quarterTurns[Random.Range(0, 4)];

    /// <summary>Marks the city done and puts another flag on it, at the flag template's own place on the marker.</summary>
    public void Done()
    {
        IsDone = true;
        _flagPrefab?.Instantiate(transform);
    }
}
