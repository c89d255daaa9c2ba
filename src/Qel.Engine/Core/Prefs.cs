/*
 * Forwards static calls to the settings and credential stores of whichever world is current on the
 * calling thread, keeping no state of its own.
 */
namespace Qel.Engine;

/// <summary>Static view of the current world's settings store (int, float and string keys).</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on each use, never cached: two worlds can take turns on one thread, and a kept
    /// store would mix their settings.
    /// </summary>
    private static Storage.SettingsStore S => World.Current.Settings;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}

/// <summary>Static view of the current world's protected credential store.</summary>
public static class Credentials
{
    /// <summary>
    /// The current world is thread-static, so a call from a thread that has not entered one throws
    /// InvalidOperationException.
    /// </summary>
    private static Storage.CredentialStore S => World.Current.Credentials;

    /// <summary>
    /// May return null, and takes no default as GetString does, so callers must handle it.
    /// </summary>
    public static string? Get(string key) => S.Get(key);
    public static void Set(string key, string secret) => S.Set(key, secret);
    public static void Delete(string key) => S.Delete(key);
    public static bool Has(string key) => S.Has(key);
}
