using System.Collections.Concurrent;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.UI;

/// <summary>
/// The pictures the interface shows, by name. Building and citizen icons come from content
/// (<see cref="ContentPrefabNames.Icons"/>); the names below are the interface's own, and the renderer draws a
/// picture for each of them. Every name has one shared <see cref="Sprite"/>.
/// </summary>
public static class InterfaceSprites
{
    public const string Star = "UI_Star";
    /// <summary>The empty socket a rating star pops into.</summary>
    public const string StarSocket = "UI_StarSocket";
    public const string Tick = "UI_Tick";
    public const string Hammer = "UI_Hammer";
    public const string Reports = "UI_Reports";
    /// <summary>A round badge with an exclamation mark.</summary>
    public const string Notification = "UI_Notification";
    public const string Coin = "UI_Coin";
    public const string Key = "UI_Key";
    public const string Store = "UI_Store";
    public const string Gift = "UI_Gift";
    public const string Vibration = "UI_Vibration";
    public const string Close = "UI_Close";
    public const string Play = "UI_Play";
    public const string Retry = "UI_Retry";
    public const string Continue = "UI_Continue";
    public const string Link = "UI_Link";
    /// <summary>A soft rounded panel the windows and rows are drawn on.</summary>
    public const string Panel = "UI_Panel";

    // Popularity bar fills, one per band from high to critical. Each band differs in colour and in pattern
    // (plain, dotted, striped, cross-hatched), so the band reads without colour as well.
    public const string BandHigh = "UI_Band_High";
    public const string BandFair = "UI_Band_Fair";
    public const string BandLow = "UI_Band_Low";
    public const string BandCritical = "UI_Band_Critical";

    // A face beside the bar for each band: beaming, smiling, worried, upset.
    public const string MoodHigh = "UI_Mood_High";
    public const string MoodFair = "UI_Mood_Fair";
    public const string MoodLow = "UI_Mood_Low";
    public const string MoodCritical = "UI_Mood_Critical";

    public static readonly IReadOnlyList<string> Bands = new[] { BandHigh, BandFair, BandLow, BandCritical };
    public static readonly IReadOnlyList<string> Moods = new[] { MoodHigh, MoodFair, MoodLow, MoodCritical };

    /// <summary>Every interface picture name (content icons not included).</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        Star, StarSocket, Tick, Hammer, Reports, Notification, Coin, Key, Store, Gift, Vibration, Close, Play, Retry,
        Continue, Link, Panel, BandHigh, BandFair, BandLow, BandCritical, MoodHigh, MoodFair, MoodLow, MoodCritical,
    };

    private static readonly ConcurrentDictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);

    /// <summary>The shared sprite of a picture name; none for an empty name.</summary>
    public static Sprite? Get(string? name) =>
        string.IsNullOrEmpty(name) ? null : s_sprites.GetOrAdd(name, static n => new Sprite(n));
}

/// <summary>
/// Number texts the interface writes at every animation step, made once per value so counting up allocates
/// nothing after the first time a number shows.
/// </summary>
internal static class NumberText
{
    private const int CachedValues = 10000;
    private static readonly string?[] s_plain = new string?[CachedValues];
    private static readonly string?[] s_padded = new string?[CachedValues];
    // Every percentage a bar can show, made up front: popularity moves through new values all through play.
    private static readonly string[] s_percent = MakePercents();

    private static string[] MakePercents()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++) texts[i] = Format(i, "0") + "%";
        return texts;
    }

    /// <summary>The format "0": 7 → "7".</summary>
    public static string Plain(int value) =>
        (uint)value < CachedValues ? s_plain[value] ??= Format(value, "0") : Format(value, "0");

    /// <summary>The format "000": at least three digits, 7 → "007", 1234 → "1234".</summary>
    public static string Padded(int value) =>
        (uint)value < CachedValues ? s_padded[value] ??= Format(value, "000") : Format(value, "000");

    /// <summary>A whole percentage with the format "0" and "%": 49 → "49%".</summary>
    public static string Percent(int value) =>
        (uint)value <= 100 ? s_percent[value] : Format(value, "0") + "%";

    /// <summary>A percentage of a float, rounded to the nearest whole number, halves away from zero.</summary>
    public static string Percent(float value) => Percent((int)MathF.Round(value, MidpointRounding.AwayFromZero));

    /// <summary>The whole number a counter label shows ("015" → 15, "49%" → 49); 0 when it shows none.</summary>
    public static int Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var span = text.AsSpan().Trim();
        if (span.EndsWith("%")) span = span[..^1];
        return int.TryParse(span, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    private static string Format(int value, string format) => value.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Small helpers the interface's list code shares.</summary>
internal static class InterfaceLists
{
    /// <summary>Destroys every child of a holder (at the end of the frame, like any destruction).</summary>
    public static void DestroyChildren(GameObject? holder)
    {
        if (holder == null) return;
        var children = holder.transform.Children;
        for (int i = 0; i < children.Count; i++) GameObject.Destroy(children[i].gameObject);
    }
}
