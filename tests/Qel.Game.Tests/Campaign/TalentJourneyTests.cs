using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.talents;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Journeys;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// The talent screen against our server, as a player goes through it: from Vaza into "Talents", a tree opened by its
/// tab, points spent to a node's maximum, a locked node's point given back, a take-back, apply, leave and come back
/// to the same ranks, and a reset that returns every point and empties the ability bar.
/// </summary>
public sealed class TalentJourneyTests : IClassFixture<LocalServer>
{
    private const string Password = "campaign-pw1";
    private readonly LocalServer local;

    public TalentJourneyTests(LocalServer local) => this.local = local;

    private static Talents Screen(Player phone) => phone.Do(() => GameObject.FindObjectOfType<Talents>()!);

    private static bool Shown(Player phone, string name) => phone.Game.Find(name) != null;

    private static void OpenTalents(Player phone)
    {
        phone.Tap("Vaza Talents");
        phone.WaitForScene(CampaignScenes.Talents, 6f);
        Assert.True(phone.RunUntil(() => phone.Do(() => Screen(phone).online), 3f), "the talent screen did not go live");
        // The opening fade lets touches through once clear.
        phone.Run(2f);
    }

    private static void Tap(Player phone, string name)
    {
        phone.Tap(name);
        phone.Run(Talents.TickSeconds + 0.05f);
    }

    [Fact]
    public void Spend_take_back_apply_come_back_and_reset()
    {
        var email = "talents" + Guid.NewGuid().ToString("N")[..8] + "@qel.test";
        using var phone = CampaignJourneyTests.SeededAtHub(local.Server, email, Password, "name=Talented", "level=4", "talent_points=5");

        OpenTalents(phone);
        Assert.True(Shown(phone, "button_tank") && Shown(phone, "button_dps1") && Shown(phone, "button_dps2"));
        Assert.False(Shown(phone, "button_buff"));
        Assert.True(Shown(phone, "frase_centrale"));
        Tap(phone, "button_tank");
        Assert.True(Shown(phone, "TANK"), phone.Do(() => $"open {Screen(phone).IsOpen(TalentTreeId.TANK)} self {Screen(phone).Panels[0]?.ActiveSelf} swipe {GameObject.Find("Swipe") != null} anim {GameObject.FindObjectOfType<AnimationTalents>()!.animation_Inexe} center {phone.Game.CenterOf(phone.Find("button_tank"))}"));
        Assert.False(Shown(phone, "frase_centrale"));
        Assert.Equal("0/2", phone.TextOf("Talent1"));

        // Slot 0 fills to its maximum of 2; the raise button then hides.
        Tap(phone, "UpTalent1");
        Tap(phone, "UpTalent1");
        Assert.Equal("2/2", phone.TextOf("Talent1"));
        Assert.Equal(3, phone.Do(() => Screen(phone).TalentsPoints));
        Assert.False(phone.Do(() => phone.Find("UpTalent1").Transform.GetChild(0).GameObject.ActiveSelf));

        // Slot 2 needs slot 1 full: its point comes back at the next pass.
        Tap(phone, "UpTalent3");
        phone.Run(Talents.TickSeconds);
        Assert.Equal(0, phone.Do(() => Screen(phone).tank_talents_sp[2]));
        Assert.Equal(3, phone.Do(() => Screen(phone).TalentsPoints));

        Tap(phone, "DownTalent1");
        Assert.Equal(4, phone.Do(() => Screen(phone).TalentsPoints));
        Tap(phone, "UpTalent1");
        Tap(phone, "UpTalent2");
        Assert.Equal("1/1", phone.TextOf("Talent2"));

        Tap(phone, TalentsScene.ApplyName);
        phone.Run(2f);
        Assert.Equal(0, phone.Do(() => Screen(phone).Uncommitted(TalentTreeId.TANK).Sum()));
        Assert.False(phone.Do(() => phone.Find("DownTalent1").Transform.GetChild(0).GameObject.ActiveSelf));

        Assert.False(Shown(phone, CampaignPlaceholderScene.BackButtonName));
        Tap(phone, TalentsScene.CloseTreesName);
        Assert.False(Shown(phone, "TANK"));
        phone.Tap(CampaignPlaceholderScene.BackButtonName);
        CampaignJourneyTests.ArriveAtHub(phone);
        OpenTalents(phone);
        Assert.Equal(new[] { 2, 1, 0 }, phone.Do(() => Screen(phone).tank_talents_sp.Take(3).ToArray()));
        Assert.Equal(2, phone.Do(() => Screen(phone).TalentsPoints));
        Assert.Equal(3, phone.Do(() => Screen(phone).SpentPoints_tank));

        phone.Do(() => Prefs.SetInt("ABILITY_BAR1", 4));
        Tap(phone, TalentsScene.ResetName);
        phone.Run(1.5f);
        Assert.Equal(5, phone.Do(() => Screen(phone).TalentsPoints));
        Assert.Equal(0, phone.Do(() => Screen(phone).tank_talents_sp.Sum()));
        Assert.All(Talents.AbilityBarKeys, k => Assert.Equal(0, phone.Int(k)));
        Assert.False(phone.Do(() => Screen(phone).Busy));
    }
}
