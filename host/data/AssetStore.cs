/*
 * Turns names into shared assets, pictures and sounds: a name is normalised to a key, looked up in
 * that kind's dictionary, and otherwise read from a file under the host's assets folder and
 * cached. Loading a data asset can re-enter itself, because AssetJson fills the fields with this
 * store as resolver, and ResolveAsset calls Load again. The depth counter and the list of entered
 * keys join such nested loads into one unit that is undone together on failure. The reverse table
 * of names has to change together with the three caches, since NameOf answers from it.
 */
using System.Text.Json;

namespace QuarryGuard.Host;

/// <summary>One host's loaded and registered assets and pictures.</summary>
internal sealed class AssetStore : IAssetResolver
{
    readonly GameHost _host;
    /// <summary>
    /// Separate tables let one key name an asset, a picture and a sound at once; ordinal comparison
    /// makes letter case significant.
    /// </summary>
    readonly Dictionary<string, DataAsset> _assets = new(StringComparer.Ordinal);
    readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioClip> _sounds = new(StringComparer.Ordinal);
    // the name each asset or picture was loaded or registered under, which is how a saved file refers to it
    readonly Dictionary<object, string> _names = new(ReferenceEqualityComparer.Instance);
    // assets entered during the outermost load in progress, taken out again if that load fails
    readonly List<string> _entered = new();
    /// <summary>
    /// Zero means no load is running; only the call that starts from zero rolls back and clears
    /// _entered.
    /// </summary>
    int _loadDepth;

    public AssetStore(GameHost host) => _host = host;

