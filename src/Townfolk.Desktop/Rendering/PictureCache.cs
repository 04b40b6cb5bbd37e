using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// The interface's drawn pictures as the last start drew them, kept in the user's cache folder
/// (<c>$XDG_CACHE_HOME/townfolk/pictures.bin</c>, else <c>~/.cache/townfolk</c>), so a start can take them as they
/// are instead of drawing, reading back and mipmapping every picture while the player waits. The file stands for one
/// way of drawing them: its key names the game's build, the processor features its arithmetic uses and the GL that
/// drew them, and a start with any other key draws them afresh and keeps those. The file may be lost, stale, cut
/// short or damaged at any time (a checksum covers it): the pictures are then drawn as without it.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    public const string FileName = "pictures.bin";

    // How long the end of a run waits for the pictures it drew to be written.
    private static readonly TimeSpan WriteWait = TimeSpan.FromSeconds(5);

    private readonly string? _path;
    private readonly Task<(string Key, List<Picture> Pictures)?> _read;
    private Task? _write;

    private PictureCache(string? folder)
    {
        _path = folder != null ? Path.Combine(folder, FileName) : null;
        string? path = _path;
        _read = path == null ? Task.FromResult<(string, List<Picture>)?>(null) : Task.Run(() => Read(path) is { } file ? Decode(file) : null);
    }

    /// <summary>Starts reading what the cache folder holds (null: no folder, nothing kept).</summary>
    public static PictureCache Open(string? folder) => new(folder);

    /// <summary>The pictures kept under <paramref name="key"/> (waiting for the read), or null when there are none.</summary>
    public List<Picture>? Take(string key) => _read.GetAwaiter().GetResult() is { } kept && kept.Key == key ? kept.Pictures : null;

    /// <summary>Writes the pictures under <paramref name="key"/> on a worker, for the next start.</summary>
    public void Keep(string key, List<Picture> pictures)
    {
        if (_path is not { } path) return;
        _write = Task.Run(() => Write(path, Encode(key, pictures)));
    }

    /// <summary>Waits a little for a write under way, so a short run still leaves its pictures for the next.</summary>
    public void Dispose()
    {
        try
        {
            _write?.Wait(WriteWait);
        }
        catch (AggregateException)
        {
            // A cache that could not be written is drawn again next time.
        }
    }

    /// <summary>One picture as uploaded: its size, mipmap levels, pixel format and the bytes of every level.</summary>
    public sealed record Picture(int Width, int Height, int Mipmaps, int Format, byte[] Data);

    private static readonly byte[] Magic = "TFPICS01"u8.ToArray();

    // Bigger than any picture chain the atlas keeps (256 x 256 RGBA with mipmaps is 349,524 bytes); a header that
    // says more is damage, not a picture.
    private const int MostBytes = 64 << 20;

    /// <summary>The file's whole text: key, then each picture, then the checksum of all before it.</summary>
    public static byte[] Encode(string key, IReadOnlyList<Picture> pictures)
    {
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        int length = Magic.Length + 4 + keyBytes.Length + 4 + 8;
        foreach (var p in pictures) length += 5 * 4 + p.Data.Length;
        var file = new byte[length];
        var span = file.AsSpan();
        Magic.CopyTo(span);
        int at = Magic.Length;
        Int(span, ref at, keyBytes.Length);
        keyBytes.CopyTo(span[at..]);
        at += keyBytes.Length;
        Int(span, ref at, pictures.Count);
        foreach (var p in pictures)
        {
            Int(span, ref at, p.Width);
            Int(span, ref at, p.Height);
            Int(span, ref at, p.Mipmaps);
            Int(span, ref at, p.Format);
            Int(span, ref at, p.Data.Length);
            p.Data.CopyTo(span[at..]);
            at += p.Data.Length;
        }
        BinaryPrimitives.WriteUInt64LittleEndian(span[at..], Checksum(span[..at]));
        return file;
    }

    /// <summary>What a file holds: the key it was kept under and its pictures; null for a file that is not whole.</summary>
    public static (string Key, List<Picture> Pictures)? Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Magic.Length + 16 || !file[..Magic.Length].SequenceEqual(Magic)) return null;
        var body = file[..^8];
        if (Checksum(body) != BinaryPrimitives.ReadUInt64LittleEndian(file[^8..])) return null;
        int at = Magic.Length;
        if (!ReadInt(body, ref at, out int keyLength) || keyLength < 0 || keyLength > body.Length - at) return null;
        string key = Encoding.UTF8.GetString(body.Slice(at, keyLength));
        at += keyLength;
        if (!ReadInt(body, ref at, out int count) || count < 0) return null;
        var pictures = new List<Picture>();
        for (int i = 0; i < count; i++)
        {
            if (!ReadInt(body, ref at, out int w) || !ReadInt(body, ref at, out int h) || !ReadInt(body, ref at, out int mips)
                || !ReadInt(body, ref at, out int format) || !ReadInt(body, ref at, out int bytes)) return null;
            if (w <= 0 || h <= 0 || mips <= 0 || bytes <= 0 || bytes > MostBytes || bytes > body.Length - at) return null;
            pictures.Add(new Picture(w, h, mips, format, body.Slice(at, bytes).ToArray()));
            at += bytes;
        }
        return at == body.Length ? (key, pictures) : null;
    }

    /// <summary>Reads the file at <paramref name="path"/>; null when there is none or it cannot be read.</summary>
    public static byte[]? Read(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes the file whole or not at all: to a file of its own beside it, then moved over the old one, so another
    /// start reading at the same moment finds the old file or the new one. False when the folder cannot be written.
    /// </summary>
    public static bool Write(string path, byte[] file)
    {
        string temporary = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temporary, file);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); }
            catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>A 64-bit check of the bytes (eight at a time): catches a cut or damaged file, not a forged one.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        ulong hash = 0x9E3779B97F4A7C15UL ^ (ulong)bytes.Length;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong w in words) hash = Step(hash, w);
        for (int i = words.Length * 8; i < bytes.Length; i++) hash = Step(hash, bytes[i]);
        return hash ^ (hash >> 29);

        static ulong Step(ulong h, ulong w) => ulong.RotateLeft((h ^ w) * 0xFF51AFD7ED558CCDUL, 31);
    }

    private static void Int(Span<byte> span, ref int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], value);
        at += 4;
    }

    private static bool ReadInt(ReadOnlySpan<byte> span, ref int at, out int value)
    {
        value = 0;
        if (span.Length - at < 4) return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;
        return true;
    }
}
