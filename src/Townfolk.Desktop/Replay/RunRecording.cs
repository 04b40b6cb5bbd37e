using System.Text;
using Townfolk.Platform.Input;

namespace Townfolk.Desktop.Replay;

/// <summary>
/// What a recording starts with: enough to build the same run again. The run's seed and the wall-clock moment it
/// started at (the clock the game read), the game's version and a digest of the content it played, so a replay
/// against other content or another build is refused rather than drifting off.
/// </summary>
public sealed record RecordingHeader(string GameVersion, int Seed, string ContentDigest, DateTime StartClock, int Width, int Height);

/// <summary>A recording that cannot be replayed here, with the reason in the player's words.</summary>
public sealed class RecordingRefusedException(string message) : Exception(message);

/// <summary>
/// The file a recorded run writes, <c>--record FILE</c>: a header, then one record per frame (the frame's time, the
/// window's size and focus, the input the frame read and the hands' actions before it), each written only where
/// it changed since the frame before, so a frame of nothing new takes one byte.
/// Layout (little-endian): "TFRUN" and the format version (u16); the header's fields (game version as a
/// length-prefixed UTF-8 text, seed i32, content digest as 32 bytes, the start clock's ticks i64 and kind u8,
/// the first size as two u16); then frames, each a byte of the sections that follow it (see <see cref="Part"/>).
/// </summary>
public static class RunRecording
{
    public const ushort FormatVersion = 1;
    internal static ReadOnlySpan<byte> Magic => "TFRUN"u8;

    /// <summary>Sections of a frame record, in the order they follow its first byte.</summary>
    [Flags]
    internal enum Part : byte
    {
        FrameTime = 1,      // f32 seconds
        Keys = 2,           // held, down, up: one bit per key each
        Buttons = 4,        // held, down, up: one bit per gamepad button each
        Pointer = 8,        // position (2 f32), held/down/up (u8), where it last went down (2 f32)
        Stick = 16,         // connected (u8), left stick (2 f32)
        Scroll = 32,        // f32
        Screen = 64,        // width, height (2 u16) and focus (u8)
        Actions = 128,      // count (u8), then each: kind (u8), target (i64)
    }

    internal static int KeyBytes => (InputState.KeyCount + 7) / 8;
    internal static int ButtonBytes => (InputState.ButtonCount + 7) / 8;

    public static void WriteHeader(Stream stream, RecordingHeader header)
    {
        var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(header.GameVersion);
        w.Write(header.Seed);
        w.Write(Convert.FromHexString(header.ContentDigest));
        w.Write(header.StartClock.Ticks);
        w.Write((byte)header.StartClock.Kind);
        w.Write((ushort)Math.Clamp(header.Width, 0, ushort.MaxValue));
        w.Write((ushort)Math.Clamp(header.Height, 0, ushort.MaxValue));
        w.Flush();
    }

    /// <summary>Reads the header; a file that is not a recording, or one of another format, is refused saying so.</summary>
    public static RecordingHeader ReadHeader(Stream stream, string path)
    {
        var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            Span<byte> magic = stackalloc byte[5];
            stream.ReadExactly(magic);
            if (!magic.SequenceEqual(Magic)) throw new RecordingRefusedException($"{path} is not a recording of a Townfolk run");
            ushort format = r.ReadUInt16();
            if (format != FormatVersion)
                throw new RecordingRefusedException($"{path} is a recording of format {format}; this build reads format {FormatVersion} only");
            string version = r.ReadString();
            int seed = r.ReadInt32();
            string digest = Convert.ToHexString(r.ReadBytes(32)).ToLowerInvariant();
            long ticks = r.ReadInt64();
            var kind = (DateTimeKind)r.ReadByte();
            int width = r.ReadUInt16(), height = r.ReadUInt16();
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks || !Enum.IsDefined(kind) || digest.Length != 64)
                throw new RecordingRefusedException($"{path}: the recording's header is damaged");
            return new RecordingHeader(version, seed, digest, new DateTime(ticks, kind), width, height);
        }
        catch (EndOfStreamException)
        {
            throw new RecordingRefusedException($"{path}: the recording ends inside its header");
        }
    }

    /// <summary>
    /// Refuses a recording this build and content would not play the same: another version of the game, other
    /// content. Says what differs and what would play it.
    /// </summary>
    public static void Check(RecordingHeader header, string path, string gameVersion, string contentDigest)
    {
        if (header.GameVersion != gameVersion)
            throw new RecordingRefusedException($"{path} was recorded with Townfolk {header.GameVersion}; this is {gameVersion}, which would not play it the same. Replay it with the build that made it.");
        if (header.ContentDigest != contentDigest)
            throw new RecordingRefusedException($"{path} was recorded against other content (digest {header.ContentDigest[..12]}, this content {contentDigest[..12]}). Replay it with --content naming the content it was recorded with.");
    }
}
