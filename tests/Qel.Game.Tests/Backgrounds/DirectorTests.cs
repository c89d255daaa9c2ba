/*
 * Checks the components that change a background over game time: the timed ramps of the run sky,
 * the breaths of galaxy 3 and the art picture that is kept or removed. Each test builds a small
 * scene through BackgroundRoom.Open, steps the game clock in frames of a chosen length and reads
 * the objects through Do. The run sky tests share OpenSky, whose caller owns the returned room and
 * has to dispose it. References such as sky or player are filled while the scene is built, so they
 * are usable only after Open returns.
 */
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;
using Color = Qel.Engine.Color;

namespace Qel.Game.Tests.Backgrounds;

public sealed class DirectorTests
{
    private sealed class Sky
    {
        public BG_INFINITE Bg = null!;
        public bgQuadSolo Bg2 = null!, Bg3 = null!;
        public changeBGafterTime Ramp = null!;
        public GameManagerInfinite Run = null!;
    }

    /// <summary>
    /// Only the main sky's shortest wait varies; its longest is 10 s. With minWait 10, and with
    /// both overlays fixed at 10 to 10, the random waits have no spread and the raises fall at
    /// known times.
    /// </summary>
    private static (BackgroundRoom, Sky) OpenSky(float minWait, bool galaxy3 = false)
    {
        var sky = new Sky();
        var room = BackgroundRoom.Open(() =>
        {
            sky.Bg = new GameObject("Run Sky").AddComponent<BG_INFINITE>(b => { b.intensityMul = 0.2f; b.maxIntensity = 2.8f; });
            sky.Bg2 = new GameObject("Layer 2").AddComponent<bgQuadSolo>();
            sky.Bg3 = new GameObject("Layer 3").AddComponent<bgQuadSolo>();
            // The run manager only for its lose flag: on a hidden object it never wakes.
            var holder = new GameObject("Run");
            holder.SetActive(false);
            sky.Run = holder.AddComponent<GameManagerInfinite>();
            // The hidden manager does not wake, so instance is assigned by hand; the lost-run test
            // sets lose on this same object.
            GameManagerInfinite.instance = sky.Run;
            // One setup serves both ramp classes, because the galaxy 3 ramp is also a
            // changeBGafterTime.
            void Set(changeBGafterTime r)
            {
                (r.bg, r.bg2, r.bg3) = (sky.Bg, sky.Bg2, sky.Bg3);
                (r.minWaitTimeIntensity, r.maxWaitTimeIntensity) = (minWait, 10f);
                (r.minWaitTimeIntensityBg2, r.maxWaitTimeIntensityBg2) = (10f, 10f);
                (r.minWaitTimeIntensityBg3, r.maxWaitTimeIntensityBg3) = (10f, 10f);
                (r.bg2MaxIntensityToReach, r.bg3MaxIntensityToReach) = (0.4f, 0.25f);
            }
            var go = new GameObject("Ramp");
            sky.Ramp = galaxy3 ? go.AddComponent<changeBGafterTimeLVL3>(Set) : go.AddComponent<changeBGafterTime>(Set);
        });
        room.Game.FrameSeconds = 0.1f;
        return (room, sky);
    }

    [Fact]
    public void The_run_sky_brightens_in_steps_until_each_layer_reaches_its_bound()
    {
        var (room, sky) = OpenSky(10f);
        using var _ = room;
        // Just past the first 10 s wait, so exactly one raise has happened: 0.2 to 0.25 and 2.8 to
        // 2.86 on the main sky, 0 to 0.15 on layer 2.
        room.Advance(10.05f);
        room.Do(() =>
        {
            Assert.Equal(0.25f, sky.Bg.intensityMul, 4);
            Assert.Equal(2.86f, sky.Bg.maxIntensity, 4);
            Assert.Equal(0.15f, sky.Bg2.maxIntensity, 4);
            // The third layer is hidden after 1 s and shown again 10 s later.
            Assert.False(sky.Bg3.gameObject.ActiveSelf);
        });
        // Far longer than the raises need, so the values below also show that the ramps stopped. A
        // layer is raised while it is under its bound and may pass it: layer 2 goes 0.15, 0.3,
        // 0.45 against 0.4, layer 3 goes 0.15, 0.3 against 0.25.
        room.Advance(200f);
        room.Do(() =>
        {
            // Four raises of the main sky (0.2 to 0.4), three of layer 2 (to 0.45) and two of layer 3 (to 0.3).
            Assert.Equal(0.4f, sky.Bg.intensityMul, 4);
            Assert.Equal(2.8f + 4 * 0.06f, sky.Bg.maxIntensity, 3);
            Assert.Equal(3 * 0.025f, sky.Bg2.intensityMul, 4);
            Assert.Equal(3 * 0.06f, sky.Bg2.minIntensity, 4);
            Assert.Equal(0.45f, sky.Bg2.maxIntensity, 4);
            Assert.True(sky.Bg3.gameObject.ActiveSelf);
            Assert.Equal(0.08f, sky.Bg3.intensityMul, 4);
            Assert.Equal(0.1f, sky.Bg3.minIntensity, 4);
            Assert.Equal(0.3f, sky.Bg3.maxIntensity, 4);
        });
    }

