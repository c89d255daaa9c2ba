using Qel.Engine;

namespace Qel.Game;

/// <summary>The speed pick-up's marker component; it has no contact behaviour of its own.</summary>
public sealed class Speed_bonusOffline : Component
{
}
