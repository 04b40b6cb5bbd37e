namespace Townfolk.Game.Audio;

/// <summary>Which of the four sounds of a place a theme gets: its own by name, any other theme one by a stable hash.</summary>
internal static class ThemeSoundKey
{
    /// <summary>
    /// The index (0 summer, 1 spring, 2 autumn, 3 winter) of the game's own themes; for any other name an index and a
    /// seed from a stable hash of it, so an authored theme of another name still sounds the same from run to run.
    /// </summary>
    public static bool IsOwn(string themeName, int count, out int index, out uint seed)
    {
        seed = 0;
        index = themeName switch
        {
            "Summer Meadow" => 0,
            "Spring Blossom" => 1,
            "Autumn Harvest" => 2,
            "Snowy Winter" => 3,
            _ => -1,
        };
        if (index >= 0) return true;
        uint hash = 2166136261;
        foreach (char c in themeName) hash = (hash ^ c) * 16777619;
        index = (int)(hash % (uint)count);
        seed = hash | 1u;
        return false;
    }
}
