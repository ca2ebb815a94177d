using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The few C library calls that .NET does not offer: the kind of a file without opening it (opening a
/// named pipe blocks), advisory locks on a folder, and syncing a folder after a rename. Their marshalling is
/// generated at build time, so the published program starts with them compiled ahead rather than making a
/// stub for each at its first call.
/// </summary>
internal static partial class Posix
{
    private const string Libc = "libc";

    public static bool Available => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    // statx's buffer has one layout on every Linux architecture, unlike struct stat.
    public static bool HasStatx => OperatingSystem.IsLinux();

    private static int OpenReadFlags => OperatingSystem.IsLinux() ? 0x80000 /* O_RDONLY | O_CLOEXEC */ : 0x1000000;

    public const int LockExclusive = 2;
    public const int LockNonBlocking = 4;
    public const int LockUnlock = 8;
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1, StatxIno = 0x100, StatxSize = 0x200;

    [LibraryImport(Libc, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenNative(string path, int flags);

    [LibraryImport(Libc, EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int fd);

    [LibraryImport(Libc, EntryPoint = "flock", SetLastError = true)]
    public static partial int Flock(int fd, int operation);

    [LibraryImport(Libc, EntryPoint = "fsync", SetLastError = true)]
    public static partial int Fsync(int fd);

    [LibraryImport(Libc, EntryPoint = "access", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int AccessNative(string path, int mode);

    [LibraryImport(Libc, EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatxNative(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    /// <summary>Opens a file or folder for reading only, never inherited by a child process; -1 on failure.</summary>
    public static int OpenForReading(string path) => OpenNative(path, OpenReadFlags);

    public static bool Writable(string path) => AccessNative(path, 2 /* W_OK */) == 0;

    public static int LastError => Marshal.GetLastPInvokeError();

    /// <summary>Whether the error of the last call says that a lock is held elsewhere (EWOULDBLOCK).</summary>
    public static bool WouldBlock(int errno) => errno == (OperatingSystem.IsLinux() ? 11 : 35);

    /// <summary>The file's type bits (S_IFMT of st_mode), device and inode; false when it cannot be asked (errno in <paramref name="errno"/>).</summary>
    public static bool Statx(string path, out int type, out long size, out FileIdentity identity, out int errno)
    {
        var buffer = new byte[256];
        type = 0;
        size = 0;
        identity = default;
        errno = 0;
        if (StatxNative(AtCurrentFolder, path, 0, StatxType | StatxIno | StatxSize, buffer) != 0)
        {
            errno = LastError;
            return false;
        }
        type = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        identity = new FileIdentity(BitConverter.ToUInt32(buffer, 136), BitConverter.ToUInt32(buffer, 140), BitConverter.ToUInt64(buffer, 32));
        size = (long)BitConverter.ToUInt64(buffer, 40);
        return true;
    }
}

/// <summary>A file's device (major, minor) and inode.</summary>
/// <remarks>A struct of ours rather than a tuple: that tuple's code is not precompiled, and was compiled at every start.</remarks>
public readonly record struct FileIdentity(uint Major, uint Minor, ulong Inode);
