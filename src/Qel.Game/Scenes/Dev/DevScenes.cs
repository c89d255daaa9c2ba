using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.hostlobby;
using Qel.Game.Scenes.Campaign;

namespace Qel.Game.Scenes.Dev;

/// <summary>A developer's scene: its name, how it is made, and whether two devices play it (then it is the lobby's play scene).</summary>
public sealed record DevScene(string Name, Func<SceneDefinition> Make, bool TwoPlayer = false, string About = "");

/// <summary>
/// The scenes only a developer opens (with --dev-scene NAME), never a player's road: test aids and the older
/// single-player copies. They write the settings store, so they are best run with a data folder of their own.
/// </summary>
public static class DevScenes
{
    public static IReadOnlyList<DevScene> All { get; } = Array.AsReadOnly(new DevScene[]
    {
        new(CampaignDevScene.SceneName, () => new CampaignDevScene(), About: "progress aids and the plain score ticker"),
        new(DevOldLevel1Scene.SceneName, () => new DevOldLevel1Scene(), About: "the older planet controller and asteroid waves"),
        new(DevOldLevel2Scene.SceneName, () => new DevOldLevel2Scene(), About: "the older planet controller and dark-matter waves"),
        new(DevExperienceScene.SceneName, () => new DevExperienceScene(), About: "the local experience bar and the progress set-up"),
        new(DevOnlineScenes.ProvaName, DevOnlineScenes.Prova, TwoPlayer: true, About: "\"Level1_online\" with the test ability controller"),
        new(DevOnlineScenes.OldName, DevOnlineScenes.Old, TwoPlayer: true, About: "\"Level1_online\" with the older ability controller"),
    });

    /// <summary>The entry of this exact name, or none.</summary>
    public static DevScene? Find(string? name) => All.FirstOrDefault(s => s.Name == name);

    public static bool Contains(string? name) => Find(name) != null;

    /// <summary>Registers every dev scene.</summary>
    public static SceneRegistry AddDevScenes(this SceneRegistry registry)
    {
        foreach (var s in All) registry.Add(s.Make);
        return registry;
    }

    /// <summary>The list as the command line prints it, one quoted name a line.</summary>
    public static string Listing() =>
        string.Join(Environment.NewLine, All.Select(s => $"  \"{s.Name}\"" + (s.TwoPlayer ? " (two players: the lobby's play scene)" : "") + (s.About.Length > 0 ? " - " + s.About : "")));

    /// <summary>
    /// The scene a launch opens for a dev scene: a one-player scene opens at once; a two-player one is played
    /// through the campaign lobby, so the game opens as usual and the lobby takes it as its play scene.
    /// </summary>
    public static string FirstScene(DevScene scene, string usual) => scene.TwoPlayer ? usual : scene.Name;

    /// <summary>Makes a two-player dev scene the campaign lobby's play scene in this world; a one-player one changes nothing.</summary>
    public static void UseAsLobbyPlayScene(World world, DevScene scene)
    {
        if (!scene.TwoPlayer) return;
        using (world.Enter()) LobbyManager.PlayScene = scene.Name;
        world.Log.Info($"The campaign lobby plays \"{scene.Name}\".");
    }
}
