using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Window;

/// <summary>The Level 1 placeholder's listing of the loaded planet data, drawn in a real window (saved in QEL_SHOT_DIR when set).</summary>
[Collection("Game window")]
public sealed class PlanetDataWindowTests
{
    [GameWindowFact]
    public void The_loaded_planet_data_is_listed_on_screen()
    {
        using var w = new WindowGame(seed: 5);
        var layout = RecordLayouts.EyeOfGroll;
        var fake = new ScriptedHttpTransport()
            .Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done)
            .Answer(PlanetDataEndpoints.GetEquipSlot, "fire's core,vortex wake,,,,,,")
            .Answer(PlanetDataEndpoints.GetItemsSlot, "achtar,,,,,,,")
            .Answer(PlanetDataEndpoints.GetNewItems, ",,,,,,,")
            .Answer(PlanetDataEndpoints.GetAbilities, AbilityRecordFormat.Write(layout, AbilityDefaults.LevelZero(PlanetTypes.EyeOfGroll)!.Select(v => v.Value).ToList()));
        foreach (var s in BoughtStats.All) fake.Answer(PlanetDataEndpoints.StatRead(s.ReadFunction), s.Integer ? "12" : "1.25");
        GameHttp.Of(w.World).Transport = fake;
        GameHttp.Of(w.World).BaseAddress = "http://127.0.0.1:5080";
        using (w.World.Enter())
        {
            CampaignAccount.Store("pilot@qel.test", "campaign-pw");
            Prefs.SetString(check_abilities.TypeKey, PlanetTypes.EyeOfGroll);
        }
        w.Game.Start(CampaignScenes.Level(1));
        for (var i = 0; i < 13 * 60; i++) w.Game.Frame(1f / 60f);
        var frame = w.Window.Renderer.RenderAndCapture(w.Game.LastFrame);
        if (Environment.GetEnvironmentVariable("QEL_SHOT_DIR") is { Length: > 0 } shots) frame.Save(Path.Combine(shots, "level1-planet-data.png"));
        using (w.World.Enter())
        {
            var listing = GameObject.Find("Stats")!.GetComponent<Qel.Engine.UI.Text>()!.text;
            Assert.Contains("Equipped: fire's core, vortex wake", listing);
            Assert.Contains("HP 12", listing);
        }
        Assert.True(frame.DistinctColors(4096) > 8, "the placeholder's frame is blank");
    }
}
