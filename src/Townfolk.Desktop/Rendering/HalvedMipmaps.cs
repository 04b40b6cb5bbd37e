using Raylib_cs;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// A picture's mipmap chain worked out on the CPU the way the software GL makes it when asked to: each level half
/// the one above (down to 1 × 1), each texel the rounded mean of the two pairs of texels above it, each pair's mean
/// rounded first. For power-of-two pictures the levels are the GL's to the byte, so a texture given them looks
/// as one whose mipmaps the GL made, without the GL's cost of making them (by drawing, which on a software GL
/// compiles a shader the first time). A level of odd size repeats its last row or column.
/// </summary>
internal static class HalvedMipmaps
{
    /// <summary>How many levels a picture of this size has, itself included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>Bytes of every level together, the picture's own first, for pictures of <paramref name="channels"/> bytes a texel.</summary>
    public static int ChainBytes(int width, int height, int channels)
    {
        int bytes = 0;
        for (int level = Levels(width, height); level > 0; level--)
        {
            bytes += width * height * channels;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return bytes;
    }

    /// <summary>
    /// Fills the levels after the first in <paramref name="chain"/>, which holds the picture (<paramref name="channels"/>
    /// bytes a texel, rows top to bottom) at its start and has room for <see cref="ChainBytes"/>; levels follow one
    /// another, each in the same layout.
    /// </summary>
    public static void Fill(Span<byte> chain, int width, int height, int channels)
    {
        int from = 0;
        for (int level = Levels(width, height); level > 1; level--)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            int to = from + width * height * channels;
            for (int y = 0; y < h; y++)
            {
                int row0 = from + 2 * y * width * channels;
                int row1 = from + Math.Min(2 * y + 1, height - 1) * width * channels;
                int outRow = to + y * w * channels;
                for (int x = 0; x < w; x++)
                {
                    int left = 2 * x * channels, right = Math.Min(2 * x + 1, width - 1) * channels;
                    for (int c = 0; c < channels; c++)
                    {
                        int top = (chain[row0 + left + c] + chain[row0 + right + c] + 1) >> 1;
                        int bottom = (chain[row1 + left + c] + chain[row1 + right + c] + 1) >> 1;
                        chain[outRow + x * channels + c] = (byte)((top + bottom + 1) >> 1);
                    }
                }
            }
            from = to;
            width = w;
            height = h;
        }
    }

    /// <summary>
    /// Gives a picture of one byte a channel (grey, grey and alpha, RGB or RGBA) that has no mipmaps yet its whole
    /// chain, in the window library's memory and layout, so the texture made from it takes every level at once.
    /// </summary>
    public static unsafe void Add(ref Image image)
    {
        int channels = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => throw new ArgumentException($"mipmaps are made here for pictures of one byte a channel, not {image.Format}", nameof(image)),
        };
        if (image.Mipmaps > 1) throw new ArgumentException("the picture has its mipmaps already", nameof(image));
        int bytes = ChainBytes(image.Width, image.Height, channels);
        byte* data = (byte*)Raylib.MemRealloc(image.Data, (uint)bytes);
        if (data == null) throw new OutOfMemoryException("no memory for a picture's mipmaps");
        Fill(new Span<byte>(data, bytes), image.Width, image.Height, channels);
        image.Data = data;
        image.Mipmaps = Levels(image.Width, image.Height);
    }
}
