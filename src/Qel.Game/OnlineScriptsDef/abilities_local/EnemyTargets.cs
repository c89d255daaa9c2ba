/*
 * Adapts an enemy's AI_stats to IAbilityTarget by forwarding every member to the wrapped object,
 * so it holds no state of its own.
 */
using Qel.Game.OnlineScriptsDef.levels;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>An enemy's stats as the hits see them.</summary>
internal sealed class AiStatsTarget : IAbilityTarget
{
    private readonly AI_stats stats;

    public AiStatsTarget(AI_stats stats) => this.stats = stats;

    /// <summary>
    /// Damage is subtracted through this setter, which applies no lower limit itself.
    /// </summary>
    public float HP { get => stats.HP; set => stats.HP = value; }
    public float HP_MAX => stats.HP_MAX;
    public string Category => stats.Category;
    public void Update_Slow() => stats.Update_Slow();
    public void StartLancioAscia(int numPlayer) => stats.StartLancioAscia(numPlayer);
}
