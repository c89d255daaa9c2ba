namespace Qel.Game.OnlineScriptsDef.abilities_local;

public partial class Abilities
{
    /// <summary>The empty void bodies built so far; an id without one is unmatched.</summary>
    internal static void AddEmptyVoid(AbilityDispatch dispatch)
    {
    }
}
