using System.Globalization;
using Townfolk.Game.Progress;

namespace Townfolk.Game.Content;

public static partial class ContentValidator
{
    /// <summary>
    /// The least time one building takes in the star check: walking to an empty lot, choosing, gathering the
    /// citizens it needs and bringing them in. The completion that solves a goal comes 2.5 s after the last one.
    /// </summary>
    public const float LeastBuildSeconds = 12f;

    /// <summary>How long after a building is finished its first citizen may come out, at the soonest.</summary>
    public const float FirstCitizenSeconds = 3f;

    /// <summary>From the last citizen in to the completion that solves a goal.</summary>
    public const float CompletionSeconds = 2.5f;

    /// <summary>Popularity drains one point each time this much play has gathered.</summary>
    public const float DrainSeconds = 5f;

    /// <summary>
    /// The best ending popularity of a level: goals solved as early as the fewest buildings allow, each building
    /// taking <see cref="LeastBuildSeconds"/>, one after another in an order that can be built (the goals first
    /// wherever they can be), a building needing a citizen made in this level starting no sooner than
    /// <see cref="FirstCitizenSeconds"/> after its maker is finished; popularity drains as in play and every change
    /// is clamped to 0 to 100. Zero when the drain empties it first.
    /// </summary>
    public static float BestEndingPopularity(float startingPopularity, int goalCount, IReadOnlyList<(uint Needs, uint Gives, bool IsGoal)> builds, uint startingKinds)
    {
        var solveTimes = new List<float>();
        var availableAt = new Dictionary<int, float>();
        for (int t = 0; t < 32; t++) if ((startingKinds & (1u << t)) != 0) availableAt[t] = 0f;
        var left = new List<(uint Needs, uint Gives, bool IsGoal)>(builds);
        float clock = 0f;
        while (left.Count > 0)
        {
            int pick = -1;
            float pickStart = float.MaxValue;
            for (int i = 0; i < left.Count; i++)
            {
                float ready = ReadyAt(left[i].Needs, availableAt);
                if (float.IsPositiveInfinity(ready)) continue;
                float start = MathF.Max(clock, ready);
                // Sooner first; at the same moment a goal before a building that only leads to one.
                if (pick < 0 || start < pickStart - 1e-4f || (MathF.Abs(start - pickStart) < 1e-4f && left[i].IsGoal && !left[pick].IsGoal))
                {
                    pick = i;
                    pickStart = start;
                }
            }
            if (pick < 0) return 0f;
            var b = left[pick];
            left.RemoveAt(pick);
            clock = pickStart + LeastBuildSeconds;
            for (int t = 0; t < 32; t++)
                if ((b.Gives & (1u << t)) != 0 && !availableAt.ContainsKey(t)) availableAt[t] = clock + FirstCitizenSeconds;
            if (b.IsGoal) solveTimes.Add(clock + CompletionSeconds);
        }
        return Simulate(startingPopularity, goalCount, solveTimes);
    }

    private static float ReadyAt(uint needs, Dictionary<int, float> availableAt)
    {
        float ready = 0f;
        for (int t = 0; t < 32; t++)
        {
            if ((needs & (1u << t)) == 0) continue;
            if (!availableAt.TryGetValue(t, out float at)) return float.PositiveInfinity;
            ready = MathF.Max(ready, at);
        }
        return ready;
    }

    /// <summary>Popularity through play: a point lost every <see cref="DrainSeconds"/>, the goal gain at each solve time.</summary>
    private static float Simulate(float start, int goalCount, List<float> solveTimes)
    {
        if (solveTimes.Count == 0 || goalCount == 0) return start;
        solveTimes.Sort();
        float gain = MathF.Ceiling(start / goalCount);
        float p = start;
        float drainAt = DrainSeconds;
        foreach (float solve in solveTimes)
        {
            // A drain due at the same moment as a solve counts first.
            while (drainAt <= solve)
            {
                p = Math.Clamp(p - 1f, 0f, 100f);
                if (p <= 0f) return 0f;
                drainAt += DrainSeconds;
            }
            p = Math.Clamp(p + gain, 0f, 100f);
        }
        return p;
    }

    private sealed partial class Checker
    {
        /// <summary>Why three stars are out of reach with these goals and buildings, or null when good play gets them.</summary>
        private static string? StarFault(float startingPopularity, int goalCount, Kind?[] kinds, uint plan, uint goalKinds, uint available)
        {
            var builds = new List<(uint, uint, bool)>();
            for (int k = 0; k < kinds.Length; k++)
                if ((plan & (1u << k)) != 0 && kinds[k] is { } kind) builds.Add((kind.HasIngredients ? kind.Needs : 0u, kind.Gives, (goalKinds & (1u << k)) != 0));
            float best = BestEndingPopularity(startingPopularity, goalCount, builds, available);
            if (best >= 100f) return null;
            int stars = GameManager.RatingFor(best);
            return string.Create(CultureInfo.InvariantCulture,
                $"is {startingPopularity:0.##}, but three stars cannot be reached: at best the level ends at {best:0} popularity ({stars} star{(stars == 1 ? "" : "s")}) with {BitOperations.PopCount(plan)} buildings of {LeastBuildSeconds:0} s each");
        }
    }
}
