using System.Security.Cryptography;
using System.Text;
using Townfolk.Desktop.Cli;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Desktop.Replay;

/// <summary>Sets a run up to be recorded or replayed, from its options.</summary>
public static class RunReplay
{
    /// <summary>
    /// A run to record is a reproducible one: without <c>--seed</c> it draws a seed, and the recording keeps it and the
    /// moment the run started. A run to replay takes the recording's seed, start and window size, once the recording
    /// has been checked against this build and content. Null (and the reason on <paramref name="error"/>) when the
    /// recording cannot be played here.
    /// </summary>
    public static HostOptions? Prepare(HostOptions options, TextWriter error, out RunReplayer? replay)
    {
        replay = null;
        if (options.RecordPath != null)
            return options with { Seed = options.Seed ?? Environment.TickCount, StartClock = DateTime.Now };
        if (options.ReplayPath is not { } path) return options;
        try
        {
            replay = RunReplayer.Open(path);
            RunRecording.Check(replay.Header, path, Diagnostics.CrashReporter.Version, ContentDigest.Of(options.ContentDirectory));
        }
        catch (Exception e) when (e is RecordingRefusedException or IOException or UnauthorizedAccessException)
        {
            replay?.Dispose();
            replay = null;
            error.WriteLine($"townfolk: cannot replay: {e.Message}");
            return null;
        }
        Diagnostics.CrashReporter.Replaying = Path.GetFullPath(path);
        var h = replay.Header;
        return options with
        {
            Seed = h.Seed,
            StartClock = h.StartClock,
            Autoplay = false,
            Width = h.Width >= 64 ? h.Width : options.Width,
            Height = h.Height >= 64 ? h.Height : options.Height,
        };
    }

    /// <summary>Starts recording the world's frames to the options' file; null (saying why) when it cannot be written.</summary>
    public static RunRecorder? StartRecording(HostOptions options, World world, TextWriter error)
    {
        if (options.RecordPath is not { } path) return null;
        var size = UIEventSystem.For(world).screenSize;
        var header = new RecordingHeader(Diagnostics.CrashReporter.Version, options.Seed ?? 0, ContentDigest.Of(options.ContentDirectory),
            options.StartClock ?? DateTime.Now, options.Headless ? (int)size.X : options.Width, options.Headless ? (int)size.Y : options.Height);
        try
        {
            var recorder = RunRecorder.Start(path, header, world);
            Diagnostics.CrashReporter.Recording = recorder.Path;
            return recorder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"townfolk: cannot write the recording {path}: {e.Message}");
            return null;
        }
    }
}

/// <summary>A digest of every file of a content folder (names and bytes), to tell one content from another.</summary>
public static class ContentDigest
{
    /// <summary>SHA-256, in lower-case hex, over each file's path within the folder and its bytes, in path order.</summary>
    public static string Of(string directory)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.GetFiles(directory, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(directory, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        Span<byte> length = stackalloc byte[8];
        foreach (var name in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(name));
            var bytes = File.ReadAllBytes(Path.Combine(directory, name));
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.LongLength);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant();
    }
}
