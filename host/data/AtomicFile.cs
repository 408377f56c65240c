namespace QuarryGuard.Host;

/// <summary>
/// Writes a whole file so that a crash at any moment leaves either the old file or the new one, never a broken
/// one: the bytes go to a temporary file in the same folder, are flushed to the disk, and the temporary file is
/// then renamed over the target (a rename within one folder replaces the target in one step).
/// </summary>
internal static class AtomicFile
{
    internal static string TempPathFor(string path) => path + ".tmp";

    /// <summary>A file written again and again (the preferences): its paths worked out once.</summary>
    internal sealed class Target
    {
        public readonly string Full, Temp;
        public readonly string? Folder;

        /// <summary>The two paths as the system calls take them (UTF-8, ended by a zero byte), made once.</summary>
        internal readonly byte[] FullZ, TempZ;

        public Target(string path)
        {
            Full = Path.GetFullPath(path);
            Folder = Path.GetDirectoryName(Full);
            Temp = TempPathFor(Full);
            FullZ = Zero(Full);
            TempZ = Zero(Temp);
        }

        static byte[] Zero(string path)
        {
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
            System.Text.Encoding.UTF8.GetBytes(path, bytes);
            return bytes;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>. With <paramref name="stopBeforeRename"/> it stops
    /// after the temporary file is on the disk, as a crash at that moment would (a test seam); returns whether the
    /// target was replaced.
    /// </summary>
    internal static bool Write(string path, ReadOnlySpan<byte> bytes, bool stopBeforeRename = false) =>
        Write(new Target(path), bytes, stopBeforeRename);

    internal static bool Write(Target target, ReadOnlySpan<byte> bytes, bool stopBeforeRename = false)
    {
        if (!string.IsNullOrEmpty(target.Folder) && !Directory.Exists(target.Folder)) Directory.CreateDirectory(target.Folder);
        if (OperatingSystem.IsLinux()) return Posix.Write(target, bytes, stopBeforeRename);
        var temp = target.Temp;
        try
        {
            // a bare handle: no stream and no stream buffer for a file written whole in one call
            using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            if (stopBeforeRename) return false;
            File.Move(temp, target.Full, overwrite: true);
            return true;
        }
        catch when (!stopBeforeRename)
        {
            // a failed write leaves the old file as it was; do not leave a half-written temporary beside it
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// The same steps through the system calls themselves on Linux: a file descriptor is a number, where the file
    /// API's handle is an object, so a store written in play (the money at every coin) allocates nothing.
    /// </summary>
    static class Posix
    {
        const int WriteOnly = 0x1, Create = 0x40, Truncate = 0x200, CloseOnExec = 0x80000;
        const int Interrupted = 4;

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        static extern int open(byte[] path, int flags, int mode);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        static extern nint write(int fd, ref byte buffer, nint count);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        static extern int fsync(int fd);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        static extern int close(int fd);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        static extern int rename(byte[] from, byte[] to);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        static extern int unlink(byte[] path);

        public static bool Write(Target target, ReadOnlySpan<byte> bytes, bool stopBeforeRename)
        {
            int fd = open(target.TempZ, WriteOnly | Create | Truncate | CloseOnExec, 0b110_100_100); // rw-r--r--
            if (fd < 0) throw Failure("open", target.Temp);
            try
            {
                try
                {
                    while (bytes.Length > 0)
                    {
                        nint n = write(fd, ref System.Runtime.InteropServices.MemoryMarshal.GetReference(bytes), bytes.Length);
                        if (n < 0)
                        {
                            if (System.Runtime.InteropServices.Marshal.GetLastPInvokeError() == Interrupted) continue;
                            throw Failure("write", target.Temp);
                        }
                        bytes = bytes[(int)n..];
                    }
                    if (fsync(fd) != 0) throw Failure("flush", target.Temp);
                }
                finally { close(fd); }
                if (stopBeforeRename) return false;
                if (rename(target.TempZ, target.FullZ) != 0) throw Failure("rename", target.Full);
                return true;
            }
            catch when (!stopBeforeRename)
            {
                // a failed write leaves the old file as it was; do not leave a half-written temporary beside it
                unlink(target.TempZ);
                throw;
            }
        }

        static Exception Failure(string what, string path)
        {
            int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            string message = $"cannot {what} '{path}': {System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno)}";
            return errno == 13 || errno == 1 ? new UnauthorizedAccessException(message) : new IOException(message, errno);
        }
    }
}
