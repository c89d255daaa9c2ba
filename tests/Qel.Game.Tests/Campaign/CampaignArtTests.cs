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
        var typeNumber = type == PlanetTypes.EyeOfGroll ? "3" : type == PlanetTypes.CorruptedEarth ? "2" : "1";
        var email = "art" + Guid.NewGuid().ToString("N")[..8] + "@qel.test";
        using (var http = new HttpClient())
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["Email"] = email, ["Password"] = "campaign-pw1" });
            var reply = await http.PostAsync(local.Server.BaseAddress + CampaignEndpoints.Register, form);
            Assert.Equal(CampaignReplies.Done, await reply.Content.ReadAsStringAsync());
        }
        AdminSeed.Run(local.Server, email, typeNumber, "name=Art Rock", "level=10", "items1=fire's core", "equip1=achtar");
        var flat = new SortedDictionary<string, string>(StringComparer.Ordinal);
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
                for (var s = 1; s <= Qel.Game.OnlineScriptsDef.abilities_local.Abilities.Slots; s++)
                    Prefs.SetInt(Qel.Game.OnlineScriptsDef.abilities_local.Abilities.BarKey + s, s);
            });
            p.Start(scene);
            p.Run(seconds);
            foreach (var path in p.Do(() => World.Current.Resources.SpritePaths.ToArray()))
                if (ArtGenerator.KindOf(path) == ArtKind.Tile) flat.TryAdd(path, scene);
        }
        Assert.True(flat.Count == 0, "drawn as the flat square:\n  " + string.Join("\n  ", flat.Select(f => $"{f.Key} (in {f.Value})")));
    }
}
