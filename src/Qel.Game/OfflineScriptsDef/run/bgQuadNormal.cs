/*
 * Scrolls one layer's material by growing a texture offset with frame time and writing it each
 * update.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Resources;

namespace Qel.Game;

/// <summary>A plain scroller: one layer whose texture slides upward.</summary>
public class bgQuadNormal : Component
{
    public Vector2 scrollSpeedVector;
    public float scrollSpeed = 0.014f;
    /// <summary>
    /// The accumulated X offset, not a speed: at 0.014 per second, 10 s adds 0.14.
    /// </summary>
    public float currSpeed;
    public Material? spaceMat;

    protected override void Start() => spaceMat = SpaceLayer.OwnMaterial(gameObject);

    protected override void Update()
    {
        currSpeed += Time.DeltaTime * scrollSpeed;
        if (spaceMat != null) spaceMat.mainTextureOffset = new Vector2(currSpeed, scrollSpeedVector.Y);
    }
}
