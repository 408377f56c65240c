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

        public Target(string path)
        {
            Full = Path.GetFullPath(path);
            Folder = Path.GetDirectoryName(Full);
            Temp = TempPathFor(Full);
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
}
