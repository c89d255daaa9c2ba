using Qel.Engine;

namespace Qel.Game.Scenes;

/// <summary>
/// How one galaxy looks and sounds: its title, background picture and tint, the tint of its asteroids, the music
/// its run manager plays, the galaxy icon of the HUD, the key of its high score (none for instant play: it has no intro) and the greeting of a first run.
/// </summary>
public sealed record GalaxyLook(
    int Galaxy,
    string SceneName,
    string Title,
    string Background,
    Color BackgroundTint,
    Color AsteroidTint,
    string MusicClip,
    string GalaxyIcon,
    string? HighScoreKey,
    string Greeting);

/// <summary>The six galaxies and the instant-play galaxy, one look each.</summary>
public static class GalaxyLooks
{
    private static GalaxyLook Galaxy(int n, string title, Color background, Color asteroids, string greeting) => new(
        n, GalaxyTable.For(n).SceneName!, title, "Textures/Backgrounds/galaxy " + n, background, asteroids,
        GalaxyTable.For(n).MusicPath!, "Icons/galaxy " + n, InfiniteProgress.HighscoreKey(n), greeting);

    public static IReadOnlyList<GalaxyLook> All { get; } = new[]
    {
        Galaxy(1, "Galaxy 1", new Color(0.05f, 0.03f, 0.14f), new Color(0.85f, 0.78f, 0.72f),
            "Welcome to your first galaxy. Dodge the asteroids, break them, and collect the essences they leave behind."),
        Galaxy(2, "Galaxy 2", new Color(0.02f, 0.08f, 0.16f), new Color(0.62f, 0.8f, 1f),
            "The rocks of this galaxy drift sideways and fall in lines. Watch their direction."),
        Galaxy(3, "Galaxy 3", new Color(0.12f, 0.02f, 0.1f), new Color(1f, 0.62f, 0.7f),
            "Dark matter wanders here, and the big rocks come in groups. Look for the way out of each group."),
        Galaxy(4, "Galaxy 4", new Color(0.02f, 0.1f, 0.06f), new Color(0.66f, 1f, 0.66f),
            "A quiet place, they say. The rocks are few, but they are big and they fall fast."),
        Galaxy(5, "Galaxy 5", new Color(0.14f, 0.07f, 0.01f), new Color(1f, 0.78f, 0.45f),
            "Walls of asteroids with a single gap. Find it in time."),
        Galaxy(6, "Galaxy 6", new Color(0.09f, 0.09f, 0.1f), new Color(0.78f, 0.74f, 0.95f),
            "The last galaxy known. Its walls bend and shift; only the bravest planets come back."),
        new(0, GalaxyTable.InstantPlaySceneName, "Instant Galaxy", "Textures/Backgrounds/galaxy instant", new Color(0.07f, 0.02f, 0.18f),
            new Color(1f, 0.9f, 0.85f), GalaxyTable.InstantPlay.MusicPath!, "Icons/galaxy instant", null,
            "Play right away: no account, no home, just you and the asteroids."),
    };

    /// <summary>The look of galaxy 1 … 6, or 0 for the instant-play galaxy.</summary>
    public static GalaxyLook For(int galaxy) => galaxy is >= 1 and <= 6 ? All[galaxy - 1]
        : galaxy == 0 ? All[6]
        : throw new ArgumentOutOfRangeException(nameof(galaxy), galaxy, "Galaxies are 1 to 6, and 0 for instant play.");
}
