using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace QuarryGuard.Host;

/// <summary>
/// Packaged resources, loaded by name from the host's assets folder (<see cref="GameHost.AssetsRoot"/>): data
/// assets from "&lt;name&gt;.json" and pictures from "&lt;name&gt;.png". Names use '/' between sub-folders
/// ("levels/Level01"). Each is loaded once per host and shared by reference: a second load returns the same
/// object, and so does a field that refers to it by name. The JSON form is described on <see cref="AssetJson"/>.
/// </summary>
public static class Assets
{
    static readonly ConditionalWeakTable<GameHost, AssetStore> Stores = new();

    static AssetStore Store => Stores.GetValue(GameHost.Current, static h => new AssetStore(h));

    /// <summary>The asset of class T stored under <paramref name="name"/>; an <see cref="AssetException"/> if it is missing or bad.</summary>
    public static T Load<T>(string name) where T : DataAsset => (T)Store.Load(typeof(T), name);

    /// <summary>The asset stored under <paramref name="name"/> as the given class (a subclass of <see cref="DataAsset"/>).</summary>
    public static DataAsset Load(Type type, string name)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a data asset", nameof(type));
        return Store.Load(type, name);
    }

    /// <summary>False, without an error, when there is no such asset; a file that exists but is bad is still an error.</summary>
    public static bool TryLoad<T>(string name, [NotNullWhen(true)] out T? asset) where T : DataAsset
    {
        var store = Store;
        if (!store.Exists(name)) { asset = null; return false; }
        asset = (T)store.Load(typeof(T), name);
        return true;
    }

    /// <summary>
    /// What is wrong with a name that may come from a data file (empty, rooted, "." or ".." parts), or null when it
    /// is a valid name inside the assets folder.
    /// </summary>
    public static string? NameProblem(string? name)
    {
        try { AssetStore.Normalise(name!); return null; }
        catch (ArgumentException e) { return e.Message; }
    }

    /// <summary>Whether a data asset of that name is registered, loaded or on file.</summary>
    public static bool Exists(string name) => Store.Exists(name);

    /// <summary>The picture "&lt;name&gt;.png", loaded once and shared.</summary>
    public static Picture LoadPicture(string name) => Store.LoadPicture(name);

    /// <summary>Provides an asset made in code under a name: later loads (and fields that name it) get this object.</summary>
    public static void Register(string name, DataAsset asset) => Store.Register(name, asset);

    /// <summary>The sound "&lt;name&gt;.wav" (or ".ogg" where there is no WAV), loaded once and shared.</summary>
    public static AudioClip LoadSound(string name) => Store.LoadSound(name);

    /// <summary>Provides a sound made in code under a name.</summary>
    public static void Register(string name, AudioClip sound) => Store.Register(name, sound);

    /// <summary>Provides a picture made in code under a name.</summary>
    public static void Register(string name, Picture picture) => Store.Register(name, picture);

    /// <summary>The file a data asset of that name is read from.</summary>
    public static string PathOf(string name) => Store.FilePath(AssetStore.Normalise(name), ".json");

    /// <summary>Writes the asset's JSON form to <paramref name="path"/> (through a temporary file, so a crash never leaves half a file).</summary>
    public static void Save(DataAsset asset, string path)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var bytes = ToJsonBytes(asset);
        try { AtomicFile.Write(path, bytes.WrittenSpan); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException($"{path}: cannot write {asset}: {e.Message}", path, null, e);
        }
    }

    /// <summary>The asset's JSON form as text.</summary>
    public static string ToJson(DataAsset asset) =>
        System.Text.Encoding.UTF8.GetString(ToJsonBytes(asset).WrittenSpan);

    static ArrayBufferWriter<byte> ToJsonBytes(DataAsset asset)
    {
        var store = GameHost.IsRunning ? Store : null;
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            AssetJson.WriteAsset(w, asset, o => store?.NameOf(o) ?? AssetStore.OwnName(o));
        buffer.Write("\n"u8);
        return buffer;
    }
}
