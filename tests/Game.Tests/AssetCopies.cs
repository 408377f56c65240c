namespace Game.Tests;

/// <summary>Copies of the packaged assets (or of any folder) in a temporary folder, for tests that change a file of them.</summary>
internal static class AssetCopies
{
    static string TempDir() => Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A copy of the packaged assets with one file changed: <paramref name="find"/> replaced in its text (it must be
    /// there), its whole text replaced when <paramref name="find"/> is null, or the file deleted when
    /// <paramref name="replace"/> is null; an empty <paramref name="file"/> deletes the whole folder.
    /// </summary>
    public static string Changed(string file, string? find, string? replace)
    {
        var root = Path.Combine(TempDir(), "assets");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "assets"), root);
        var path = Path.Combine(root, file);
        if (file == "") Directory.Delete(root, true);
        else if (replace == null) File.Delete(path);
        else if (find == null) File.WriteAllText(path, replace);
        else
        {
            var text = File.ReadAllText(path);
            Assert.Contains(find, text);
            File.WriteAllText(path, text.Replace(find, replace));
        }
        return root;
    }

    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
