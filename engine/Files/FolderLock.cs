using System.Globalization;

namespace Engine;

/// <summary>
/// An exclusive advisory lock on a folder, held as long as this object (or the process) lives. It is a
/// lock on an open handle of the folder itself, so it needs no write access and leaves no file
/// behind: a process that is killed lets go of it with its last handle.
/// </summary>
public sealed class FolderLock : IDisposable
{
    private int fd;
    private FileStream? lockFile;

    private FolderLock(string folder, int fd, FileStream? lockFile)
    {
        Folder = folder;
        this.fd = fd;
        this.lockFile = lockFile;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>, which must exist. Null when another holder has it;
    /// <paramref name="holder"/> then names the holding process where it can be told ("process 4711 (quillon)").
    /// Throws <see cref="IOException"/> when the folder cannot be opened.
    /// </summary>
    public static FolderLock? TryTake(string folder, out string? holder)
    {
        holder = null;
        folder = Path.GetFullPath(folder);
        if (!Posix.Available) return TryTakeWithFile(folder);
        int fd = Posix.OpenForReading(folder);
        if (fd < 0) throw new IOException($"cannot open the folder {folder} (error {Posix.LastError})");
        if (Posix.Flock(fd, Posix.LockExclusive | Posix.LockNonBlocking) == 0) return new FolderLock(folder, fd, null);
        int errno = Posix.LastError;
        Posix.Close(fd);
        if (!Posix.WouldBlock(errno)) throw new IOException($"cannot lock the folder {folder} (error {errno})");
        holder = Holder(folder);
        return null;
    }

    // Where there is no flock: a file opened for no sharing, which the system lets go of with the process.
    private static FolderLock? TryTakeWithFile(string folder)
    {
        try
        {
            var file = new FileStream(Path.Combine(folder, ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new FolderLock(folder, -1, file);
        }
        catch (IOException) when (File.Exists(Path.Combine(folder, ".lock")))
        {
            return null;
        }
    }

    /// <summary>The process holding a lock on the folder, from the system's list of locks; null when it cannot be told.</summary>
    private static string? Holder(string folder)
    {
        if (!Posix.HasStatx || !Posix.Statx(folder, out _, out _, out var id, out _)) return null;
        string device = $"{id.Major:x2}:{id.Minor:x2}:{id.Inode.ToString(CultureInfo.InvariantCulture)}";
        try
        {
            foreach (string line in File.ReadLines("/proc/locks"))
            {
                // "1: FLOCK  ADVISORY  WRITE 4711 fd:01:1234 0 EOF"; waiting requests start with "->".
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6 || parts[1] != "FLOCK" || parts[5] != device) continue;
                if (!int.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid <= 0) continue;
                string name = "";
                try { name = File.ReadAllText($"/proc/{pid}/comm").Trim(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                return name.Length > 0 ? $"process {pid} ({name})" : $"process {pid}";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    public void Dispose()
    {
        if (fd >= 0)
        {
            // Let go of the lock itself before the handle: a child process that another thread is starting may
            // hold a copy of the handle until it runs its program, and would hold the lock that long.
            Posix.Flock(fd, Posix.LockUnlock);
            Posix.Close(fd);
            fd = -1;
        }
        lockFile?.Dispose();
        lockFile = null;
    }
}