    /// <summary>
    /// Checks a name and gives it in one form: '/' between folders, no empty, "." or ".." parts, not rooted, so a
    /// name (which may come from a data file) can never reach outside the assets folder.
    /// </summary>
    internal static string Normalise(string name)
    {
        // Refusals here must stay ArgumentException: Assets.NameProblem, which may pass null, and
        // the Resolve methods catch that type.
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("an asset name cannot be empty");
        var n = name.Replace('\\', '/');
        // The colon test also refuses "C:x" on platforms where that does not count as rooted.
        if (n.StartsWith('/') || Path.IsPathRooted(n) || n.Contains(':'))
            throw new ArgumentException($"asset name '{name}' must be relative to the assets folder");
        // An empty part comes from "a//b" or a trailing slash. The set of invalid characters
        // depends on the platform.
        foreach (var part in n.Split('/'))
            if (part.Length == 0 || part == "." || part == ".." || part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                throw new ArgumentException($"asset name '{name}' is not a valid name (parts separated by '/', no '.' or '..')");
        return n;
    }

    /// <summary>
    /// Expects a key already normalised. The extension is appended, not substituted, so "v1.2"
    /// gives "v1.2.json".
    /// </summary>
    internal string FilePath(string key, string extension) =>
        Path.Combine(Path.GetFullPath(_host.AssetsRoot), key.Replace('/', Path.DirectorySeparatorChar) + extension);

    /// <summary>
    /// In "levels/Level01" the slash is at 6, so the slice starts at 7; with no slash, -1 + 1 = 0
    /// keeps the whole key.
    /// </summary>
    static string LastPart(string key) => key[(key.LastIndexOf('/') + 1)..];

    internal static string OwnName(object o) => o switch
    {
        DataAsset a => a.name,
        Picture p => p.Name,
        AudioClip c => c.Name,
        _ => "",
    };

    /// <summary>
    /// The key keeps its folders ("levels/Level01"), where the object's own name may be just
    /// "Level01" and would not load again.
    /// </summary>
    internal string NameOf(object o) => _names.TryGetValue(o, out var key) ? key : OwnName(o);

    /// <summary>A missing file; when the whole assets folder is missing, that is what the message says.</summary>
    AssetException Missing(string what, string key, string file)
    {
        var root = Path.GetFullPath(_host.AssetsRoot);
        var message = Directory.Exists(root)
            ? $"no {what} '{key}': file '{file}' not found"
            : $"no {what} '{key}': the assets folder '{root}' does not exist";
        // The flag lets ResolveAsset report a missing file against the field that named it.
        return new AssetException(message, file) { IsMissingFile = true };
    }

    public bool Exists(string name)
    {
        var key = Normalise(name);
        // The table is asked first because a registered asset may have no file. The file is not
        // opened, so true does not promise that Load succeeds.
        return _assets.ContainsKey(key) || File.Exists(FilePath(key, ".json"));
    }

    public void Register(string name, DataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = Enter(_assets, name, asset);
        if (string.IsNullOrEmpty(asset.name)) asset.name = LastPart(key);
    }

    public void Register(string name, Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var key = Enter(_pictures, name, picture);
        if (string.IsNullOrEmpty(picture.Name)) picture.Name = LastPart(key);
    }

    public void Register(string name, AudioClip sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        Enter(_sounds, name, sound);
    }

    /// <summary>Puts <paramref name="item"/> in <paramref name="table"/> under the checked form of <paramref name="name"/>, in place of what was there; gives that key.</summary>
    string Enter<T>(Dictionary<string, T> table, string name, T item) where T : class
    {
        var key = Normalise(name);
        // Without this the replaced object would still report a key that now leads to a different
        // object.
        if (table.TryGetValue(key, out var old)) _names.Remove(old);
        table[key] = item;
        _names[item] = key;
        return key;
    }

    public DataAsset Load(Type type, string name)
    {
        var key = Normalise(name);
        if (_assets.TryGetValue(key, out var cached))
        {
            // The cache is keyed by name alone, so the class is checked on each hit; the cast in
            // Assets.Load relies on it.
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
            // The exception's text ends with its own zero-based position, which is cut because the
            // message below gives it counted from one.
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            throw new AssetException($"{file}: malformed JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}: {reason}", file, null, e);
        }

        using (doc)
        {
            // Read before the increment: a nested load sees at least 1 and leaves the clean-up to
            // its caller.
            bool outermost = _loadDepth == 0;
            _loadDepth++;
            try
            {
                var asset = AssetJson.CreateAsset(doc.RootElement, type, file);
                // Tested before the asset is entered, so an object of the wrong class never
                // reaches the cache.
                if (!type.IsInstanceOfType(asset))
                    throw new AssetException($"{file}: holds a {asset.GetType().Name}, not a {type.Name}", file);
                asset.name = LastPart(key);
                // entered before its fields are read, so assets that refer back to it get this same object
                _assets[key] = asset;
                _names[asset] = key;
                _entered.Add(key);
                // Nested loads happen here. If A names B and B names A, B's lookup finds A in the
                // cache, still partly filled, and the recursion ends.
                AssetJson.FillAsset(asset, doc.RootElement, file, this);
                // Runs once the fields are filled, and inside the try, so a refusal also takes the
                // asset out of the cache.
                if (asset is ICheckedAsset checkedAsset) checkedAsset.Check(file);
                return asset;
            }
            catch when (outermost)
            {
                // nothing half-read stays behind: the next load reads the files again
                foreach (var k in _entered)
                    if (_assets.Remove(k, out var a)) _names.Remove(a);
                // Nested assets that had loaded completely are dropped as well, since they may
                // refer to one that failed.
                throw;
            }
            finally
            {
                // Must run on failure too, or the depth would never return to zero and later loads
                // would not roll back.
                _loadDepth--;
                // Cleared after success as well, so a later failure cannot evict these assets.
                if (outermost) _entered.Clear();
            }
        }
    }

    /// <summary>
    /// A picture is cached only once it has been read, so it needs no rollback and stays cached
    /// even if the asset naming it fails.
    /// </summary>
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

    public AudioClip LoadSound(string name)
    {
        var key = Normalise(name);
        if (_sounds.TryGetValue(key, out var cached)) return cached;
        var file = FilePath(key, ".wav");
        // WAV wins when both files exist; if neither does, the error names the WAV path.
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

    /// <summary>
    /// A bad name or missing file is blamed on the referring field. A fault inside another file
    /// keeps that file as its place and gains a note of who asked for it, one per level of nesting;
    /// a fault already placed in the referring file passes unchanged.
    /// </summary>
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

    /// <summary>
    /// Pictures refer to nothing further, so even an unreadable one is reported at the field that
    /// names it.
    /// </summary>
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
