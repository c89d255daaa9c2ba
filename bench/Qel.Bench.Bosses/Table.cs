using Qel.Bench.Level1;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes;
using Qel.Net.GameServer;

namespace Qel.Bench.Bosses;

/// <summary>The boss fights' set-up, shared by the fights the bench plays.</summary>
public static class Table
{
    /// <summary>A boss scene on a lone host with the seeded eye of groll planet, our server a stand-in that opens every fight.</summary>
    public static HeadlessGame Fight(int seed, string scene)
    {
        // An enraged boss's contact would break any defence the levels use: this planet's is out of its reach.
        var fake = BenchKit.Server().Answer(LevelEndpoints.StartBossFight, CampaignReplies.Done).Answer(LevelEndpoints.BaseRead("DEF"), "100000");
        var game = new HeadlessGame(GameScenes.Registry(), null, seed);
        GameHttp.Of(game.World).Transport = fake;
        game.Do(() =>
        {
            CampaignAccount.Store("bench@qel.test", "campaign-pw1");
            Prefs.SetString("TipoPianeta", PlanetTypes.EyeOfGroll);
        });
        game.Start(scene);
        return game;
    }
}
