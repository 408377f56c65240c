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

/// <summary>One host's loaded and registered assets and pictures.</summary>
internal sealed class AssetStore : IAssetResolver
{
    readonly GameHost _host;
    readonly Dictionary<string, DataAsset> _assets = new(StringComparer.Ordinal);
    readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioClip> _sounds = new(StringComparer.Ordinal);
    // the name each asset or picture was loaded or registered under, which is how a saved file refers to it
    readonly Dictionary<object, string> _names = new(ReferenceEqualityComparer.Instance);
    // assets entered during the outermost load in progress, taken out again if that load fails
    readonly List<string> _entered = new();
    int _loadDepth;

    public AssetStore(GameHost host) => _host = host;

    /// <summary>
    /// Checks a name and gives it in one form: '/' between folders, no empty, "." or ".." parts, not rooted, so a
    /// name (which may come from a data file) can never reach outside the assets folder.
    /// </summary>
    internal static string Normalise(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("an asset name cannot be empty");
        var n = name.Replace('\\', '/');
        if (n.StartsWith('/') || Path.IsPathRooted(n) || n.Contains(':'))
            throw new ArgumentException($"asset name '{name}' must be relative to the assets folder");
        foreach (var part in n.Split('/'))
            if (part.Length == 0 || part == "." || part == ".." || part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                throw new ArgumentException($"asset name '{name}' is not a valid name (parts separated by '/', no '.' or '..')");
        return n;
    }

    internal string FilePath(string key, string extension) =>
        Path.Combine(Path.GetFullPath(_host.AssetsRoot), key.Replace('/', Path.DirectorySeparatorChar) + extension);

    static string LastPart(string key) => key[(key.LastIndexOf('/') + 1)..];

    internal static string OwnName(object o) => o switch
    {
        DataAsset a => a.name,
        Picture p => p.Name,
        AudioClip c => c.Name,
        _ => "",
    };

    internal string NameOf(object o) => _names.TryGetValue(o, out var key) ? key : OwnName(o);

    /// <summary>A missing file; when the whole assets folder is missing, that is what the message says.</summary>
    AssetException Missing(string what, string key, string file)
    {
        var root = Path.GetFullPath(_host.AssetsRoot);
        var message = Directory.Exists(root)
            ? $"no {what} '{key}': file '{file}' not found"
            : $"no {what} '{key}': the assets folder '{root}' does not exist";
        return new AssetException(message, file) { IsMissingFile = true };
    }

    public bool Exists(string name)
    {
        var key = Normalise(name);
        return _assets.ContainsKey(key) || File.Exists(FilePath(key, ".json"));
    }

    public void Register(string name, DataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = Normalise(name);
        if (_assets.TryGetValue(key, out var old)) _names.Remove(old);
        _assets[key] = asset;
        _names[asset] = key;
        if (string.IsNullOrEmpty(asset.name)) asset.name = LastPart(key);
    }

    public void Register(string name, Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var key = Normalise(name);
        if (_pictures.TryGetValue(key, out var old)) _names.Remove(old);
        _pictures[key] = picture;
        _names[picture] = key;
        if (string.IsNullOrEmpty(picture.Name)) picture.Name = LastPart(key);
    }

    public DataAsset Load(Type type, string name)
    {
        var key = Normalise(name);
        if (_assets.TryGetValue(key, out var cached))
        {
            if (!type.IsInstanceOfType(cached))
                throw new AssetException($"asset '{key}' is a {cached.GetType().Name}, not a {type.Name}", FilePath(key, ".json"));
            return cached;
        }
        var file = FilePath(key, ".json");
        if (!File.Exists(file)) throw Missing("asset", key, file);

        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException($"{file}: cannot be read: {e.Message}", file, null, e);
        }

        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, AssetJson.DocumentOptions); }
        catch (JsonException e)
        {
            var reason = e.Message;
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            throw new AssetException($"{file}: malformed JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}: {reason}", file, null, e);
        }

        using (doc)
        {
            bool outermost = _loadDepth == 0;
            _loadDepth++;
            try
            {
                var asset = AssetJson.CreateAsset(doc.RootElement, type, file);
                if (!type.IsInstanceOfType(asset))
                    throw new AssetException($"{file}: holds a {asset.GetType().Name}, not a {type.Name}", file);
                asset.name = LastPart(key);
                // entered before its fields are read, so assets that refer back to it get this same object
                _assets[key] = asset;
                _names[asset] = key;
                _entered.Add(key);
                AssetJson.FillAsset(asset, doc.RootElement, file, this);
                return asset;
            }
            catch when (outermost)
            {
                // nothing half-read stays behind: the next load reads the files again
                foreach (var k in _entered)
                    if (_assets.Remove(k, out var a)) _names.Remove(a);
                throw;
            }
            finally
            {
                _loadDepth--;
                if (outermost) _entered.Clear();
            }
        }
    }

    public Picture LoadPicture(string name)
    {
        var key = Normalise(name);
        if (_pictures.TryGetValue(key, out var cached)) return cached;
        var file = FilePath(key, ".png");
        if (!File.Exists(file)) throw Missing("picture", key, file);
        Picture picture;
        try { picture = Picture.Load(file); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new AssetException($"{file}: {e.Message}", file, null, e);
        }
        picture.Name = LastPart(key);
        _pictures[key] = picture;
        _names[picture] = key;
        return picture;
    }

    public void Register(string name, AudioClip sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        var key = Normalise(name);
        if (_sounds.TryGetValue(key, out var old)) _names.Remove(old);
        _sounds[key] = sound;
        _names[sound] = key;
    }

    public AudioClip LoadSound(string name)
    {
        var key = Normalise(name);
        if (_sounds.TryGetValue(key, out var cached)) return cached;
        var file = FilePath(key, ".wav");
        if (!File.Exists(file)) file = FilePath(key, ".ogg");
        if (!File.Exists(file)) throw Missing("sound", key, FilePath(key, ".wav"));
        AudioClip sound;
        try { sound = AudioClip.Load(file); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // the clip's own message names the file
            throw new AssetException(e.Message, file, null, e);
        }
        _sounds[key] = sound;
        _names[sound] = key;
        return sound;
    }

    DataAsset IAssetResolver.ResolveAsset(Type type, string name, string file, string field)
    {
        try { return Load(type, name); }
        catch (ArgumentException e) { throw AssetException.At(file, field, e.Message); }
        catch (AssetException e) when (e.IsMissingFile) { throw AssetException.At(file, field, e.Message); }
        catch (AssetException e) when (e.File != file)
        {
            throw new AssetException($"{e.Message} (loading '{name}' for field '{field}' of {file})", e.File, e.Field, e);
        }
    }

    Picture IAssetResolver.ResolvePicture(string name, string file, string field)
    {
        try { return LoadPicture(name); }
        catch (ArgumentException e) { throw AssetException.At(file, field, e.Message); }
        catch (AssetException e) { throw AssetException.At(file, field, e.Message); }
    }

    AudioClip IAssetResolver.ResolveSound(string name, string file, string field)
    {
        try { return LoadSound(name); }
        catch (ArgumentException e) { throw AssetException.At(file, field, e.Message); }
        catch (AssetException e) { throw AssetException.At(file, field, e.Message); }
    }
}
