using Townfolk.Platform.Core;

namespace Townfolk.Game.Level;

/// <summary>The in-place shuffle every random ordering of the game goes through.</summary>
public static class ListExtensions
{
    /// <summary>Shuffles in place, seeded from the current world's millisecond tick counter.</summary>
    public static void Shuffle<T>(this IList<T> list) => Shuffle(list, World.Current.Services.Clock);

    /// <summary>
    /// Forward Fisher–Yates with a generator made for this call alone and seeded from the clock's millisecond tick
    /// counter. Two lists of one length shuffled within the same millisecond get the same permutation (level set-up
    /// counts on that), and the engine's random sequence is left untouched.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list, IClock clock)
    {
        var generator = new TickSeededGenerator(clock.TickCount);
        for (int i = 0; i < list.Count; i++)
            Swap(list, i, generator.Range(i, list.Count));
    }

    public static void Swap<T>(this IList<T> list, int i, int j) => (list[i], list[j]) = (list[j], list[i]);

    /// <summary>SplitMix64 on the stack: no allocation per shuffle.</summary>
    private struct TickSeededGenerator
    {
        private ulong _state;

        public TickSeededGenerator(int seed) => _state = (ulong)(uint)seed;

        private ulong Next()
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>Uniform integer in [min, max), max greater than min.</summary>
        public int Range(int min, int max)
        {
            ulong span = (ulong)(max - min);
            return min + (int)(((Next() >> 32) * span) >> 32);
        }
    }
}
