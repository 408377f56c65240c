using QuarryGuard.Host;

namespace QuillonTools.Core.DesignPatterns.Datastores;

/// <summary>An element of a store: a data asset with a generated identifier and a name.</summary>
public class Element : DataAsset
{
    [Configured] protected string guid = System.Guid.NewGuid().ToString();
    [Configured] protected string _name = "Unnamed";
    [NonSerialized] protected bool initialized;
    /// <summary>Callbacks waiting for the initialisation.</summary>
    protected Action? OnInitialize;

    public string Guid => guid;
    public string Name => _name;
    public bool Initialized => initialized;

    /// <summary>Marks the element initialised, then runs (and forgets) the waiting callbacks.</summary>
    public virtual void Initialize()
    {
        initialized = true;
        var waiting = OnInitialize;
        OnInitialize = null;
        waiting?.Invoke();
    }

    /// <summary>Runs the callback now when initialised, else at the initialisation.</summary>
    public void AfterInitialization(Action _OnInitialize)
    {
        if (initialized) _OnInitialize();
        else OnInitialize += _OnInitialize;
    }
}

/// <summary>An element whose save record is kept in a <see cref="StoreSave"/> under its identifier.</summary>
public abstract class ElementSaveable : Element
{
    [NonSerialized] public StoreSave storeSave;

    /// <summary>Writes this element's record into <see cref="storeSave"/> (the store writes the file).</summary>
    public abstract void Save();
}

/// <summary>An element with a save record of type T.</summary>
public abstract class ElementSaveable<T> : ElementSaveable where T : ElementSaveable<T>.ElementSave
{
    /// <summary>Base of the element's save record.</summary>
    [Serializable]
    public class ElementSave { }

    /// <summary>Sets the element from its record (none when the store has no record for it).</summary>
    protected abstract void FromElementSave(T? _elementSave);

    /// <summary>The element's record as it stands.</summary>
    protected abstract T ToElementSave();

    /// <summary>Reads this element's record from the store (none when absent), applies it, then initialises.</summary>
    public override void Initialize()
    {
        var text = storeSave.GetData(guid);
        var record = string.IsNullOrEmpty(text) ? null : QuillonTools.Core.Save.SaveJson.FromJson<T>(text);
        FromElementSave(record);
        base.Initialize();
    }

    public override void Save() => storeSave.SetData(guid, QuillonTools.Core.Save.SaveJson.ToJson(ToElementSave()));
}
