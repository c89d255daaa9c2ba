/*
 * Tests the audioSettings component in a small room holding just a sound manager, two sliders and
 * two value labels. PanelGame stores the two volumes, starts the room and returns the running
 * game; each test then moves a slider and checks the chain from slider to label, Prefs and audio
 * sources. The sources are static fields of audioMgr, so they can be read only once the room has
 * been built. Timing matters in the last test, where the explosion that previews the effects
 * volume is limited to one in two seconds.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Audio;
using Qel.Engine.Hosting;
using Qel.Engine.UI;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Settings;

public sealed class AudioSettingsTests
{
    private const string Room = "Audio Settings Room";

    /// <summary>A sound manager and a shown panel with the two sliders wired as the home wires them.</summary>
    private static HeadlessGame PanelGame(float music, float sfx)
    {
        var room = new EmptyScene(Room, () =>
        {
            // Created before the panel, because audioSettings sets the volumes on the sources this
            // call makes.
            audioMgr.CreateSoundManagerObject();
            var panel = UiBuilder.FullScreen("Panel", null).Transform;
            var musicSlider = Slider("Music Slider", panel, new Vector2(0, 100));
            var sfxSlider = Slider("Effects Slider", panel, new Vector2(0, -100));
            var musicText = UiBuilder.Label("Music Value", panel, "", new Vector2(200, 100), new Vector2(100, 40));
            var sfxText = UiBuilder.Label("Effects Value", panel, "", new Vector2(200, -100), new Vector2(100, 40));
            var audio = panel.GameObject.AddComponent<audioSettings>(a =>
            {
                a.musicSlider = musicSlider;
                a.sfxSlider = sfxSlider;
                a.musicTextSlider = musicText;
                a.sfxTextSlider = sfxText;
            });
            // Each slider calls only its own setter. This wiring is what lets a music change leave
            // the effects volume alone.
            musicSlider.onValueChanged.AddListener(_ => audio.SetNewMusicVolume());
            sfxSlider.onValueChanged.AddListener(_ => audio.SetNewSFXVolume());
        });
        var game = GameFixture.NewGame(extra: room);
        // Stored before Start, since the component reads the volumes only when it is first
        // enabled.
        game.Do(() =>
        {
            Prefs.SetFloat("MusicVolume", music);
            Prefs.SetFloat("SFXVolume", sfx);
        });
        return game.Start(Room);
    }

    /// <summary>
    /// The slider sits on its own track picture, 300 units wide, so a drag measured from the
    /// object's centre maps straight to a share of the value.
    /// </summary>
    private static Slider Slider(string name, Transform parent, Vector2 at)
    {
        var track = UiBuilder.Picture(name, parent, null, at, new Vector2(300, 30));
        return track.gameObject.AddComponent<Slider>();
    }

    /// <summary>
    /// These four sources share the effects volume. The fields are read afresh on each call.
    /// </summary>
    private static AudioSource[] EffectSources() =>
        new[] { audioMgr.asteroidsSFX1!, audioMgr.asteroidsSFX2!, audioMgr.bonusesSFX1!, audioMgr.bonusesSFX2! };

    private static bool AnyEffectPlaying(HeadlessGame g) => g.Do(() => EffectSources().Any(s => s.isPlaying));

    [Fact]
    public void First_enabling_loads_the_stored_volumes_into_sliders_labels_and_sources_silently()
    {
        using var game = PanelGame(music: 0.3f, sfx: 0.7f);
        var a = game.Component<audioSettings>();
        game.Do(() =>
        {
            Assert.Equal(0.3f, a.musicSlider!.value);
            Assert.Equal("30%", a.musicTextSlider!.text);
            Assert.Equal(0.3f, audioMgr.musicSource!.volume);
            Assert.Equal(0.7f, a.sfxSlider!.value);
            Assert.Equal("70%", a.sfxTextSlider!.text);
            Assert.All(EffectSources(), s => Assert.Equal(0.7f, s.volume));
        });
        // Filling the effects slider from the store changes its value, which must not be taken for
        // a player's move and sound an explosion.
        Assert.False(AnyEffectPlaying(game));

        // Only the first enabling reads the store.
        game.Do(() =>
        {
            Prefs.SetFloat("MusicVolume", 0.9f);
            a.gameObject.SetActive(false);
            a.gameObject.SetActive(true);
            Assert.Equal(0.3f, a.musicSlider!.value);
            Assert.Equal(0.3f, audioMgr.musicSource!.volume);
        });
    }

    /// <summary>
    /// Halves round to the even number: 0.125 is 12.5 and shows 12%, 0.375 is 37.5 and shows 38%.
    /// The stored and applied volumes keep the unrounded value.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(1f, "100%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0f, "0%")]
    [InlineData(0.333f, "33%")]
    public void Moving_a_slider_stores_labels_and_applies_its_volume(float value, string label)
    {
        // None of the rows uses 0.6, so every assignment is a real change and raises
        // onValueChanged.
        using var game = PanelGame(music: 0.6f, sfx: 0.6f);
        var a = game.Component<audioSettings>();
        game.Do(() =>
        {
            a.musicSlider!.value = value;
            a.sfxSlider!.value = value;
            Assert.Equal(label, a.musicTextSlider!.text);
            Assert.Equal(label, a.sfxTextSlider!.text);
            Assert.Equal(value, Prefs.GetFloat("MusicVolume"));
            Assert.Equal(value, Prefs.GetFloat("SFXVolume"));
            Assert.Equal(value, audioMgr.musicSource!.volume);
            Assert.All(EffectSources(), s => Assert.Equal(value, s.volume));
        });
    }

    [Fact]
    public void The_music_slider_leaves_the_effect_volumes_alone_and_the_reverse()
    {
        using var game = PanelGame(music: 0.4f, sfx: 0.8f);
        var a = game.Component<audioSettings>();
        game.Do(() =>
        {
            a.musicSlider!.value = 0.1f;
            Assert.All(EffectSources(), s => Assert.Equal(0.8f, s.volume));
            a.sfxSlider!.value = 0.2f;
            Assert.Equal(0.1f, audioMgr.musicSource!.volume);
        });
    }

    [Fact]
    public void An_effects_change_sounds_one_explosion_at_most_every_two_seconds()
    {
        using var game = PanelGame(music: 0.5f, sfx: 1f);
        var a = game.Component<audioSettings>();
        // Looping keeps a started explosion sounding, so every further one must take the other source.
        game.Do(() => { audioMgr.asteroidsSFX1!.loop = true; audioMgr.asteroidsSFX2!.loop = true; });

        game.Advance(1.9f);
        game.Do(() => a.sfxSlider!.value = 0.9f);
        game.Step();
        Assert.False(AnyEffectPlaying(game)); // within 2 s of the first enabling: silent

        // Now 2.1 s after enabling. The silent change 0.2 s ago did not restart the wait, so this
        // one sounds, on the first source.
        game.Advance(0.2f);
        game.Do(() => a.sfxSlider!.value = 0.8f);
        game.Step();
        game.Do(() =>
        {
            var playing = EffectSources().Where(s => s.isPlaying).ToArray();
            var source = Assert.Single(playing);
            Assert.Same(audioMgr.asteroidsSFX1, source);
            Assert.Equal(1f, source.pitch);
            Assert.Contains(source.clip, new[] { audioMgr.smallExpl, audioMgr.medExpl, audioMgr.bigExpl });
            Assert.Equal(0.8f, source.volume);
        });

        // A drag right after: volumes follow, but no second explosion starts on the other source.
        var slider = game.Find("Effects Slider")!;
        var center = game.CenterOf(slider);
        // Moving 100 of the track's 300 units left of its centre gives about 0.5 - 0.33 = 0.17;
        // the range below leaves room for how the drag is tracked.
        game.Drag(center, center + new Vector2(-100, 0));
        game.Do(() =>
        {
            Assert.False(audioMgr.asteroidsSFX2!.isPlaying);
            Assert.InRange(a.sfxSlider!.value, 0.1f, 0.4f);
            Assert.Equal(a.sfxSlider.value, audioMgr.asteroidsSFX2.volume);
        });

        // The two seconds have passed again, and the first source is still looping, so the new
        // explosion has to use the second one.
        game.Advance(2.1f);
        game.Do(() => a.sfxSlider!.value = 0.5f);
        game.Step();
        Assert.True(game.Do(() => audioMgr.asteroidsSFX2!.isPlaying));
    }
}
