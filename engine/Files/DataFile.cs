namespace Engine;

/// <summary>What a path names, as far as reading it safely goes.</summary>
public enum FileKind { Missing, Regular, Folder, Other }

/// <summary>
/// Why a data file was not read: what stands at its name is no regular file, it is larger than the limit,
/// or the system refused to read it (no permission, an I/O error), which says nothing of its content.
/// </summary>
public enum ReadFailure { None, NotRegular, TooLarge, Refused }

/// <summary>
/// Careful reads of files that come from outside the program (the data folder, a script): only regular
/// files are opened, since opening a named pipe waits for a writer and a device can be read without
/// end, and never more than a given number of bytes is read.
/// </summary>
public static class DataFile
{
    /// <summary>The most that a data file (preferences, assignments, a script) may hold: 1 MB.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The kind of the file at <paramref name="path"/> (links followed); <paramref name="what"/> names an <see cref="FileKind.Other"/> kind.</summary>
    public static FileKind KindOf(string path, out string what)
    {
        what = "";
        if (!Posix.HasStatx)
        {
            if (Directory.Exists(path)) return FileKind.Folder;
            return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }
        if (!Posix.Statx(path, out int type, out _, out _, out int errno))
        {
            // ENOENT and ENOTDIR: nothing there. Anything else (a loop of links, no permission) is left to the open.
            return errno is 2 or 20 ? FileKind.Missing : FileKind.Regular;
        }
        switch (type)
        {
            case 0x8000: return FileKind.Regular;
            case 0x4000: return FileKind.Folder;
            case 0x1000: what = "a named pipe"; break;
            case 0x2000: what = "a character device"; break;
            case 0x6000: what = "a block device"; break;
            case 0xC000: what = "a socket"; break;
            default: what = "not a regular file"; break;
        }
        return FileKind.Other;
    }

    /// <summary>
    /// Why the file cannot be read as a data file (a folder, a pipe, a device), or none when it is
    /// missing or a regular file.
    /// </summary>
    public static string? NotRegular(string path) => KindOf(path, out string what) switch
    {
        FileKind.Folder => "it is a folder, not a file",
        FileKind.Other => $"it is {what}, not a regular file",
        _ => null,
    };

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>; null when the file is missing
    /// (<paramref name="problem"/> null) or cannot be read (<paramref name="problem"/> says why, in words
    /// that follow "cannot be read: ").
    /// </summary>
    public static byte[]? Read(string path, int maxBytes, out string? problem) => Read(path, maxBytes, out problem, out _);

    /// <inheritdoc cref="Read(string, int, out string?)"/>
    /// <param name="failure">What kind of problem <paramref name="problem"/> is.</param>
    public static byte[]? Read(string path, int maxBytes, out string? problem, out ReadFailure failure)
    {
        problem = null;
        failure = ReadFailure.None;
        if (KindOf(path, out _) == FileKind.Missing) return null;
        if (NotRegular(path) is { } why)
        {
            problem = why;
            failure = ReadFailure.NotRegular;
            return null;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // The stated length is only a hint: the file may grow while it is read.
            var buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(stream.Length + 1, 4096))];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                    {
                        problem = $"it is larger than {Describe(maxBytes)}";
                        failure = ReadFailure.TooLarge;
                        return null;
                    }
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                }
                int n = stream.Read(buffer, filled, buffer.Length - filled);
                if (n == 0) break;
                filled += n;
            }
            return filled == buffer.Length ? buffer : buffer[..filled];
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            failure = ReadFailure.Refused;
            return null;
        }
    }

    /// <summary>The bytes without a leading UTF-8 byte-order mark, which some editors write and JSON does not allow.</summary>
    public static ReadOnlyMemory<byte> WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;

    internal static string Describe(int bytes) =>
        bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : bytes % 1024 == 0 ? $"{bytes >> 10} KB" : $"{bytes} bytes";

    /// <summary>
    /// Makes a rename inside <paramref name="folder"/> durable: the folder's entry is synced to disk, so a
    /// power loss cannot bring back the file that was replaced. Does nothing where it cannot be done.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (!Posix.Available) return;
        int fd = Posix.OpenForReading(folder);
        if (fd < 0) return;
        Posix.Fsync(fd);
        Posix.Close(fd);
    }

    /// <summary>Whether files can be made and replaced in <paramref name="folder"/> (false on a read-only folder or disk).</summary>
    public static bool FolderIsWritable(string folder)
    {
        if (Posix.Available) return Posix.Writable(folder);
        try
        {
            using (new FileStream(Path.Combine(folder, $".write-test-{Environment.ProcessId}"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
