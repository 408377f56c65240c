using QuarryGuard.Host;
using QuillonTools.Core.DesignPatterns;

namespace QuillonTools.Core.BuildHelpers;

/// <summary>The platform a build targets.</summary>
public enum Platforms { iOs = 0, Android = 1 }

/// <summary>The kind of a build: development, user-acquisition recording, soft launch or launch.</summary>
public enum BuildTypes { Development = 0, UA = 1, SoftLaunch = 2, Launch = 3 }

/// <summary>
/// What the running build is: platform, kind, version and build number. Loaded once at start-up from the packaged
/// resource "BuildHelpersSetting" and never changed at run time.
/// </summary>
[SingletonAsset("BuildHelpersSetting")]
public sealed class BuildSetting : SingletonAsset<BuildSetting>
{
    /// <summary>Prefix of the compile-time switches build tooling derives from the settings (prefix + setting name).</summary>
    public const string SymbolPrefix = "QUILLONBUILD_";

    [Configured] Platforms platform = Platforms.iOs;
    [Configured] BuildTypes buildType = BuildTypes.Development;
    [Configured] string versionNumber = "0.0.0";
    [Configured] string buildNumber = "0";

    public Platforms Platform => platform;
    public BuildTypes BuildType => buildType;
    public string VersionNumber => versionNumber;
    public string BuildNumber => buildNumber;

    /// <summary>The same settings as text, for build tooling.</summary>
    public BuildSettingJSON ToJSON() => new()
    {
        Platform = platform.ToString(),
        BuildType = buildType.ToString(),
        VersionNumber = versionNumber,
        BuildNumber = buildNumber,
    };

    /// <summary>An asset holding the given values (build tooling and tests; the game loads its asset from file).</summary>
    [SetupBuildSetting]
    public static BuildSetting Make(Platforms platform, BuildTypes buildType, string versionNumber, string buildNumber)
    {
        var s = Create<BuildSetting>("BuildHelpersSetting");
        s.platform = platform;
        s.buildType = buildType;
        s.versionNumber = versionNumber;
        s.buildNumber = buildNumber;
        return s;
    }
}

/// <summary>The four build settings as text, for exchange with build tooling.</summary>
[Serializable]
public sealed class BuildSettingJSON
{
    public string Platform = "iOs";
    public string BuildType = "Development";
    public string VersionNumber = "0.0.0";
    public string BuildNumber = "0";

    /// <summary>
    /// The settings asset these texts describe. A platform or build kind that names no value is an error that
    /// says which text is at fault.
    /// </summary>
    [SetupBuildSettingJSON]
    public BuildSetting ToSetting()
    {
        if (!Enum.TryParse<Platforms>(Platform, ignoreCase: false, out var platform) || !Enum.IsDefined(platform))
            throw new FormatException($"unknown platform \"{Platform}\" (expected {string.Join(" or ", Enum.GetNames<Platforms>())})");
        if (!Enum.TryParse<BuildTypes>(BuildType, ignoreCase: false, out var buildType) || !Enum.IsDefined(buildType))
            throw new FormatException($"unknown build type \"{BuildType}\" (expected {string.Join(", ", Enum.GetNames<BuildTypes>())})");
        return BuildSetting.Make(platform, buildType, VersionNumber ?? "0.0.0", BuildNumber ?? "0");
    }
}

/// <summary>A data asset without fields of its own, on which build tooling hangs the managed compile-time switches.</summary>
[SingletonAsset("ScriptingSymbolManaged")]
public sealed class ScriptingSymbolManaged : SingletonAsset<ScriptingSymbolManaged> { }

/// <summary>Marks a class with the compile-time switch it stands for (read by build tooling only).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class ScriptingSymbolAttribute : Attribute
{
    readonly string value;

    public ScriptingSymbolAttribute(string _value) => value = _value;

    public string Value => value;
}

/// <summary>Marks the operation build tooling calls to fill the settings asset.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SetupBuildSettingAttribute : Attribute { }

/// <summary>Marks the operation build tooling calls to fill the settings from their text form.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SetupBuildSettingJSONAttribute : Attribute { }
