using QuarryGuard.Host;

namespace QuillonTools.Core.Save;

/// <summary>
/// A typed save-data asset that writes its fields as JSON to its file and reads them back over itself. The file
/// is named by <see cref="saveFileConfig"/>; its location is not part of the saved text. T is the derived class.
/// </summary>
public abstract class SaveData<T> : DataAsset where T : SaveData<T>, new()
{
    public const string defaultSaveExtension = "save";
    public const string defaultSaveSubFolder = "";

    /// <summary>Where the file is.</summary>
    [NonSerialized] public FileConfiguration saveFileConfig = new();

    /// <summary>A new instance whose file is "mySave.save" in the data folder.</summary>
    public static T Create() => Create(new FileConfiguration());

    /// <summary>
    /// A new instance whose file is <paramref name="saveName"/> + ".save" directly in the data folder. The name must
    /// be a plain file name: separators and ".." are refused, so a name from outside never leads out of the folder.
    /// </summary>
    public static T Create(string saveName)
    {
        FileConfiguration.CheckFileName(saveName, "save name");
        return Create(new FileConfiguration(DirectoryMode.RelativeToPersistentDataPath, defaultSaveSubFolder, saveName, defaultSaveExtension));
    }

    public static T Create(FileConfiguration saveFileConfig)
    {
        var data = new T { saveFileConfig = saveFileConfig };
        data.name = saveFileConfig.fileName;
        return data;
    }

    /// <summary>A copy of another instance: its fields and its file configuration.</summary>
    public static T Duplicate(T original)
    {
        var copy = Copy(original);
        copy.saveFileConfig = new FileConfiguration(original.saveFileConfig.directoryMode, original.saveFileConfig.directory,
            original.saveFileConfig.fileName, original.saveFileConfig.fileExtension);
        return copy;
    }

    /// <summary>The file's full path.</summary>
    public string FilePath => saveFileConfig.GetFilePath();

    public bool FileExists => File.Exists(FilePath);

    /// <summary>Deletes the file, if there is one.</summary>
    public void DeleteFile()
    {
        var path = FilePath;
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Writes the file (replacing any content).</summary>
    public void Save()
    {
        OnBeforeSave();
        SerializationManager.SaveToJson(this, saveFileConfig.GetFilePath(), SerializationManager.ExistingFileResolveMode.Replace);
        OnAfterSave();
    }

    /// <summary>Reads the file over this object; when that fails (no file, a broken one) the data are reset. Returns whether data were read.</summary>
    public bool Load()
    {
        OnBeforeLoad();
        bool read = SerializationManager.OverwriteFromJson(this, saveFileConfig.GetFilePath());
        if (!read) ResetData();
        OnAfterLoad();
        return read;
    }

    public virtual void ResetData() { }
    protected virtual void OnBeforeSave() { }
    protected virtual void OnAfterSave() { }
    protected virtual void OnBeforeLoad() { }
    protected virtual void OnAfterLoad() { }
}
