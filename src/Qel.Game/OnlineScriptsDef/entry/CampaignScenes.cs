namespace Qel.Game.OnlineScriptsDef.entry;

/// <summary>The campaign's scene names, as the faders and buttons load them.</summary>
public static class CampaignScenes
{
    public const string InfiniteHome = "Starting Scene";
    public const string Login = "Home";
    public const string PlanetChoice = "NetworkLobby 1";
    public const string Name = "Name";
    public const string Pregame = "Pregame";
    public const string Hub = "Spazioporto";
    public const string FirstCity = "FirstCity";
    public const string HubPhrase = "Frase Spazioporto";
    public const string Tutorial = "Tutorial";
    public const string InfoAbility = "InfoAbility";
    public const string Talents = "Talents";
    public const string InfoPlanet = "InfoPlanet";
    public const string Equip = "Equip";
    public const string Voral = "Voral";
    public const string Mogron = "Mogron";
    public const string Maeritios = "Maeritios";
    public const string Naesal = "Naesal";

    public static string Level(int n) => "Level" + n;

    /// <summary>
    /// Scenes that later work fills; until then each shows its name and a way back to the hub. "FirstCity" stays a
    /// placeholder, since nothing gives it content.
    /// </summary>
    public static IReadOnlyList<string> Placeholders { get; } = Array.AsReadOnly(new[]
    {
        FirstCity,
    });
}
