using Townfolk.Game.Content;

namespace Townfolk.Game.Tests.Content;

/// <summary>
/// The best ending popularity the star check reckons with, worked by hand: each building takes 12 s, a citizen a
/// building makes can be used 3 s after it is finished, a goal is solved 2.5 s after its building, popularity
/// drains a point every 5 s and each solved goal gains the starting popularity over the goal count, rounded up.
/// </summary>
public class BestEndingTests
{
    private const uint Worker = 1, Doctor = 2, Teacher = 4;

    public static TheoryData<string, float, int, (uint, uint, bool)[], uint, float> Cases => new()
    {
        // Solved at 14.5 s after drains at 5 and 10: 50 - 2 + 50.
        { "one goal", 50f, 1, new[] { (0u, 0u, true) }, Worker, 98f },
        // The second needs the first's doctor, there at 15 s: solved at 14.5 and 29.5; 40 - 2 + 20 - 3 + 20.
        { "a goal waiting on another's citizen", 40f, 2, new[] { (0u, Doctor, true), (Doctor, 0u, true) }, Worker, 75f },
        // Both could start at once: the goal goes first (solved at 14.5), the other building after it.
        { "a goal before a building that leads nowhere", 40f, 1, new[] { (0u, 0u, false), (0u, 0u, true) }, Worker, 78f },
        // Only a building that makes teachers leads to the goal: 12 s, then 3 s, then 12 + 2.5: solved at 29.5.
        { "a goal behind a building that leads to it", 40f, 1, new[] { (Worker, Teacher, false), (Teacher, 0u, true) }, Worker, 75f },
        // Each building waits 3 s for the last one's citizen: 0-12, 15-27, 30-42, solved at 44.5 after 8 drains.
        { "a chain of three", 40f, 1, new[] { (Worker, Doctor, false), (Doctor, Teacher, false), (Teacher, 0u, true) }, Worker, 72f },
        // One after the other: solved at 14.5 and 26.5, with the drain at 25 between.
        { "two goals one after the other", 40f, 2, new[] { (0u, 0u, true), (0u, 0u, true) }, Worker, 75f },
        // Needs a doctor (there at 15 s) and a teacher (there at 27 s, the second building): starts at 27, solved at 41.5.
        { "a goal waiting on the later of two citizens", 40f, 1, new[] { (0u, Doctor, false), (0u, Teacher, false), (Doctor | Teacher, 0u, true) }, Worker, 72f },
        // Drained to nothing before the first goal: 2 at the start, none left at 10 s.
        { "emptied before the first goal", 2f, 1, new[] { (0u, 0u, true) }, Worker, 0f },
        // A goal no citizen can be had for.
        { "a goal that can never start", 60f, 1, new[] { (Teacher, 0u, true) }, Worker, 0f },
        // Gains are clamped at 100: 90 - 2 + 90.
        { "clamped at 100", 90f, 1, new[] { (0u, 0u, true) }, Worker, 100f },
        // Three goals from 50: a gain of 17 (50 / 3 rounded up) at 14.5, 26.5 and 38.5 s.
        { "gain rounded up", 50f, 3, new[] { (0u, 0u, true), (0u, 0u, true), (0u, 0u, true) }, Worker, 50f - 2f + 17f - 3f + 17f - 2f + 17f },
        // Nothing to build: the level ends where it starts.
        { "no goal built", 70f, 2, Array.Empty<(uint, uint, bool)>(), Worker, 70f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Best_ending_popularity(string what, float start, int goals, (uint, uint, bool)[] builds, uint startingKinds, float expected)
    {
        Assert.True(expected == ContentValidator.BestEndingPopularity(start, goals, builds, startingKinds),
            $"{what}: {ContentValidator.BestEndingPopularity(start, goals, builds, startingKinds)}, expected {expected}");
    }
}
