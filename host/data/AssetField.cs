using System.Reflection;

namespace QuarryGuard.Host;

/// <summary>One field of a data asset or nested record as the JSON form sees it.</summary>
internal sealed class AssetField
{
    public AssetField(FieldInfo info)
    {
        Info = info;
        Name = info.Name;
        Type = info.FieldType;
        Supported = AssetFields.IsSupported(Type);
    }

    public readonly FieldInfo Info;
    public readonly string Name;
    public readonly Type Type;
    /// <summary>False for fields whose type has no JSON form (scene objects, events...): never written, an error if given.</summary>
    public readonly bool Supported;
}
