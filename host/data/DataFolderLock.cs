using System.Runtime.InteropServices;

namespace QuarryGuard.Host;

/// <summary>
/// One game per data folder: the program holds an exclusive lock on the folder while it runs, so a second game on the
/// same folder cannot write over the first one's preferences, log and saves. On Linux the lock is a flock on a
/// descriptor of the folder itself, kept open for the run: deleting a lock file under the running game cannot let a
/// second one in (it did: the log then got NUL bytes and lost lines). The lock on "quarryguard.lock" is taken too, for
/// games of earlier versions, which lock only that file. The locks are the system's, so they go with the process
/// however it ends, kill -9 included; the file itself stays.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quarryguard.lock";

    int _fd = -1;       // the lock file's descriptor
    int _folderFd = -1; // the folder's descriptor, whose lock is the one that counts
    FileStream? _stream; // where there is no flock: a file opened for this process alone

    /// <summary>The one line the second game prints.</summary>
    public static string BusyMessage(string folder) => $"another Quarry Guard is using {folder}";

    /// <summary>
    /// Takes the folder's lock. Null with <paramref name="busy"/> set when another game holds it. A folder that cannot
    /// be made or locked at all is not locked and the game goes on, with the reason in <paramref name="unlockedReason"/>.
    /// </summary>
    public static DataFolderLock? Take(string folder, out bool busy, out string? unlockedReason)
    {
        busy = false;
        unlockedReason = null;
        var path = Path.Combine(folder, FileName);
        var taken = new DataFolderLock();
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { unlockedReason = e.Message; return taken; }

        if (!OperatingSystem.IsLinux())
        {
            // elsewhere the runtime's exclusive open is the lock (on macOS it is a flock too)
            try { taken._stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (File.Exists(path)) { busy = true; return null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { unlockedReason = e.Message; }
            return taken;
        }

        int folderFd = open(folder, OpenReadOnly | OpenDirectory | OpenCloseOnExec, 0);
        if (folderFd < 0)
        {
            unlockedReason = $"the folder {folder} cannot be opened to be locked (error {Marshal.GetLastPInvokeError()})";
            return taken;
        }
        if (flock(folderFd, LockExclusive | LockNonBlocking) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            close(folderFd);
            if (errno == EWouldBlock) { busy = true; return null; }
            unlockedReason = $"the lock on {folder} cannot be taken (error {errno})";
            return taken;
        }
        taken._folderFd = folderFd;

        // opened by hand rather than through the runtime, whose own shared lock on every file it opens would clash
        int fd = open(path, OpenReadWrite | OpenCreate | OpenCloseOnExec, 0x1A4 /* 0644 */);
        if (fd < 0) return taken; // a read-only folder: the folder's own lock is enough
        if (flock(fd, LockExclusive | LockNonBlocking) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            close(fd);
            if (errno == EWouldBlock) { taken.Dispose(); busy = true; return null; }
            return taken;
        }
        taken._fd = fd;
        return taken;
    }

    const int OpenReadOnly = 0, OpenReadWrite = 2, OpenCreate = 0x40, OpenDirectory = 0x10000, OpenCloseOnExec = 0x80000;
    const int LockExclusive = 2, LockNonBlocking = 4, EWouldBlock = 11;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    /// <summary>Whether this process holds the folder's lock.</summary>
    public bool Held => _folderFd >= 0 || _fd >= 0 || _stream != null;

    public void Dispose()
    {
        // closing the file lets the lock go
        if (_fd >= 0) close(_fd);
        _fd = -1;
        if (_folderFd >= 0) close(_folderFd);
        _folderFd = -1;
        _stream?.Dispose();
        _stream = null;
    }
}
