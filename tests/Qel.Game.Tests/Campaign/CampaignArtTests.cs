/*
 * Looks for campaign pictures that the generator can only draw as its flat tile, in two ways. One
 * test plays the scenes on the live server and collects the sprite paths they asked for. The other
 * takes paths from the catalogues and scene tables, paints them and inspects the pixels, which
 * also reaches pictures that no played scene happened to show. A last test compares painted
 * pictures with one another, so that bosses, abilities and locked places stay distinguishable.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Resources;
using Qel.Engine.Resources.Art;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Tests.Account;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// Every picture the campaign shows is drawn by the generator: no path falls back to the flat square, per kind of
/// picture, and the campaign's scenes, played a while for each planet type, ask for no path it cannot draw.
/// </summary>
public sealed class CampaignArtTests : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public CampaignArtTests(LocalServer local) => this.local = local;

    private static readonly string[] Types = { PlanetTypes.EyeOfGroll, PlanetTypes.CorruptedEarth, PlanetTypes.EmptyVoid };

    public static TheoryData<string> TypeNames => new() { PlanetTypes.EyeOfGroll, PlanetTypes.CorruptedEarth, PlanetTypes.EmptyVoid };

    [Theory]
    [MemberData(nameof(TypeNames))]
    public async Task Every_picture_the_campaign_scenes_ask_for_is_drawn(string type)
    {
        // The type's number as campaign-seed takes it: 3 for EyeOfGroll, 2 for CorruptedEarth, and
        // 1 for what remains, EmptyVoid.
        var typeNumber = type == PlanetTypes.EyeOfGroll ? "3" : type == PlanetTypes.CorruptedEarth ? "2" : "1";
        // The server is shared by the rows of this class, so each run registers an address of its
        // own.
        var email = "art" + Guid.NewGuid().ToString("N")[..8] + "@qel.test";
        using (var http = new HttpClient())
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["Email"] = email, ["Password"] = "campaign-pw1" });
            var reply = await http.PostAsync(local.Server.BaseAddress + CampaignEndpoints.Register, form);
            Assert.Equal(CampaignReplies.Done, await reply.Content.ReadAsStringAsync());
        }
        AdminSeed.Run(local.Server, email, typeNumber, "name=Art Rock", "level=10", "items1=fire's core", "equip1=achtar");
        // Maps a flat path to the scene where it was first seen. TryAdd keeps that first scene
        // when later ones ask for the same path.
        var flat = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // A path is recorded only once something asks for it, so levels and bosses run longer to
        // let more of their effects come up. Shortening a time quietly narrows what is checked.
        foreach (var (scene, seconds) in new[]
                 {
                     (CampaignScenes.Login, 2f), (CampaignScenes.PlanetChoice, 2f), (CampaignScenes.Name, 1f), (CampaignScenes.Pregame, 1f),
                     (CampaignScenes.Tutorial, 8f), (CampaignScenes.HubPhrase, 1f), (CampaignScenes.Hub, 3f), (CampaignScenes.InfoAbility, 3f),
                     (CampaignScenes.InfoPlanet, 3f), (CampaignScenes.Talents, 3f), (CampaignScenes.Equip, 3f),
                     (CampaignScenes.Level(1), 40f), (CampaignScenes.Level(2), 40f), (CampaignScenes.Level(3), 40f),
                     (CampaignScenes.Level(4), 40f), (CampaignScenes.Level(5), 40f),
                     (CampaignScenes.Voral, 80f), (CampaignScenes.Mogron, 80f), (CampaignScenes.Maeritios, 80f), (CampaignScenes.Naesal, 80f),
                 })
        {
            using var p = Pilot.OnServer(local.Server);
            p.LoggedInAs(email, "campaign-pw1");
            p.Do(() =>
            {
                Prefs.SetString(HubKeys.PlanetType, type);
                // Puts an ability in every bar slot, so that the scenes with a bar have icons to
                // ask for.
                for (var s = 1; s <= Qel.Game.OnlineScriptsDef.abilities_local.Abilities.Slots; s++)
                    Prefs.SetInt(Qel.Game.OnlineScriptsDef.abilities_local.Abilities.BarKey + s, s);
            });
            p.Start(scene);
            p.Run(seconds);
            foreach (var path in p.Do(() => World.Current.Resources.SpritePaths.ToArray()))
                if (ArtGenerator.KindOf(path) == ArtKind.Tile) flat.TryAdd(path, scene);
        }
        // Failures are gathered over the whole tour, so one run lists all the flat pictures and
        // not just the first.
        Assert.True(flat.Count == 0, "drawn as the flat square:\n  " + string.Join("\n  ", flat.Select(f => $"{f.Key} (in {f.Value})")));
    }

    /// <summary>Every campaign picture of each kind, from the tables the screens build their paths from.</summary>
    public static TheoryData<ArtKind, string> PathsByKind()
    {
        var data = new TheoryData<ArtKind, string>();
        // The same icon can serve an ability's screen and its bar row, or several abilities, so a
        // set keeps one test row per path.
        var icons = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in Types)
            foreach (var a in AbilityCatalogue.For(type))
            {
                icons.Add(AbilityScreens.ScreenIconPath(type, a.Id));
                // An ability may have no bar row, in which case only its screen icon is tested.
                if (AbilityScreens.BarRow(type, a.Id) is { } row) icons.Add(row.IconPath);
            }
        foreach (var icon in icons) data.Add(ArtKind.Badge, icon);
        foreach (var timer in Qel.Game.OnlineScriptsDef.abilities_local.Abilities.TimerNames)
            data.Add(ArtKind.Badge, Qel.Game.Scenes.Campaign.AbilityBarHud.BuffIcon(timer));
        foreach (var item in ItemCatalogue.All) data.Add(ArtKind.Item, item.IconPath);
        // Place pictures are looked up by the lower-case field name, so renaming a place's field
        // also changes its picture path.
        foreach (var place in Qel.Game.Scenes.Campaign.SpaceportScene.Places) data.Add(ArtKind.Place, "Textures/Places/" + place.Field.ToLowerInvariant());
        data.Add(ArtKind.Place, "Textures/Places/unknown");
        data.Add(ArtKind.Place, "Textures/Places/spaceport");
        foreach (var boss in new[] { "voral", "mogron", "maeritios", "naesal" }) data.Add(ArtKind.Boss, $"Boss/{boss} planet");
        foreach (var effect in new[] { "space barrier", "scudo", "shield block", "deflect", "cura", "avatar", "axe", "war stomp", "int shout", "gas cloud", "Cleave", "BS" })
            data.Add(ArtKind.Effect, "Effects/" + effect);
        data.Add(ArtKind.Glow, "Effects/particle glow");
        data.Add(ArtKind.Frame, Qel.Game.Scenes.Campaign.AbilityBarHud.SlotSprite);
        data.Add(ArtKind.Frame, Qel.Game.Scenes.Campaign.TalentsScene.NodeSprite);
        data.Add(ArtKind.Frame, Qel.Game.Scenes.Campaign.CampaignSceneKit.PanelSprite);
        return data;
    }

    [Theory]
    [MemberData(nameof(PathsByKind))]
    public void Each_campaign_picture_is_drawn_as_its_kind_and_not_as_a_flat_square(ArtKind kind, string path)
    {
        Assert.Equal(kind, ArtGenerator.KindOf(path));
        var art = ArtGenerator.Paint(path);
        // "Misc/box" is painted as the sample of the flat square. The kind check above could pass
        // while the pixels are still plain, so both are needed.
        var flat = ArtGenerator.Paint("Misc/box");
        Assert.NotEqual(flat.Rgba, art.Rgba);
        // The flat square fills its corners; the drawn pictures are round or rounded, with a clear corner.
        Assert.True(art.At(0, 0).a < 0.1f, $"{path}: the corner is filled ({art.At(0, 0).a:F2})");
        // Effects and glows are excused from the middle check, but must still have a clear corner
        // and differ from the square.
        Assert.True(art.At(art.Width / 2, art.Height / 2).a > 0.2f || kind is ArtKind.Effect or ArtKind.Glow, $"{path}: nothing drawn in the middle");
    }

    [Fact]
    public void The_bosses_and_the_ability_families_each_have_their_own_silhouette_and_a_locked_place_looks_locked()
    {
        // Returns the percentage of pixels that clearly differ, where the four channel differences
        // add up to more than 0.4. Alpha counts too, so a change of outline shows even in one
        // colour. The division drops the fraction: 450 of 4096 pixels gives 10, which does not
        // pass "> 10", while 451 gives 11. The second picture must be at least as large as the
        // first.
        static int Differ(string a, string b)
        {
            var (p, q) = (ArtGenerator.Paint(a), ArtGenerator.Paint(b));
            var n = 0;
            for (var y = 0; y < p.Height; y++)
                for (var x = 0; x < p.Width; x++)
                {
                    var (u, v) = (p.At(x, y), q.At(x, y));
                    if (MathF.Abs(u.a - v.a) + MathF.Abs(u.r - v.r) + MathF.Abs(u.g - v.g) + MathF.Abs(u.b - v.b) > 0.4f) n++;
                }
            return n * 100 / (p.Width * p.Height);
        }
        var bosses = new[] { "Boss/voral planet", "Boss/mogron planet", "Boss/maeritios planet", "Boss/naesal planet" };
        // Compares each pair of bosses once, six pairs in all.
        for (var i = 0; i < bosses.Length; i++)
            for (var j = i + 1; j < bosses.Length; j++)
                Assert.True(Differ(bosses[i], bosses[j]) > 10, $"{bosses[i]} and {bosses[j]} look alike");
        // Two abilities of one type but different families differ in their glyph; the same glyph in two types differs in tint.
        Assert.True(Differ("Icone/ABILITA'/GROLL/crea scudo", "Icone/ABILITA'/GROLL/regrowth") > 3);
        Assert.True(Differ("Icone/ABILITA'/GROLL/deflect", "Icone/ABILITA'/CORRUPTED EARTH/evasion") > 20);
        Assert.True(Differ("Textures/Places/level3", "Textures/Places/unknown") > 15);
        Assert.True(Differ("Icons/Talents/def", "Icons/Talents/def locked") > 20);
    }
}
