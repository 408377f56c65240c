using QuarryGuard.Host;
using QuillonTools.Core.Save;

namespace QuillonTools.Core.DesignPatterns.Datastores;

/// <summary>A data asset holding a list of elements.</summary>
public class Store<T> : DataAsset where T : Element
{
    public List<T> elements = new();

    public List<T> Elements => elements;

    /// <summary>The first element with that identifier, or none.</summary>
    public T? GetElementByGuid(string _guid) => elements.Find(e => e.Guid == _guid);

    /// <summary>The first element with that name, or none.</summary>
    public T? GetElementByName(string _name) => elements.Find(e => e.Name == _name);

    /// <summary>Initialises every element, in list order.</summary>
    public virtual void Initialize()
    {
        foreach (var e in elements) e.Initialize();
    }
}

/// <summary>A store whose elements keep their records in one save file named <see cref="saveName"/>.</summary>
public class StoreSaveable<T> : Store<T> where T : ElementSaveable
{
    [NonSerialized] public StoreSave storeSave;
    [Configured] protected string saveName = System.Guid.NewGuid().ToString();

    public string SaveName => saveName;

    /// <summary>Reads the save file (a missing one is no error), hands it to every element, then initialises them.</summary>
    public override void Initialize()
    {
        storeSave = StoreSave.Create(saveName);
        storeSave.Load();
        foreach (var e in elements) e.storeSave = storeSave;
        base.Initialize();
    }

    /// <summary>Writes every element's record, then the file.</summary>
    public void Save()
    {
        foreach (var e in elements) e.Save();
        storeSave.Save();
    }
}

/// <summary>The save file of a store: element records as JSON text under their element's identifier.</summary>
public class StoreSave : SaveData<StoreSave>
{
    public List<Data> datas = new();

    [Serializable]
    public class Data
    {
        public string guid;
        public string value;
    }

    /// <summary>The record text of an identifier, or "" when there is none.</summary>
    public string GetData(string _guid)
    {
        foreach (var d in datas)
            if (d.guid == _guid) return d.value ?? "";
        return "";
    }

    /// <summary>Sets the record text of an identifier, adding a record when there is none.</summary>
    public void SetData(string _guid, string _data)
    {
        foreach (var d in datas)
            if (d.guid == _guid) { d.value = _data; return; }
        datas.Add(new Data { guid = _guid, value = _data });
    }

    /// <summary>A store without file starts with no records.</summary>
    public override void ResetData() => datas.Clear();
}
