using System.Net.Http;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilityscreens;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Window;

/// <summary>
/// A level-4 eye of groll planet opens Vaza's ability entry in a real window: the intro once, entries 1 and 2, the
/// pages, a placed ability on the bar that moves and clears. Frames are saved in QEL_SHOT_DIR when set.
/// </summary>
[Collection("Game window")]
public sealed class AbilityWindowTests
{
    [GameWindowFact]
    public async Task Vazas_ability_entry_shows_the_intro_the_unlocked_entries_and_a_bar_that_takes_them()
    {
        await using var server = await TempServer.StartAsync("qel-ability-window-");
        const string email = "caster@qel.test", password = "campaign-pw1";
        using (var http = new HttpClient())
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["Email"] = email, ["Password"] = password });
            Assert.Equal(CampaignReplies.Done, await (await http.PostAsync(server.Server.BaseAddress + CampaignEndpoints.Register, form)).Content.ReadAsStringAsync());
        }
        AdminSeed.Run(server.Server, email, "3", "name=Window Rock", "level=4");

        using var w = new WindowGame(seed: 5);
        using var transport = new WaitedTransport();
        GameHttp.Of(w.World).Transport = transport;
        GameHttp.Of(w.World).BaseAddress = server.Server.BaseAddress;
        using (w.World.Enter())
        {
            CampaignAccount.Store(email, password);
            Prefs.SetInt(AbilityInfo.FirstTimeKey, 1);
        }
        var shots = Environment.GetEnvironmentVariable("QEL_SHOT_DIR");
        void Run(float seconds)
        {
            for (var i = 0; i < (int)(seconds * 60); i++)
            {
                transport.WaitForReplies();
                w.Game.Frame(1f / 60f);
            }
        }
        void Shot(string name)
        {
            var frame = w.Window.Renderer.RenderAndCapture(w.Game.LastFrame);
            if (!string.IsNullOrEmpty(shots)) frame.Save(Path.Combine(shots, name + ".png"));
            Assert.True(frame.DistinctColors(4096) > 8, $"the frame {name} is blank");
        }
        T In<T>(Func<T> f) { using (w.World.Enter()) return f(); }
        void Press(string name) { using (w.World.Enter()) GameObject.Find(name)!.GetComponent<Button>()!.onClick.Invoke(); }

        w.Game.Start(CampaignScenes.Hub);
        Run(3f);
        using (w.World.Enter())
        {
            GameObject.Find(SpaceportScene.WelcomeName)?.SetActive(false);
            GameObject.Find("Vaza Ability")!.GetComponent<Button>()!.onClick.Invoke();
        }
        Run(5f);
        Assert.Equal(CampaignScenes.InfoAbility, In(() => w.World.Scenes.ActiveSceneName));
        Run(3.5f);
        var info = In(() => GameObject.FindObjectOfType<AbilityInfo>()!);
        Assert.True(In(() => info.info_scene_ab!.ActiveSelf));
        Shot("infoability-intro");
        Press(InfoAbilityScene.IntroNextName);
        Press(InfoAbilityScene.IntroCloseName);
        Run(1.2f);
        Assert.Equal(new[] { true, true, false }, In(() => info.skill1_sbloc_groll.Take(3).Select(e => e!.ActiveSelf).ToArray()));
        Shot("infoability-entries");

        using (w.World.Enter()) info.skill1_sbloc_groll[1]!.Transform.Find(InfoAbilityScene.SelectName(1))!.GameObject.GetComponent<Button>()!.onClick.Invoke();
        Run(1.2f);
        Assert.True(In(() => info.Ability[0]!.ActiveSelf));
        Shot("infoability-cleave-in-slot-1");
        using (w.World.Enter()) info.skill1_sbloc_groll[1]!.Transform.Find(InfoAbilityScene.SelectName(3))!.GameObject.GetComponent<Button>()!.onClick.Invoke();
        using (w.World.Enter()) info.skill1_sbloc_groll[0]!.Transform.Find(InfoAbilityScene.SelectName(5))!.GameObject.GetComponent<Button>()!.onClick.Invoke();
        Run(1.2f);
        Assert.Equal(new[] { false, true, true }, In(() => new[] { info.Ability[0]!.ActiveSelf, info.Ability[2]!.ActiveSelf, info.Ability[4]!.ActiveSelf }));
        using (w.World.Enter()) info.X_appear(5);
        Run(0.3f);
        Shot("infoability-moved-with-mark");
        using (w.World.Enter()) info.Reset_AbilityBar(5);
        Press(InfoAbilityScene.NextPageName);
        Run(0.5f);
        Shot("infoability-page-2");
        Assert.Equal(new[] { 0, 0, 2, 0, 0 }, In(() => Enumerable.Range(1, 5).Select(m => Prefs.GetInt("ABILITY_BAR" + m)).ToArray()));
    }

    [GameWindowFact]
    public async Task In_Level_1_the_hud_bar_shows_the_placed_icons_costs_and_cooldowns_15_s_in()
    {
        await using var server = await TempServer.StartAsync("qel-ability-level-window-");
        const string email = "barpilot@qel.test", password = "campaign-pw1";
        using (var http = new HttpClient())
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["Email"] = email, ["Password"] = password });
            Assert.Equal(CampaignReplies.Done, await (await http.PostAsync(server.Server.BaseAddress + CampaignEndpoints.Register, form)).Content.ReadAsStringAsync());
        }
        AdminSeed.Run(server.Server, email, "3", "name=Bar Rock", "level=4");
        using var w = new WindowGame(seed: 6);
        using var transport = new WaitedTransport();
        GameHttp.Of(w.World).Transport = transport;
        GameHttp.Of(w.World).BaseAddress = server.Server.BaseAddress;
        using (w.World.Enter())
        {
            CampaignAccount.Store(email, password);
            Prefs.SetString("TipoPianeta", "eye of groll");
            Prefs.SetInt("ABILITY_BAR1", 1);
            Prefs.SetInt("ABILITY_BAR2", 2);
            for (var m = 3; m <= 5; m++) Prefs.SetInt("ABILITY_BAR" + m, 0);
        }
        var shots = Environment.GetEnvironmentVariable("QEL_SHOT_DIR");
        w.Game.Start(CampaignScenes.Level(1));
        for (var i = 0; i < 16 * 60; i++)
        {
            transport.WaitForReplies();
            w.Game.Frame(1f / 60f);
        }
        var frame = w.Window.Renderer.RenderAndCapture(w.Game.LastFrame);
        if (!string.IsNullOrEmpty(shots)) frame.Save(Path.Combine(shots, "level1-ability-bar.png"));
        using (w.World.Enter())
        {
            var bar = GameObject.Find("Player")!.GetComponent<Qel.Game.OnlineScriptsDef.abilities_local.Abilities>()!;
            Assert.Equal("Icone/ABILITA'/GROLL/heroic strike", bar.skill[0]!.sprite!.Path);
            Assert.NotEqual("", bar.MANA_text[1]!.text);
        }
    }
}
