using System.Globalization;

namespace Townfolk.Game.Rewards;

/// <summary>
/// The text kept in the preference store for a periodic reward: the local date and time to the second in one
/// fixed, culture-independent form ("2025-06-01 12:30:15"), optionally followed by the new-save marker "N".
/// The form never ends in "N" by itself, so the marker stays a single trailing letter.
/// </summary>
public static class RewardStamp
{
    public const string Format = "yyyy-MM-dd HH:mm:ss";
    public const char NewSaveMarker = 'N';

    public static string Write(DateTime moment, bool newSave = false)
    {
        string text = moment.ToString(Format, CultureInfo.InvariantCulture);
        return newSave ? text + NewSaveMarker : text;
    }

    public static bool HasMarker(string? stamp) => !string.IsNullOrEmpty(stamp) && stamp[^1] == NewSaveMarker;

    /// <summary>Reads the moment back (to the second), with or without the marker; false when the text is not a stamp.</summary>
    public static bool TryRead(string? stamp, out DateTime moment)
    {
        moment = default;
        if (string.IsNullOrEmpty(stamp)) return false;
        var text = stamp.AsSpan();
        if (text[^1] == NewSaveMarker) text = text[..^1];
        return DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out moment);
    }
}
