using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Color = Qel.Engine.Color;

namespace Qel.Game.Tests.Backgrounds;

public sealed class GalaxySkyTests
{
    // Galaxy 3 holds its second layer back for minutes and breathes; the others show it and ramp it from the start.
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    [InlineData(6, false)]
    public void A_galaxy_sky_gets_its_overlays_above_the_run_background_and_its_director(int galaxy, bool orynMortus)
    {
        changeBGafterTime director = null!;
        Image background = null!;
        GameObject host = null!;
        using var room = BackgroundRoom.Open(() =>
        {
            var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
            background = UiBuilder.Picture("Background", canvas, null, Vector2.Zero, new Vector2(1200, 1200));
            var bg = background.gameObject.AddComponent<BG_INFINITE>();
            UiBuilder.Label("Run", canvas, "", Vector2.Zero, new Vector2(100, 100));
            host = new GameObject("Game Manager");
            director = GalaxySkyDirectors.Attach(galaxy, canvas, background, bg, host);
        });
        room.Game.FrameSeconds = 0.1f;
        var (holderIndex, backgroundIndex) = room.Do(() =>
            (background.transform.Parent!.Find(GalaxySkyDirectors.SkyHolderName)!.GetSiblingIndex(), background.transform.GetSiblingIndex()));
        Assert.Equal(backgroundIndex + 1, holderIndex);
        Assert.Equal(orynMortus, room.Do(() => director is changeBGafterTimeLVL3));
        Assert.True(room.Do(() => director.bg2 != null && director.bg3 != null && director.bg == background.GetComponent<BG_INFINITE>()));
        var breath = room.Do(() => host.GetComponent<OrynMortusBreathTimer>());
        Assert.Equal(orynMortus, breath != null);
        if (breath != null) Assert.NotNull(room.Do(() => breath.orynAnim));

        room.Advance(1.2f);
        // A second after the start the third layer always hides until its own wait; the second only in galaxy 3.
        Assert.Equal((!orynMortus, false), room.Do(() => (director.bg2!.gameObject.ActiveSelf, director.bg3!.gameObject.ActiveSelf)));
    }

    [Fact]
    public void Galaxy_3_breathes_the_overlays_through_its_animator_while_the_planet_lives()
    {
        Animator anim = null!;
        using var room = BackgroundRoom.Open(() =>
        {
            var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
            var background = UiBuilder.Picture("Background", canvas, null, Vector2.Zero, new Vector2(1200, 1200));
            var host = new GameObject("Game Manager");
            // The planet only for its flag: on a hidden object it never wakes.
            var holder = new GameObject("Planet");
            holder.SetActive(false);
            var player = holder.AddComponent<ManagerTolmOffline>();
            player.isAlive = true;
            GalaxySkyDirectors.Attach(GalaxySkyDirectors.OrynMortus, canvas, background, background.gameObject.AddComponent<BG_INFINITE>(), host, player);
            anim = host.GetComponent<OrynMortusBreathTimer>()!.orynAnim!;
        });
        room.Game.FrameSeconds = 0.25f;
        // The first breath comes 190 to 199 s in; the animator is the overlays' holder, so they swell with it.
        while (room.Game.World.Clock.Time < 201) room.Game.Step();
        Assert.Equal(new[] { OrynMortusBreathTimer.TriggerPrefix + 2 }, room.Do(() => anim.FiredTriggers.ToArray()));
        Assert.Equal(GalaxySkyDirectors.SkyHolderName, room.Do(() => anim.gameObject.Name));
    }
}
