namespace Townfolk.Desktop.Tests.Play;

/// <summary>Checks on the pixels of a window's picture.</summary>
internal static class Pixels
{
    /// <summary>Relative luminance of an RGBA pixel (sRGB, 0 black .. 1 white), as contrast ratios are reckoned.</summary>
    public static double Luminance(uint rgba)
    {
        static double Channel(uint v)
        {
            double c = v / 255.0;
            return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(rgba >> 24) + 0.7152 * Channel((rgba >> 16) & 255) + 0.0722 * Channel((rgba >> 8) & 255);
    }

    /// <summary>Contrast ratio of two luminances, 1 (none) to 21 (black on white).</summary>
    public static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>
    /// Contrast of a text against what is behind it, inside a rectangle holding the text: the background is the
    /// middle luminance of the rectangle's pixels (most of a label's area is background), the text the pixels that lie
    /// farthest from it (the 2 % at that end, so a few stray pixels of the edge do not count).
    /// </summary>
    public static double TextContrast(Png png, PixelRect rect)
    {
        var values = new List<double>();
        ForEach(png, rect, c => values.Add(Luminance(c)));
        if (values.Count == 0) return 1.0;
        values.Sort();
        double background = values[values.Count / 2];
        double dark = values[(int)(values.Count * 0.02)];
        double light = values[(int)(values.Count * 0.98)];
        double text = Math.Abs(light - background) > Math.Abs(background - dark) ? light : dark;
        return Contrast(text, background);
    }

    /// <summary>The mean colour (r, g, b, 0..255) inside a rectangle.</summary>
    public static (double R, double G, double B) Mean(Png png, PixelRect rect)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        ForEach(png, rect, c => { r += c >> 24; g += (c >> 16) & 255; b += (c >> 8) & 255; n++; });
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>The part (0..1) of the pixels inside a rectangle that differ between two pictures by more than a little.</summary>
    public static double Changed(Png a, Png b, PixelRect? within = null)
    {
        var rect = within ?? new PixelRect(0, 0, a.Width, a.Height);
        int changed = 0, n = 0;
        ForEach(a, rect, (x, y, c) =>
        {
            n++;
            if (Distance(c, b.Pixel(x, y)) > 40) changed++;
        });
        return n == 0 ? 0 : changed / (double)n;
    }

    /// <summary>Sum of the absolute differences of the red, green and blue channels.</summary>
    public static int Distance(uint a, uint b)
    {
        int d = 0;
        for (int s = 8; s < 32; s += 8) d += Math.Abs((int)((a >> s) & 255) - (int)((b >> s) & 255));
        return d;
    }

    public static void ForEach(Png png, PixelRect rect, Action<uint> each) => ForEach(png, rect, (_, _, c) => each(c));

    /// <summary>Visits the pixels of the rectangle that lie in the picture.</summary>
    public static void ForEach(Png png, PixelRect rect, Action<int, int, uint> each)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(rect.X)), y0 = Math.Max(0, (int)MathF.Floor(rect.Y));
        int x1 = Math.Min(png.Width, (int)MathF.Ceiling(rect.Right)), y1 = Math.Min(png.Height, (int)MathF.Ceiling(rect.Bottom));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) each(x, y, png.Pixel(x, y));
    }
}
