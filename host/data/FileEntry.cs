using System.Runtime.InteropServices;

namespace QuarryGuard.Host;

/// <summary>What a path names, told without opening it (opening a named pipe would wait for a writer for ever).</summary>
public enum FileEntryKind { Missing, Regular, Folder, SymbolicLink, NamedPipe, CharacterDevice, BlockDevice, Socket, Other }

/// <summary>
/// The kind and size of a folder entry, and whole-file reads that take only regular files of a bounded size. The
/// game reads its own files (the preferences, settings) through these: a named pipe, a device such as /dev/zero or a
/// symbolic link to one in their place must not hang the start or fill the memory.
/// </summary>
public static class FileEntry
{
    /// <summary>What <paramref name="path"/> is; a symbolic link is followed only with <paramref name="followLinks"/>.</summary>
    public static FileEntryKind KindOf(string path, bool followLinks) => Stat(path, followLinks, out _);

    /// <summary>A kind as a message says it: "a named pipe", "a character device".</summary>
    public static string Describe(FileEntryKind kind) => kind switch
    {
        FileEntryKind.Missing => "missing",
        FileEntryKind.Regular => "a regular file",
        FileEntryKind.Folder => "a folder",
        FileEntryKind.SymbolicLink => "a symbolic link",
        FileEntryKind.NamedPipe => "a named pipe",
        FileEntryKind.CharacterDevice => "a character device",
        FileEntryKind.BlockDevice => "a block device",
        FileEntryKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>
    /// Why a file written whole through a temporary file and a rename cannot be written at <paramref name="path"/>, or
    /// null when it can: the rename would put a plain file in place of whatever is there, so anything there but a
    /// regular file (a device such as /dev/full, a symbolic link, a pipe, a folder) is refused.
    /// </summary>
    public static string? ReplaceProblem(string path)
    {
        var kind = Stat(path, followLinks: false, out _);
        if (kind is FileEntryKind.Missing or FileEntryKind.Regular) return null;
        if (kind == FileEntryKind.SymbolicLink)
            return $"'{path}' is a symbolic link, which writing would replace with a plain file; give the file it points to or a new name";
        return $"'{path}' is {Describe(kind)}, not a regular file; give a new file name";
    }

    /// <summary>Why <paramref name="path"/> cannot be read whole as a file of at most <paramref name="maxBytes"/>, or null when it can.</summary>
    public static string? ReadProblem(string path, long maxBytes)
    {
        var kind = Stat(path, followLinks: true, out long size);
        if (kind == FileEntryKind.Missing)
            return Stat(path, followLinks: false, out _) == FileEntryKind.SymbolicLink ? "it is a symbolic link to nothing" : "it does not exist";
        if (kind != FileEntryKind.Regular)
            return Stat(path, followLinks: false, out _) == FileEntryKind.SymbolicLink
                ? $"it is a symbolic link to {Describe(kind)}, not to a regular file"
                : $"it is {Describe(kind)}, not a regular file";
        return size > maxBytes ? $"it is {size} bytes, more than the {maxBytes} such a file may hold" : null;
    }

    /// <summary>
    /// Reads a regular file whole. Throws <see cref="InvalidDataException"/> when the path names anything else, or a
    /// file larger than <paramref name="maxBytes"/> (checked again on the opened file, which may have been swapped
    /// since it was looked at); <see cref="FileNotFoundException"/> when it is missing; IO errors as they come.
    /// </summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        if (ReadProblem(path, maxBytes) is { } problem)
        {
            if (Stat(path, followLinks: false, out _) == FileEntryKind.Missing) throw new FileNotFoundException($"'{path}' does not exist", path);
            throw new InvalidDataException(problem);
        }
        if (!OperatingSystem.IsLinux())
        {
            var bytes = File.ReadAllBytes(path);
            return bytes.Length > maxBytes ? throw new InvalidDataException($"it is {bytes.Length} bytes, more than the {maxBytes} such a file may hold") : bytes;
        }
        // opened without waiting (a pipe put in its place since the look would otherwise block the open) and looked
        // at again through the descriptor
        int fd = open(path, ReadOnlyNonBlocking | CloseOnExec, 0);
        if (fd < 0) throw Failure("open", path);
        using var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        var kind = StatDescriptor(fd, out long size);
        if (kind != FileEntryKind.Regular) throw new InvalidDataException($"it is {Describe(kind)}, not a regular file");
        if (size > maxBytes) throw new InvalidDataException($"it is {size} bytes, more than the {maxBytes} such a file may hold");
        var data = new byte[size];
        int read = 0;
        while (read < data.Length)
        {
            int n = RandomAccess.Read(handle, data.AsSpan(read), read);
            if (n <= 0) break; // shrunk under us: what was there
            read += n;
        }
        return read == data.Length ? data : data[..read];
    }

    // ---- the system calls (statx has one layout on every Linux architecture) ----

    static FileEntryKind Stat(string path, bool followLinks, out long size)
    {
        size = 0;
        if (!OperatingSystem.IsLinux()) return PortableStat(path, followLinks, out size);
        Span<byte> buffer = stackalloc byte[StatxSize];
        if (statx(CurrentFolder, path, followLinks ? 0 : NoFollow, WantTypeAndSize, ref MemoryMarshal.GetReference(buffer)) != 0)
            return FileEntryKind.Missing;
        return Decode(buffer, out size);
    }

    static FileEntryKind StatDescriptor(int fd, out long size)
    {
        Span<byte> buffer = stackalloc byte[StatxSize];
        if (statx(fd, "", EmptyPath, WantTypeAndSize, ref MemoryMarshal.GetReference(buffer)) != 0) throw Failure("look at", $"descriptor {fd}");
        return Decode(buffer, out size);
    }

    static FileEntryKind Decode(ReadOnlySpan<byte> statxBuffer, out long size)
    {
        int mode = BitConverter.ToUInt16(statxBuffer[28..]);
        size = (long)BitConverter.ToUInt64(statxBuffer[40..]);
        return (mode & 0xF000) switch
        {
            0x8000 => FileEntryKind.Regular,
            0x4000 => FileEntryKind.Folder,
            0xA000 => FileEntryKind.SymbolicLink,
            0x1000 => FileEntryKind.NamedPipe,
            0x2000 => FileEntryKind.CharacterDevice,
            0x6000 => FileEntryKind.BlockDevice,
            0xC000 => FileEntryKind.Socket,
            _ => FileEntryKind.Other,
        };
    }

    static FileEntryKind PortableStat(string path, bool followLinks, out long size)
    {
        size = 0;
        FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return FileEntryKind.SymbolicLink;
        if (followLinks && info.LinkTarget != null) info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        if (!info.Exists) return FileEntryKind.Missing;
        if (info is DirectoryInfo) return FileEntryKind.Folder;
        size = ((FileInfo)info).Length;
        return FileEntryKind.Regular;
    }

    static IOException Failure(string what, string path)
    {
        int errno = Marshal.GetLastPInvokeError();
        return new IOException($"cannot {what} '{path}': {Marshal.GetPInvokeErrorMessage(errno)}", errno);
    }

    const int StatxSize = 256, CurrentFolder = -100, NoFollow = 0x100, EmptyPath = 0x1000, WantTypeAndSize = 0x1 | 0x200;
    const int ReadOnlyNonBlocking = 0x800, CloseOnExec = 0x80000;

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, ref byte buffer);

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
}
