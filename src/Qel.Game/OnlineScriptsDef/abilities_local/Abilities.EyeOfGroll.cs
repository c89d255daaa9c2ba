namespace Qel.Game.OnlineScriptsDef.abilities_local;

public partial class Abilities
{
    /// <summary>The eye of groll bodies built so far; an id without one is unmatched.</summary>
    internal static void AddEyeOfGroll(AbilityDispatch dispatch)
    {
    }
}
