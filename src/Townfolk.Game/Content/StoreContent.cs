using System.Runtime.CompilerServices;
using Townfolk.Game.Art;

namespace Townfolk.Game.Content;

/// <summary>One item of the store: its icon (whose name is the item's shown name), price and model.</summary>
public sealed class StoreItemContent
{
    public required string icon { get; init; }
    public required int price { get; init; }
    public required IReadOnlyList<ModelPart> parts { get; init; }
}

/// <summary>One tab of the store: its title, where its items sit on the player, and its items in slot order.</summary>
public sealed class StoreTabContent
{
    public required string name { get; init; }
    /// <summary>Local position on the player's character where a worn item of this tab goes.</summary>
    public required Vector3 attach { get; init; }
    public required IReadOnlyList<StoreItemContent> slots { get; init; }
}

/// <summary>
/// The store's authored tabs and items (<c>store.json</c>), loaded once per run beside the rest of the content.
/// Every tab needs at least one item (slot 0, owned from the start); icon names are unique across the store,
/// since they name the items and their preview templates.
/// </summary>
public sealed class StoreContent
{
    public const string FileName = "store.json";

    private static readonly ConditionalWeakTable<GameContent, StoreContent> s_attached = new();

    public StoreContent(IReadOnlyList<StoreTabContent> tabs) => Tabs = tabs;

    public IReadOnlyList<StoreTabContent> Tabs { get; }

    /// <summary>The store content loaded with a run's content, or null when there is none.</summary>
    public static StoreContent? Of(GameContent content) => s_attached.TryGetValue(content, out var s) ? s : null;

    public static void Attach(GameContent content, StoreContent store) => s_attached.AddOrUpdate(content, store);

    /// <summary>Reads and checks <c>store.json</c> in <paramref name="directory"/>; null when a problem was found.</summary>
    public static StoreContent? Load(string directory, List<ContentProblem> problems)
    {
        int before = problems.Count;
        using var doc = ContentJson.Open(directory, FileName, problems);
        if (doc == null) return null;
        var root = doc.RootElement;
        if (root.ValueKind != System.Text.Json.JsonValueKind.Object)
        {
            problems.Add(new(FileName, null, $"expects the store as an object, found {ContentJson.Describe(root)}"));
            return null;
        }
        var f = new JsonFields(root, FileName, "store", problems);
        var tabs = new List<StoreTabContent>();
        var tabNames = new HashSet<string>(StringComparer.Ordinal);
        var icons = new HashSet<string>(StringComparer.Ordinal);
        var tabElements = f.Objects("tabs");
        if (!f.Has("tabs")) f.Problem("tabs", "not set");
        else if (tabElements.Count == 0 && !f.Broken) f.Problem("tabs", "needs at least one tab");
        foreach (var (index, element) in tabElements)
        {
            var t = new JsonFields(element, FileName, $"[{index}]", problems);
            string? name = t.Text("name");
            if (!string.IsNullOrWhiteSpace(name)) t.Label = name;
            if (string.IsNullOrWhiteSpace(name)) t.Problem("name", "not set");
            else if (!tabNames.Add(name)) t.Problem("name", $"another tab is named \"{name}\"");
            var attach = t.Vector("attach", Vector3.Zero);
            var slots = new List<StoreItemContent>();
            var slotElements = t.Objects("slots");
            if (slotElements.Count == 0 && !t.Broken) t.Problem("slots", "needs at least one item (slot 0 is owned from the start)");
            foreach (var (slotIndex, slotElement) in slotElements)
            {
                var s = new JsonFields(slotElement, FileName, $"{t.Label}.slots[{slotIndex}]", problems);
                string? icon = s.Text("icon");
                if (string.IsNullOrWhiteSpace(icon)) s.Problem("icon", "not set");
                else if (!icons.Add(icon)) s.Problem("icon", $"another item is named \"{icon}\"");
                int price = s.Int("price", 0);
                if (price < 0) s.Problem("price", "must be 0 or more");
                var parts = ModelParts.Read(s, "parts");
                if (parts.Count == 0 && !s.Has("parts")) s.Problem("parts", "needs at least one part");
                s.Done();
                slots.Add(new StoreItemContent { icon = icon ?? "", price = price, parts = parts });
            }
            t.Done();
            tabs.Add(new StoreTabContent { name = name ?? "", attach = attach, slots = slots });
        }
        f.Done();
        return problems.Count > before ? null : new StoreContent(tabs);
    }
}
