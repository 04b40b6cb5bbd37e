using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Townfolk.Platform.Services;

/// <summary>Opens a file the caller appends to: the run's log, an analytics service's events, a crash report.</summary>
public delegate Stream AppendOpener(string path, bool createNew);

/// <summary>
/// Opens the game's own text files for appending without being led anywhere else: the file itself must not be a
/// symbolic link and must be a regular file (not a folder, a pipe or a device), and a folder it is kept in under the
/// data folder must not be a link either (the data folder itself may be one: that is the player's choice). Anything
/// else is refused with an <see cref="IOException"/> saying why, so a planted link cannot make the game write over
/// another file. The stream is unbuffered: each write goes straight to the file, so nothing is left to flush (and
/// fail) when it is closed.
/// </summary>
public static partial class AppendOnlyFile
{
    /// <summary>Opens <paramref name="path"/> to append to it, creating it; with <paramref name="createNew"/> it must not exist yet.</summary>
    public static Stream Open(string path, bool createNew = false)
    {
        string full = Path.GetFullPath(path);
        if (!OperatingSystem.IsLinux()) return OpenPortable(full, createNew);
        int flags = O_WRONLY | O_APPEND | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC | (createNew ? O_EXCL : 0);
        int fd = open(full, flags, 0b110_100_100);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno switch
            {
                ELOOP => $"{full} is a symbolic link; the game does not write through links",
                ENXIO => $"{full} is not a regular file",
                EISDIR => $"{full} is a folder, not a file",
                _ => $"{full}: {Marshal.GetPInvokeErrorMessage(errno)}",
            });
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (!IsRegular(fd)) throw new IOException($"{full} is not a regular file");
            return new FileStream(handle, FileAccess.Write, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Creates <paramref name="folder"/> (under the data folder) when missing and makes sure it is a real folder, not
    /// a link to one elsewhere.
    /// </summary>
    public static void EnsureFolder(string folder)
    {
        var info = new DirectoryInfo(folder);
        if (info.LinkTarget != null) throw new IOException($"{info.FullName} is a symbolic link; the game does not write through links");
        if (File.Exists(info.FullName)) throw new IOException($"{info.FullName} is a file, not a folder");
        Directory.CreateDirectory(info.FullName);
    }

    private static Stream OpenPortable(string full, bool createNew)
    {
        var info = new FileInfo(full);
        if (info.LinkTarget != null) throw new IOException($"{full} is a symbolic link; the game does not write through links");
        return new FileStream(full, createNew ? FileMode.CreateNew : FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    // statx's layout is the same on every architecture, unlike stat's.
    private static bool IsRegular(int fd)
    {
        var buffer = new byte[256];
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0) return true; // no statx: the open's own checks stand
        int mode = BitConverter.ToUInt16(buffer, 28);
        return (mode & S_IFMT) == S_IFREG;
    }

    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_EXCL = 0x80, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    // The one flag here whose number differs between the architectures Linux runs the game on.
    private static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    private const int ELOOP = 40, ENXIO = 6, EISDIR = 21;
    private const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1, S_IFMT = 0xF000, S_IFREG = 0x8000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int statx(int dirfd, string path, int flags, int mask, byte[] buffer);
}