    [Fact]
    public void A_zero_minimum_wait_leaves_the_run_sky_alone_and_a_lost_run_stops_only_the_overlays()
    {
        // A minimum of 0 switches the main ramp off, although the maximum is still 10; 60 s would
        // otherwise hold several raises.
        var (room, sky) = OpenSky(0f);
        using var _ = room;
        room.Advance(60f);
        Assert.Equal((0.2f, 2.8f), room.Do(() => (sky.Bg.intensityMul, sky.Bg.maxIntensity)));

        var (lostRoom, lost) = OpenSky(10f);
        using var __ = lostRoom;
        // The run is lost before the first 10 s wait is over, so no overlay has been raised yet
        // and both maxima must stay 0.
        lostRoom.Do(() => lost.Run.lose = true);
        lostRoom.Advance(30f);
        lostRoom.Do(() =>
        {
            Assert.True(lost.Bg.intensityMul > 0.2f, "the main ramp ignores the end of the run");
            Assert.Equal(0f, lost.Bg2.maxIntensity);
            Assert.Equal(0f, lost.Bg3.maxIntensity);
        });
    }

    [Fact]
    public void In_galaxy_3_the_second_layer_waits_three_and_a_half_to_four_minutes()
    {
        var (room, sky) = OpenSky(10f, galaxy3: true);
        using var _ = room;
        room.Advance(1.05f);
        Assert.False(room.Do(() => sky.Bg2.gameObject.ActiveSelf));
        var back = room.SecondsUntil(() => sky.Bg2.gameObject.ActiveSelf, 250f);
        // The 1.05 s already played are added back to count from the start: 210 s is three and a
        // half minutes, 240 s is four, and the 0.2 s allow for whole frames. If the layer never
        // returns, Value throws on the null.
        Assert.InRange(back!.Value + 1.05f, 210f, 240.2f);
        // The layer comes back still dark; its ramp starts only afterwards.
        Assert.Equal(0f, room.Do(() => sky.Bg2.maxIntensity));
    }

    [Theory]
    [InlineData(100f, "")]
    [InlineData(195f + 100f, "2")] // between the two breaths (190 to 199 s apart)
    [InlineData(float.PositiveInfinity, "23")]
    public void Galaxy_3_breathes_only_while_the_planet_lives(float deathAt, string breaths)
    {
        ManagerTolmOffline player = null!;
        Animator sky = null!;
        var room = BackgroundRoom.Open(() =>
        {
            var holder = new GameObject("Player");
            holder.SetActive(false);
            player = holder.AddComponent<ManagerTolmOffline>();
            player.isAlive = true;
            sky = new GameObject("Oryn Sky").AddComponent<Animator>();
            new GameObject("Breath").AddComponent<OrynMortusBreathTimer>(b => { b.orynAnim = sky; b.player = player; });
        });
        using var _ = room;
        room.Game.FrameSeconds = 0.25f;
        // The second breath comes at 380 to 398 s at the latest, so 420 s covers both.
        while (room.Game.World.Clock.Time < 420)
        {
            if (room.Game.World.Clock.Time >= deathAt) room.Do(() => player.isAlive = false);
            room.Game.Step();
        }
        // Cutting the prefix leaves the number of each breath, so a planet that outlives both
        // gives "2" and "3", joined to "23".
        var fired = room.Do(() => sky.FiredTriggers.Select(n => n[OrynMortusBreathTimer.TriggerPrefix.Length..]).ToList());
        Assert.Equal(breaths, string.Concat(fired));
    }

    [Fact]
    public void The_art_background_is_decided_once_per_run_of_the_application()
    {
        Image art = null!;
        var room = BackgroundRoom.Open(() =>
        {
            art = UiBuilder.Picture("Art", null, "Textures/Backgrounds/home art", default, new System.Numerics.Vector2(540, 960), new Color(1, 1, 1, 0));
            art.enabled = false;
            // The picture starts disabled and fully transparent, so being shown with a changing
            // alpha can only come from BGArtMgr. Its two static flags are set in prepare, before
            // the scene is built, so that the decision counts as already made.
            art.gameObject.AddComponent<BGArtMgr>(a => a.bg = art);
        }, prepare: () => { BGArtMgr.checkToDestroy = true; BGArtMgr.destroyUS = false; });
        using var _ = room;
        // Kept: shown, and easing toward a new transparency every second.
        var alphas = new HashSet<float>();
        for (var i = 0; i < 6; i++)
        {
            room.Advance(1f);
            alphas.Add(room.Do(() => MathF.Round(art.color.a, 3)));
        }
        Assert.True(room.Do(() => art.enabled));
        // Six samples are taken, and four different values are enough, so two may coincide after
        // rounding.
        Assert.True(alphas.Count >= 4, "the transparency keeps changing");

        // Removed in this run: a later scene's copy goes, and no new draw is made.
        var gone = BackgroundRoom.Open(() => new GameObject("Art").AddComponent<BGArtMgr>(),
            prepare: () => { BGArtMgr.checkToDestroy = true; BGArtMgr.destroyUS = true; });
        using var __ = gone;
        gone.Game.Step(2);
        Assert.Null(gone.Game.Find("Art"));
        Assert.True(gone.Do(() => BGArtMgr.destroyUS));
    }
}
