using Qel.Engine;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.abilities_net;
using Qel.Game.Scenes.Campaign;

namespace Qel.Game.Scenes.Dev;

/// <summary>
/// "Level1_online" with an older networked controller on every planet in place of the core one, its refresh on.
/// The older one's partner copy shows its icons in "Icone2".
/// </summary>
public static class DevOnlineScenes
{
    public static readonly string ProvaName = SavedAbilityBar.DevTwoPlayerScenes[0], OldName = SavedAbilityBar.DevTwoPlayerScenes[1];

    public static Level1OnlineScene Prova() => new(ProvaName, t => t.AddComponent<Abilities_onPROVA>(c => c.go = true));

    public static Level1OnlineScene Old() => new(OldName, t => t.AddComponent<Abilities_on_OLD>(c => c.go = true),
        hud => OnlineAbilityKit.PartnerIcons(hud, Abilities_on_OLD.PartnerIconsName));
}
