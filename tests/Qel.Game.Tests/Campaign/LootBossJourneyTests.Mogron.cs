using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;

namespace Qel.Game.Tests.Campaign;

/// <summary>Mogron against our server: its entry, shields, dives and storms on the test clock, its defeat, loot and win.</summary>
public sealed partial class LootBossJourneyTests
{
    private static bool Hittable(Pilot p, GM_MOGRON m) => p.Do(() => m.MOGRON!.GetComponent<CircleCollider2D>()!.enabled);

    private static int StormOut(Pilot p, MOGRON_SKILL k) => p.Do(() => k.arrayAsteroid.Items.Count(o => o.ActiveSelf));

    [Fact]
    public void Mogron_raises_and_drops_its_shield_dives_storms_and_falls_the_win_is_recorded_and_the_hub_opens_Level_4_and_Maeritios()
    {
        using var p = Into(CampaignScenes.Mogron, "voral=1");
        var m = p.Component<GM_MOGRON>();
        var k = p.Component<MOGRON_SKILL>();
        var stats = p.Do(() => m.MOGRON!.GetComponent<AI_stats>()!);
        Assert.True(k.complete);
        Assert.True(Fight(p, () => m.ticketAnswered, 3f), "the fight's ticket was not answered");
        Assert.True(Fight(p, () => Hittable(p, m), 25f), "the boss's collider stayed off");
        Assert.Equal(2200f, stats.HP_MAX);

        // The shield: five pieces hang round the boss, then fall under "Enemies".
        var holder = p.Do(() => k.FireShield[0].Transform.Parent!.GameObject);
        Assert.Equal(MogronScene.ShieldHolderName, holder.Name);
        Assert.True(Fight(p, () => p.Do(() => k.FireShield.All(o => o.ActiveSelf)), 15f), "the shield did not rise");
        Assert.True(p.Do(() => k.FireShield.All(o => o.GetComponent<Rigidbody2D>()!.gravityScale == 0 && o.Transform.Parent == holder.Transform)));
        var dived = false;
        Assert.True(Fight(p, () => p.Do(() => k.FireShield.Any(o => o.Transform.Parent == k.Enemies!.Transform)), 30f, () => dived |= k.attack_meele), "the shield was not dropped");
        Assert.All(p.Do(() => k.FireShield.Where(o => o.Transform.Parent == k.Enemies!.Transform).Select(o => (o.Name, o.GetComponent<Rigidbody2D>()!.gravityScale)).ToArray()), g => Assert.Equal((g.Name, MOGRON_SKILL.ShieldGravity), g));

        // Past a score of 55 the shield run hands over to the storm.
        Assert.True(Fight(p, () => k.fire_storm, 160f, () => dived |= k.attack_meele), "no storm came");
        Assert.True(dived, "the boss never dived");
        Assert.True(p.Do(() => m.Score!.text) is var score && int.Parse(score) > MOGRON_SKILL.ShieldUpTo, "the storm came before the score passed 55");
        Assert.True(Fight(p, () => StormOut(p, k) >= 3, 3f), "the storm released nothing");

        // The defeat through the damage path: the storm stops with it, and nothing more is released.
        Assert.True(Fight(p, () => k.defeated, 5f, () => Hit(p, MogronScene.BossName, 400)), $"the boss kept {stats.HP}");
        Assert.False(k.enabled || k.fire_storm);
        var home = p.Do(() => k.arrayAsteroid.Items.Where(o => !o.ActiveSelf).ToArray());
        Fight(p, () => false, 4f);
        Assert.True(p.Do(() => home.All(o => !o.ActiveSelf)), "the fallen boss's storm went on");
        LootToWin<Mogron_loot>(p, "LEVEL MOGRON COMPLETED");
        Assert.False(p.Do(() => BossReports.HasKept));

        var hub = BackToHub(p);
        Assert.Equal(1, p.Int(HubKeys.Mogron));
        Assert.True(p.Do(() => hub.Maeritios!.ActiveSelf && hub.level4!.ActiveSelf), "the hub did not open Level 4 and Maeritios");
    }

