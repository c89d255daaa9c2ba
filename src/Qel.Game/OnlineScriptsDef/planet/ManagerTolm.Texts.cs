using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;

namespace Qel.Game.OnlineScriptsDef.planet;

/// <summary>The floating texts the ability heals and energy gains write on the planet.</summary>
public partial class ManagerTolm : IFloatingTexts, player.IDraggedPlanet
{
    bool player.IDraggedPlanet.MayDrag => isAlive && name == LocalName;
    float player.IDraggedPlanet.Speed => Speed;

    Text? IFloatingTexts.Heal_ME => Heal_ME;
    Text? IFloatingTexts.manaUP => manaUP;
}
