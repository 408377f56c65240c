using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using QuarryGuard.Host;

namespace QuillonTools.Core.Save;

/// <summary>The encoding of a save file.</summary>
public enum SaveFormat { Json = 0, Binary = 1 }

/// <summary>
/// Writes and reads save files. Every write goes to a temporary file beside the target, flushed to the disk,
/// then renamed over it, so a crash leaves the old file or the new one and never half a file.
/// </summary>
public static class SerializationManager
{
    /// <summary>What to do when the file to write already exists.</summary>
    public enum ExistingFileResolveMode { Replace = 0, Increment = 1, Ignore = 2 }

    const int MaxIncrements = 999;

    /// <summary>Creates the file's folder if needed, then resolves an existing file by the mode.</summary>
    public static bool ResolvePathConflict(string filePath, out string newFilePath, ExistingFileResolveMode fileResolveMode)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
        return ResolveExistingFile(fileResolveMode, filePath, out newFilePath);
    }

    /// <summary>
    /// Replace: the path itself. Ignore: the path, answering false. Increment: while a file exists, the name's
    /// "_NNNN" counter is raised (or "_0001" added), at most 999 times.
    /// </summary>
    public static bool ResolveExistingFile(ExistingFileResolveMode mode, string fullPath, out string newFullPath)
    {
        newFullPath = fullPath;
        switch (mode)
        {
            case ExistingFileResolveMode.Replace:
                return true;
            case ExistingFileResolveMode.Increment:
                break;
            default:
                return false;
        }

        var folder = Path.GetDirectoryName(fullPath) ?? "";
        var extension = Path.GetExtension(fullPath);
        int tries = 0;
        while (File.Exists(newFullPath))
        {
            if (tries++ >= MaxIncrements)
            {
                Log.Info("count OUT, more than 1000 file with same user name");
                break;
            }
            // The counter is looked for in the file name only, never in the folder above it.
            var name = Path.GetFileNameWithoutExtension(newFullPath);
            int underscore = name.LastIndexOf('_');
            if (underscore >= 0 && underscore + 5 <= name.Length
                && int.TryParse(name.AsSpan(underscore + 1, 4), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                newFullPath = Path.Combine(folder, name[..(underscore + 1)] + (n + 1).ToString("0000", CultureInfo.InvariantCulture) + extension);
            else
                newFullPath = Path.Combine(folder, Path.GetFileNameWithoutExtension(fullPath) + "_0001" + extension);
        }
        return true;
    }

    /// <summary>Writes the object's JSON form to the path (or the path the mode resolves to); false when the mode refuses or the disk does.</summary>
    public static bool SaveToJson(object dataToSave, string filePath, ExistingFileResolveMode fileResolveMode)
    {
        if (!ResolvePathConflict(filePath, out var newPath, fileResolveMode))
        {
            Log.Error("[Save] Error, can not solve conflict with file path name " + filePath);
            return false;
        }
        return TryWrite(newPath, Encoding.UTF8.GetBytes(SaveJson.ToJson(dataToSave)));
    }

    static GameHost? _failingFor;

    /// <summary>
    /// Writes the file; false when the disk refuses it (full, read-only). The old file stays as it was. The first
    /// failure of a run is logged; later ones are not, until a write works again.
    /// </summary>
    static bool TryWrite(string path, byte[] bytes)
    {
        var run = GameHost.IsRunning ? GameHost.Current : null;
        try
        {
            WriteAtomically(path, bytes);
            if (ReferenceEquals(_failingFor, run)) _failingFor = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (run == null || !ReferenceEquals(_failingFor, run))
                Log.Error($"[Save] Error, can not write file at {path}: {e.Message}; later failed saves are not logged until one works");
            _failingFor = run;
            return false;
        }
    }

    /// <summary>A new object read from the file; none (with a warning) when there is no file, none (with an error) when it cannot be read.</summary>
    public static T? LoadFromJson<T>(string filePath) where T : class
    {
        if (!File.Exists(filePath))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Save] Error, can not load from path {0}", filePath));
            return null;
        }
        try { return SaveJson.FromJson<T>(File.ReadAllText(filePath)); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("[Save] Error, fail to load file at " + filePath + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Reads the file over the object's fields; false (logged) when there is no file or it cannot be read.</summary>
    public static bool OverwriteFromJson(object dataToOverwrite, string filePath)
    {
        if (!File.Exists(filePath))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Save] Error, can not load from path {0}, file does not exist", filePath));
            return false;
        }
        try
        {
            SaveJson.Overwrite(dataToOverwrite, File.ReadAllText(filePath));
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("[Save] Error, fail to load file at " + filePath + ": " + e.Message);
            return false;
        }
    }

    // ---- binary form: a 4-byte mark, a format version, then the JSON form compressed ----

    static readonly byte[] BinaryMark = "QGSV"u8.ToArray();
    const byte BinaryVersion = 1;

    public static bool SaveToBinary(object dataToSave, string filePath, ExistingFileResolveMode fileResolveMode)
    {
        if (!ResolvePathConflict(filePath, out var newPath, fileResolveMode))
        {
            Log.Error("[Save] Error, can not solve conflict with file path name " + filePath);
            return false;
        }
        using var buffer = new MemoryStream();
        buffer.Write(BinaryMark);
        buffer.WriteByte(BinaryVersion);
        using (var zip = new BrotliStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            zip.Write(Encoding.UTF8.GetBytes(SaveJson.ToJson(dataToSave)));
        return TryWrite(newPath, buffer.ToArray());
    }

    public static T? LoadFromBinary<T>(string filePath) where T : class
    {
        if (!File.Exists(filePath))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Save] Error, can not load from path {0}", filePath));
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(filePath);
            if (bytes.Length < BinaryMark.Length + 1 || !bytes.AsSpan(0, BinaryMark.Length).SequenceEqual(BinaryMark))
                throw new InvalidDataException("not a binary save file");
            if (bytes[BinaryMark.Length] != BinaryVersion)
                throw new InvalidDataException($"binary save format {bytes[BinaryMark.Length]} is not known");
            using var input = new MemoryStream(bytes, BinaryMark.Length + 1, bytes.Length - BinaryMark.Length - 1);
            using var zip = new BrotliStream(input, CompressionMode.Decompress);
            using var reader = new StreamReader(zip, Encoding.UTF8);
            return SaveJson.FromJson<T>(reader.ReadToEnd());
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("[Save] Error, fail to load file at " + filePath + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Writes the bytes through a temporary file in the same folder renamed over the target.</summary>
    internal static void WriteAtomically(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
