using QuarryGuard.Host;

namespace QuillonTools.Core.Save;

/// <summary>How <see cref="FileConfiguration.directory"/> is read.</summary>
public enum DirectoryMode { RelativeToPersistentDataPath = 0, FullPath = 1 }

/// <summary>
/// One save file: a folder (relative to the persistent data folder, or absolute), a name and an extension.
/// A relative configuration always stays inside the data folder: a folder, name or extension that would lead
/// out of it (a rooted folder, "..", path separators in the name) is refused with an error naming the value.
/// </summary>
[Serializable]
public class FileConfiguration
{
    public DirectoryMode directoryMode = DirectoryMode.RelativeToPersistentDataPath;
    public string directory = "";
    public string fileName = "mySave";
    public string fileExtension = "save";

    public FileConfiguration() { }

    public FileConfiguration(DirectoryMode directoryMode, string directory, string fileName, string fileExtension)
    {
        this.directoryMode = directoryMode;
        this.directory = directory ?? "";
        this.fileName = fileName;
        this.fileExtension = fileExtension;
    }

    /// <summary>A full-path configuration from a file path: its folder, its name without extension, its extension without the point.</summary>
    public FileConfiguration(string fullPath)
    {
        directoryMode = DirectoryMode.FullPath;
        directory = Path.GetDirectoryName(fullPath) ?? "";
        fileName = Path.GetFileNameWithoutExtension(fullPath);
        fileExtension = Path.GetExtension(fullPath).TrimStart('.');
    }

    /// <summary>The folder of the file: the data folder joined with <see cref="directory"/>, or <see cref="directory"/> itself.</summary>
    public string fileDirectory
    {
        get
        {
            if (directoryMode == DirectoryMode.FullPath) return directory;
            var root = Path.GetFullPath(DataFolder.Current);
            var dir = directory ?? "";
            if (Path.IsPathRooted(dir))
                throw new ArgumentException($"save folder \"{dir}\" must be relative to the data folder");
            foreach (var part in dir.Split('/', '\\'))
                if (part == "..")
                    throw new ArgumentException($"save folder \"{dir}\" must not contain \"..\"");
            var full = Path.GetFullPath(Path.Combine(root, dir));
            if (!IsInside(full, root))
                throw new ArgumentException($"save folder \"{dir}\" leads outside the data folder");
            return full;
        }
    }

    /// <summary>The file's full path: <see cref="fileDirectory"/> joined with name + "." + extension.</summary>
    public string GetFilePath()
    {
        if (directoryMode == DirectoryMode.RelativeToPersistentDataPath)
        {
            CheckFileName(fileName, "save name");
            CheckFileName(fileExtension, "save extension", allowEmpty: true);
        }
        return Path.Combine(fileDirectory, fileName + "." + fileExtension);
    }

    /// <summary>The name of an iteration: the name itself below 2, else the name + "_" + the iteration on four digits.</summary>
    public static string GetFileIterationName(string fileName, int iteration) =>
        iteration < 2 ? fileName : fileName + iteration.ToString("_0000", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A full-path configuration in the same folder for one iteration of the name; with -1, the first iteration
    /// (0, 1, 2, ...) whose file does not exist yet (0 and 1 both name the plain file).
    /// </summary>
    public static FileConfiguration CreateIterationFrom(FileConfiguration fileConfig, int iterationIndex)
    {
        var folder = fileConfig.fileDirectory;
        if (iterationIndex != -1)
            return new FileConfiguration(DirectoryMode.FullPath, folder, GetFileIterationName(fileConfig.fileName, iterationIndex), fileConfig.fileExtension);
        for (int i = 0; ; i++)
        {
            var candidate = new FileConfiguration(DirectoryMode.FullPath, folder, GetFileIterationName(fileConfig.fileName, i), fileConfig.fileExtension);
            if (!File.Exists(candidate.GetFilePath())) return candidate;
        }
    }

    /// <summary>
    /// Refuses a name that would not stay one file name in its folder: empty, path separators, "..", or characters
    /// the file system does not accept.
    /// </summary>
    public static void CheckFileName(string? name, string what, bool allowEmpty = false)
    {
        if (string.IsNullOrEmpty(name))
        {
            if (allowEmpty && name != null) return;
            throw new ArgumentException($"{what} cannot be empty");
        }
        if (name.Contains('/') || name.Contains('\\'))
            throw new ArgumentException($"{what} \"{name}\" must not contain path separators");
        if (name.Contains(".."))
            throw new ArgumentException($"{what} \"{name}\" must not contain \"..\"");
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(':'))
            throw new ArgumentException($"{what} \"{name}\" contains characters a file name cannot hold");
    }

    static bool IsInside(string full, string root)
    {
        var r = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full == root || full.StartsWith(r, StringComparison.Ordinal);
    }

    public override string ToString() => directoryMode == DirectoryMode.FullPath
        ? Path.Combine(directory, fileName + "." + fileExtension)
        : Path.Combine(directory, fileName + "." + fileExtension) + " (in the data folder)";
}
