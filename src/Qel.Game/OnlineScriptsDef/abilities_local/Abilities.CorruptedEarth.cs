namespace Qel.Game.OnlineScriptsDef.abilities_local;

public partial class Abilities
{
    /// <summary>The corrupted earth bodies built so far, ids 20 to 25 with the empty void ones; an id without one is unmatched.</summary>
    internal static void AddCorruptedEarth(AbilityDispatch dispatch)
    {
    }
}
