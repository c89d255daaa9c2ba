using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>
/// The corrupted earth combo count on a planet, from 0 to 5, shown on child 9 of the HUD's "Icone" for the local
/// planet (or the display the scene gave it), and hidden for the other types.
/// </summary>
public sealed class combo_points : Component
{
    public const int Max = 5;
    public const string IconsName = "Icone", TypeKey = "TipoPianeta";
    public const int DisplayChild = 9;

    public int c_p;
    public GameObject? combo_points_txt;

    // At the first frame, so the HUD is there whatever the build order.
    protected override void Start()
    {
        c_p = 0;
        if (name != ManagerNames.Local) return;
        var icons = GameObject.Find(IconsName);
        if (icons != null && icons.Transform.ChildCount > DisplayChild) combo_points_txt = icons.Transform.GetChild(DisplayChild).GameObject;
        if (combo_points_txt == null) return;
        if (Prefs.GetString(HubKeys.PlanetType) != PlanetTypes.CorruptedEarth) combo_points_txt.SetActive(false);
        else Show();
    }

    /// <summary>A builder's point, up to 5.</summary>
    public void AddComboPoints()
    {
        c_p = Math.Min(Max, c_p + 1);
        Show();
    }

    /// <summary>A respawn starts the count again.</summary>
    public void Reset() => Spend();

    /// <summary>A finisher spends them all.</summary>
    public void Spend()
    {
        c_p = 0;
        Show();
    }

    private void Show()
    {
        if (name == ManagerNames.Local && combo_points_txt != null && combo_points_txt.Transform.ChildCount > 0
            && combo_points_txt.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } text)
            text.text = c_p.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
