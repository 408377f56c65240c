/*
 * Keeps one static table of sprites that TextLayout.Build searches for each sprite span, skipping
 * spans whose name is absent.
 */
namespace QuarryGuard.Host.Interface;

/// <summary>Sprites that rich text can place inline with &lt;sprite name=...&gt;, registered by name.</summary>
public static class RichTextSprites
{
    /// <summary>
    /// Names are case-sensitive: "Coin" and "coin" are separate entries.
    /// </summary>
    static readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);

    public static void Register(string name, Sprite sprite)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a rich-text sprite needs a name", nameof(name));
        // A repeated name replaces the earlier sprite; null throws before the table changes.
        ByName[name] = sprite ?? throw new ArgumentNullException(nameof(sprite));
    }

    public static bool Unregister(string name) => ByName.Remove(name);
    /// <summary>
    /// On false, sprite is null despite its non-nullable type.
    /// </summary>
    public static bool TryGet(string name, out Sprite sprite) => ByName.TryGetValue(name, out sprite!);
    public static bool Contains(string name) => ByName.ContainsKey(name);
    public static void Clear() => ByName.Clear();
}
