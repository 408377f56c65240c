using System.Reflection;
using QuarryGuard.Host;

namespace QuillonTools.Core.DesignPatterns;

/// <summary>Names, on a <see cref="SingletonAsset{T}"/> class, the packaged resource its asset is loaded from.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class SingletonAssetAttribute : Attribute
{
    readonly string filename;

    public SingletonAssetAttribute(string _filename) => filename = _filename;

    public string Filename => filename;
}

/// <summary>
/// A data asset loaded by file name from the packaged resources at start-up and registered as its class's
/// instance. <see cref="SingletonScans.Run()"/> loads one for every concrete class that names its file.
/// </summary>
public abstract class SingletonAsset : DataAsset
{
    /// <summary>Registers this asset as its class's instance.</summary>
    public abstract void Initialize();

    /// <summary>
    /// Loads the asset of every class that declares its file; a missing file leaves the class without an instance,
    /// with a warning naming the file.
    /// A file that exists but cannot be read is logged (naming the file and the field) and skipped.
    /// </summary>
    internal static List<SingletonAsset> LoadAll(IEnumerable<Type> concreteTypes)
    {
        var loaded = new List<SingletonAsset>();
        foreach (var type in concreteTypes)
        {
            var attribute = type.GetCustomAttribute<SingletonAssetAttribute>(inherit: false);
            if (attribute == null || string.IsNullOrEmpty(attribute.Filename)) continue;
            SingletonAsset asset;
            try
            {
                if (!Assets.Exists(attribute.Filename))
                {
                    Log.Warning($"{type.FullName}: its asset \"{attribute.Filename}\" ({Assets.PathOf(attribute.Filename)}) is missing; it has no settings this run");
                    continue;
                }
                asset = (SingletonAsset)Assets.Load(type, attribute.Filename);
            }
            catch (Exception e) when (e is AssetException or ArgumentException)
            {
                Log.Error($"{type.FullName}: cannot load its asset \"{attribute.Filename}\": {e.Message}");
                continue;
            }
            asset.Initialize();
            loaded.Add(asset);
        }
        return loaded;
    }
}

/// <summary>A <see cref="SingletonAsset"/> reachable through <see cref="Instance"/> once loaded.</summary>
public abstract class SingletonAsset<T> : SingletonAsset where T : SingletonAsset<T>
{
    static T? instance;
    static GameHost? _host;

    /// <summary>The loaded asset of this run, or none when its resource file is missing.</summary>
    public static T? Instance => GameHost.IsRunning && ReferenceEquals(_host, GameHost.Current) ? instance : null;

    public override void Initialize()
    {
        _host = GameHost.Current;
        instance = (T)this;
    }
}
