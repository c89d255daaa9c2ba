using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The Infinite account password, kept in the protected credential store under <see cref="Key"/> and never in
/// the settings store. Every read first moves a value that an older version left in the settings store.
/// </summary>
public static class InfinitePassword
{
    public const string Key = "PlanetPasswordInfinite";

    /// <summary>The stored password, or "" when none.</summary>
    public static string Get()
    {
        MoveOutOfSettings();
        return Credentials.Get(Key) ?? "";
    }

    public static void Set(string password)
    {
        MoveOutOfSettings();
        if (string.IsNullOrEmpty(password)) Credentials.Delete(Key);
        else Credentials.Set(Key, password);
    }

    public static void Clear() => Set("");

    /// <summary>
    /// Moves a password found in the settings store into the credential store and deletes it there, saving the
    /// settings file at once so the plain copy leaves the disk. Does nothing when the settings store has none.
    /// Called at program start and before every read; returns whether something was moved.
    /// </summary>
    public static bool MoveOutOfSettings()
    {
        var world = World.Current;
        var settings = world.Settings;
        if (!settings.HasKey(Key)) return false;
        // Only text is a password; a value of another type under the key is dropped without touching the credential.
        var found = settings.GetString(Key, "\0");
        var isText = found != "\0";
        try
        {
            // The settings value is the newer one: only an older version writes there.
            if (isText && found.Length > 0) world.Credentials.Set(Key, found);
            else if (isText) world.Credentials.Delete(Key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the settings copy rather than lose the password; the next start tries again.
            world.Log.Warning($"The account password could not be moved to the credential store ({e.GetType().Name}); it stays where it was for now.");
            return false;
        }
        settings.DeleteKey(Key);
        try { settings.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"The settings file could not be saved after moving the account password ({e.GetType().Name}); the next save drops it.");
        }
        world.Log.Info("The account password was moved from the settings store to the credential store.");
        return true;
    }
}
