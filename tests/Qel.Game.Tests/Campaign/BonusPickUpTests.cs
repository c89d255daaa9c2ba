/*
 * Runs the level pick-ups against a live Level 1 and measures what one contact does to the planet.
 * For each theory row a new account enters the level, the planet is awaited online and its stats
 * are pinned, then Place makes the pick-up and Measure reads the matching stat before and after.
 * Player rows rely on a real physics overlap, while the other rows call Contact by hand with a
 * tagged object. The last test uses a scripted pilot with no planet in its scene.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Tests.Account;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// The three level pick-ups in a test scene (Level 1 with the planet online): a touch by the planet or by its
/// barrier runs the pick-up's routine on the planet and hides the pick-up; other tags do nothing.
/// </summary>
public sealed class BonusPickUpTests : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public BonusPickUpTests(LocalServer local) => this.local = local;

    private static ManagerTolm Planet(Pilot p) => p.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!);

    /// <summary>A pick-up of <paramref name="kind"/> made at <paramref name="at"/> in the play area, with a trigger collider.</summary>
    private static BonusPickUp Place(Pilot p, string kind, Vector2 at) => p.Do(() =>
    {
        var run = GameObject.Find(ManagerTolm.HudCanvasName)!.Transform;
        var go = UiBuilder.Node(kind, run, at, new Vector2(44, 44));
        // Without gravity or rotation the pick-up stays where it was placed, and the trigger
        // collider reports an overlap without pushing the planet.
        go.AddComponent<Rigidbody2D>(b => { b.gravityScale = 0; b.freezeRotation = true; });
        go.AddComponent<CircleCollider2D>(c => { c.radius = 22f; c.isTrigger = true; });
        // The cast on the first arm gives the switch a common type, which the lambda needs for its
        // result. An unlisted kind becomes a mana pick-up.
        return kind switch
        {
            "Bonus_Albero_QP" => (BonusPickUp)go.AddComponent<Bonus_Albero_QP>(),
            "Bonus_Exp_QP" => go.AddComponent<Bonus_Exp_QP>(),
            _ => go.AddComponent<Bonus_Mana_QP>(),
        };
    });

    /// <summary>
    /// Experience is read from the level's score manager, not from the planet, so that row needs
    /// ScoreManagerLV1 in the scene.
    /// </summary>
    private static float Measure(Pilot p, ManagerTolm planet, string kind) => p.Do(() => kind switch
    {
        "Bonus_Albero_QP" => planet.HP,
        "Bonus_Exp_QP" => GameObject.FindObjectOfType<ScoreManagerLV1>()!.Exp,
        _ => planet.ENERGY,
    });

    [Theory]
    [InlineData("Bonus_Albero_QP", "Player", 110f, "Heal_ME", "+110")]
    [InlineData("Bonus_Exp_QP", "Player", 11f, "expUP", "+11")]
    [InlineData("Bonus_Mana_QP", "Player", 80f, "manaUP", "+80")]
    [InlineData("Bonus_Albero_QP", "Space Barrier", 110f, "Heal_ME", "+110")]
    [InlineData("Bonus_Mana_QP", "Space Barrier", 80f, "manaUP", "+80")]
    [InlineData("Bonus_Exp_QP", "Enemy1", 0f, "expUP", "")]
    public void A_touch_runs_the_pick_ups_routine_on_the_planet_and_hides_it(string kind, string toucher, float gain, string floating, string shown)
    {
        var email = Level1JourneyTests.NewAccount(local.Server);
        using var p = Level1JourneyTests.IntoLevel1(local.Server, email);
        var planet = Planet(p);
        Assert.True(p.RunUntil(() => p.Do(() => planet.online), 40f), "the planet did not go online");
        // Health starts at 1 to leave room for the gain, and both regenerations are zeroed so that
        // they cannot add to the measured difference.
        p.Do(() => { planet.NetworkHP = 1; planet.Networkold_HP = 1; planet.NetworkENERGY = 0; planet.NetworkReg_HP = 0; planet.NetworkReg_MANA = 0; });
        var before = Measure(p, planet, kind);
        BonusPickUp pickUp;
        if (toucher == "Player")
        {
            var at = p.Do(() => planet.transform.LocalPosition);
            pickUp = Place(p, kind, new Vector2(at.X, at.Y));
            // The overlap is found by the physics, so time must run before anything is measured.
            p.Run(0.1f);
        }
        else
        {
            pickUp = Place(p, kind, new Vector2(0, 400));
            p.Run(0.05f);
            p.Do(() => pickUp.Contact(new GameObject(toucher) { Tag = toucher }));
            p.Run(0.05f);
        }
        // The host keeps health within its maximum.
        var expected = kind == "Bonus_Albero_QP" ? Math.Min(before + gain, p.Do(() => planet.HP_MAX)) : before + gain;
        // The slack is upward only: energy from 0 must read 80 to 80.5, so a short credit fails.
        Assert.InRange(Measure(p, planet, kind), expected, expected + 0.5f);
        Assert.Equal(gain == 0, p.Do(() => pickUp.gameObject.ActiveSelf));
        Assert.Equal(shown, p.Do(() => GameObject.Find(floating)?.GetComponent<Text>()?.text ?? ""));
    }

    [Fact]
    public void A_barrier_touch_with_no_planet_at_the_first_frame_credits_no_one_and_the_pick_up_stays()
    {
        using var p = Pilot.Scripted();
        p.Start(OnlineScriptsDef.entry.CampaignScenes.Login);
        var pickUp = p.Do(() => new GameObject("Bonus").AddComponent<Bonus_Mana_QP>());
        // These frames pass with no planet to find, so the later contact meets a pick-up whose
        // player is null.
        p.Run(0.1f);
        p.Do(() => pickUp.Contact(new GameObject("Space Barrier") { Tag = "Space Barrier" }));
        Assert.True(p.Do(() => pickUp.gameObject.ActiveSelf));
        Assert.Null(p.Do(() => pickUp.player));
    }
}
