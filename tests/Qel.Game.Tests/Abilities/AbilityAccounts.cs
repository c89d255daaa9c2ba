/*
 * Registers an account through the game's login scene, seeds a planet for it on the server, then
 * stores the login on the device and returns the player. Seeding finds the account by its email,
 * so registration has to finish first.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Journeys;
using Qel.Server;

namespace Qel.Game.Tests.Abilities;

/// <summary>A new campaign account with one seeded planet of a type, its account stored on the device.</summary>
internal static class AbilityAccounts
{
    public const string Password = "ability-pw1";

    public static Player NewPlanet(QelServer server, string type, params string[] seed)
    {
        // A random part in the address keeps accounts on the same server from clashing.
        var email = "bar" + Guid.NewGuid().ToString("N")[..8] + "@qel.test";
        var phone = Player.On(server);
        phone.Do(() => SceneManager.LoadScene(CampaignScenes.Login));
        phone.Run(1f);
        var call = phone.Do(() => CampaignServer.Register(email, Password));
        Assert.True(phone.RunUntil(() => call.IsDone, 5f));
        // Any type other than the two named falls through to "3".
        var number = type switch { PlanetTypes.EmptyVoid => "1", PlanetTypes.CorruptedEarth => "2", _ => "3" };
        AdminSeed.Run(server, new[] { email, number }.Concat(seed).ToArray());
        phone.Do(() => CampaignAccount.Store(email, Password));
        return phone;
    }
}
