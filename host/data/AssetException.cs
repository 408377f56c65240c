namespace QuarryGuard.Host;

/// <summary>
/// A data asset or picture that cannot be loaded or written: a missing file, malformed JSON, or a field whose value
/// does not fit. The message names the file, the field (a path such as "waves[2].enemyType") and what was expected.
/// </summary>
public sealed class AssetException : Exception
{
    public AssetException(string message, string? file = null, string? field = null, Exception? inner = null)
        : base(message, inner)
    {
        File = file;
        Field = field;
    }

    /// <summary>The file at fault, when there is one.</summary>
    public string? File { get; }

    /// <summary>The field path at fault ("waves[2].enemyType"), when the fault is inside the file.</summary>
    public string? Field { get; }

    /// <summary>True when the fault is only that the file does not exist (what TryLoad treats as "absent").</summary>
    internal bool IsMissingFile { get; init; }

    internal static AssetException At(string file, string? field, string what) =>
        new(string.IsNullOrEmpty(field) ? $"{file}: {what}" : $"{file}: field '{field}': {what}", file, field);
}
