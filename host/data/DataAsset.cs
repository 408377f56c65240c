namespace QuarryGuard.Host;

/// <summary>
/// Base of typed data assets (levels, upgrade tables, wave plans, settings). Loaded once by name through
/// <see cref="Assets"/> and shared by reference; <see cref="Copy{T}"/> makes an independent copy.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's name: its file name without extension when loaded.</summary>
    public string name = "";

    /// <summary>Makes an empty asset of type T in code.</summary>
    public static T Create<T>(string name = "") where T : DataAsset, new() => new() { name = name };

    public static T Copy<T>(T asset) where T : DataAsset => ObjectCopier.CopyAsset(asset);

    public override string ToString() => $"{GetType().Name}({name})";
}

/// <summary>
/// A data asset whose fields must agree with each other in ways a field's own range cannot say (a touch zone inside
/// the screen): checked as soon as it is read, and refused with an <see cref="AssetException"/> naming the file and
/// the field.
/// </summary>
public interface ICheckedAsset
{
    void Check(string file);
}
