using Qel.Engine;

namespace Qel.Game.OnlineScriptsDef.planet;

/// <summary>
/// The campaign planet. For now only what the partner loaders fill on the partner's copy ("Player2"): its type and
/// its bought stats.
/// </summary>
public partial class ManagerTolm : Component
{
    /// <summary>The partner's planet type, as its device sent it.</summary>
    public string tipo_pianeta2 = "";

    public int STATS_HP2;
    public int STATS_REG_HP_2;
    public float STATS_SPEED_2;
    public int STATS_MANA_2;
    public int STATS_REG_MANA_2;
    public int STATS_DEF_2;
    public int STATS_STR_2;
    public float STATS_CELE_2;
    public float STATS_DODGE_2;
    public float STATS_CRIT_2;
}
