namespace QuarryGuard.Host;

/// <summary>
/// The running host's preference store (integers, floats and strings by key) in "prefs.json" in the data
/// folder. See <see cref="PreferencesSystem"/> for the kinds rule, when the file is written and what happens to a
/// file that cannot be read.
/// </summary>
public static class Prefs
{
    static PreferencesSystem Store => GameHost.Current.RequireSystem<PreferencesSystem>();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>A float, or an integer stored under the key converted to float.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes the store at the end of this frame.</summary>
    public static void Save() => Store.RequestSave();
}
