namespace Qel.Net.GameServer;

/// <summary>The ability upgrade screen's requests: the free points, their update, and one upgrade function an ability.</summary>
public static class AbilityUpgradeEndpoints
{
    public const string Script = "/abilities.php?f=";
    public const string GetPoints = Script + "Get_Abilities_Points_Groll";
    public const string UpdatePoints = Script + "Update_Abilities_Points_Groll";

    public static string Upgrade(string function) => Script + function;
}
