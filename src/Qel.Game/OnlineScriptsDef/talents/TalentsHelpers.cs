using Qel.Engine;

namespace Qel.Game.OnlineScriptsDef.talents;

/// <summary>
/// Writes the base-stat defaults when it starts. It would overwrite a planet's stored stats, so no shipped scene
/// carries it.
/// </summary>
public sealed class STATS_Update_Talents : Component
{
    protected override void Start()
    {
        Prefs.SetInt("HP", 45);
        Prefs.SetFloat("Speed", 1.0f);
        Prefs.SetInt("Energy", 100);
        Prefs.SetInt("DEF", 13);
        Prefs.SetInt("STRENGHT", 10);
        Prefs.SetFloat("CELERITA'", 1.0f);
        Prefs.SetFloat("DODGE", 4.0f);
    }
}

/// <summary>A marker without behaviour; the screen's close-all control is <see cref="Talents.Reset_Talents"/>.</summary>
public sealed class Reset_Talents : Component
{
}
