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
        Range = info.GetCustomAttributes(typeof(ValueRangeAttribute), false).FirstOrDefault() as ValueRangeAttribute;
        if (Type == typeof(string) || AssetFields.ElementTypeOf(Type) == typeof(string))
        {
            // a text field declared without '?' cannot be null: a null there ended play with an unnamed fault
            var nullability = new System.Reflection.NullabilityInfoContext().Create(info);
            var text = Type == typeof(string) ? nullability : Type.IsArray ? nullability.ElementType : nullability.GenericTypeArguments.FirstOrDefault();
            TextMayBeNull = text == null || text.WriteState != System.Reflection.NullabilityState.NotNull;
        }
        else TextMayBeNull = true;
    }

    public readonly FieldInfo Info;
    public readonly string Name;
    public readonly Type Type;
    /// <summary>False for fields whose type has no JSON form (scene objects, events...): never written, an error if given.</summary>
    public readonly bool Supported;
    /// <summary>The values the field (each part, each element) may take, or null for any its type holds.</summary>
    public readonly ValueRangeAttribute? Range;
    /// <summary>For a text field or a list of texts: whether a text may be null (it is declared with '?').</summary>
    public readonly bool TextMayBeNull;
}
