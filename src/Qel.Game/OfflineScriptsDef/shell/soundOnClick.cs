using Qel.Engine;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>Plays the maker's logo sound when its picture is tapped.</summary>
public sealed class soundOnClick : Component, IPointerClickHandler
{
    public const string ClipPath = "Sounds Infinite/kevardogames logo oneShot";

    public void OnPointerClick(PointerEvent e) => PlayLogoSound();

    public void PlayLogoSound() => audioMgr.PlayThisSound(Assets.LoadClip(ClipPath));
}
