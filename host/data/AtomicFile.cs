namespace QuarryGuard.Host;

/// <summary>
/// Writes a whole file so that a crash at any moment leaves either the old file or the new one, never a broken
/// one: the bytes go to a temporary file in the same folder, are flushed to the disk, and the temporary file is
/// then renamed over the target (a rename within one folder replaces the target in one step).
/// </summary>
internal static class AtomicFile
{
    internal static string TempPathFor(string path) => path + ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>. With <paramref name="stopBeforeRename"/> it stops
    /// after the temporary file is on the disk, as a crash at that moment would (a test seam); returns whether the
    /// target was replaced.
    /// </summary>
    internal static bool Write(string path, ReadOnlySpan<byte> bytes, bool stopBeforeRename = false)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = TempPathFor(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (stopBeforeRename) return false;
            File.Move(temp, full, overwrite: true);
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
