namespace Townfolk.Desktop.Rendering;

/// <summary>An item drawn back to front, by its squared distance from the camera.</summary>
internal interface IDistanced
{
    float DistanceSq { get; }
}

internal static class FarthestFirst
{
    /// <summary>
    /// Insertion sort, farthest first: the order barely changes between frames, and List.Sort makes a delegate per
    /// call. Generic over structs, so nothing is boxed.
    /// </summary>
    public static void Sort<T>(List<T> items) where T : struct, IDistanced
    {
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].DistanceSq < item.DistanceSq)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