    /// <summary>When each step of the entry and the first shield comes, in seconds of the scene: the first moment it holds.</summary>
    [Theory]
    [InlineData("speech", 7f, 7.1f)]
    [InlineData("skills and drift", 21f, 21.1f)]
    [InlineData("hittable", 21.3f, 21.4f)]
    [InlineData("shield warning", 29f, 29.1f)]
    [InlineData("drift stops", 31f, 31.1f)]
    [InlineData("shield up", 33f, 33.1f)]
    [InlineData("slide to a side", 39f, 52f)] // the timer is put back to 1 at the warning: 5 to 8 ticks later, tested every 1.5 s
    [InlineData("shield dropped", 51f, 57.6f)] // 15 s after the drift resumes, 0.5 s off the middle, 6 s more during a dive
    public void The_entry_the_shield_and_the_first_dive_come_on_time(string step, float from, float to)
    {
        float? at = null;
        void Watch(Pilot p)
        {
            if (at != null || p.Game.Find(LevelManagers.MainCamera)?.GetComponent<GM_MOGRON>() is not { } m || m.MOGRON?.GetComponent<MOGRON_SKILL>() is not { } k) return;
            var holds = p.Do(() => step switch
            {
                "speech" => m.Boss_talk1!.ActiveSelf,
                "skills and drift" => k.Right_real || k.Left_real,
                "hittable" => m.MOGRON!.GetComponent<CircleCollider2D>()!.enabled,
                "shield warning" => k.Fire_shield_txt!.ActiveSelf,
                "drift stops" => k.Fire_shield_txt!.ActiveSelf && k.FireShield.All(o => !o.ActiveSelf) && !k.Right_real && !k.Left_real,
                "shield up" => k.FireShield.All(o => o.ActiveSelf),
                "slide to a side" => k.riposizionamento,
                "shield dropped" => k.FireShield.Any(o => o.Transform.Parent == k.Enemies!.Transform),
                _ => throw new ArgumentException(step),
            });
            if (holds) at = p.Do(() => Time.TimeSinceLevelLoad);
        }
        using var p = Into(CampaignScenes.Mogron, Watch, "voral=1");
        Assert.True(Fight(p, () => at != null, to + 1f, () => Watch(p)), $"{step} never came");
        Assert.InRange(at!.Value, from - p.Game.FrameSeconds, to);
    }

    /// <summary>Mogron felled at each of its busy moments: from then on no warning shows, no piece rises and no fire falls.</summary>
    [Theory]
    [InlineData("shield warning")]
    [InlineData("shield up")]
    [InlineData("storm")]
    public void A_fallen_Mogron_raises_no_shield_and_sends_no_storm(string moment)
    {
        using var p = Into(CampaignScenes.Mogron, "voral=1");
        var m = p.Component<GM_MOGRON>();
        var k = p.Component<MOGRON_SKILL>();
        Assert.True(Fight(p, () => Hittable(p, m), 25f));
        // The storm comes once the score has passed 55; here it is started by name, as the shield run would.
        if (moment == "storm") p.Do(() => k.StartCoroutine("FIRE_STORM"));
        Func<bool> at = moment switch
        {
            "shield warning" => () => p.Do(() => k.Fire_shield_txt!.ActiveSelf),
            "shield up" => () => p.Do(() => k.FireShield.All(o => o.ActiveSelf)),
            _ => () => k.fire_storm && StormOut(p, k) > 0,
        };
        Assert.True(Fight(p, at, 40f), $"{moment} never came");
        Hit(p, MogronScene.BossName, 5000);
        Assert.True(Fight(p, () => k.defeated, 1f));
        var home = p.Do(() => k.arrayAsteroid.Items.Concat(k.FireShield).Where(o => !o.ActiveSelf).ToArray());
        var timer = k.speed_timer;
        var shown = false;
        Fight(p, () => false, 45f, () => shown |= p.Do(() => k.Fire_shield_txt!.ActiveSelf || k.Fire_storm_txt!.ActiveSelf || k.Angry!.ActiveSelf));
        Assert.False(shown, "a warning showed after the defeat");
        Assert.False(k.fire_storm);
        Assert.Equal(timer, k.speed_timer);
        Assert.True(p.Do(() => home.All(o => !o.ActiveSelf)), "fire came from the fallen boss");
    }
}
