namespace Qel.Game;

/// <summary>A two-layer home space: the overlay on its own quad and the main layer (<see cref="SpaceLayer.mainBGMat"/>) sliding the other way at half speed.</summary>
public class bgQuad : HomeSpaceLayer
{
}
