using System.Numerics;
using Qel.Engine;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// What the scrolling space layers share: a texture that slides ("_MainTex" offset), a tint that breathes
/// ("_Color") and, for the overlays, a slow back-and-forth turn about the view axis in phases. The fields are the
/// interface: the background directors write the pulse and turning bounds.
/// </summary>
public abstract class SpaceLayer : Component
{
    /// <summary>Texture units per second.</summary>
    public float scrollSpeed;
    /// <summary>Accumulated offset.</summary>
    public float currSpeed;
    /// <summary>Offsets written to the layer and to the main layer; only x is computed, y is kept as set.</summary>
    public Vector2 scrollSpeedVector, scrollSpeedVectorMain;
    /// <summary>Main layer speed relative to the overlay.</summary>
    public float bgMainSpeedMul = 0.5f;
    public Material? spaceMat, spaceMatMain;
    /// <summary>The main background quad under the overlay (none for a single layer).</summary>
    public Transform? mainBGMat;

    // Breathing pulse.
    public bool fadeOutTranspMat;
    public float maxIntensity, minIntensity, currIntensity;
    /// <summary>True while the pulse rises.</summary>
    public bool intensityDirection;
    /// <summary>Pulse rate per second.</summary>
    public float intensityMul;
    public float timeElapsedIntensity, randomIntensityChange;
    public Color currColorBg = Color.White;

    // Turning in phases.
    public bool changeRotation;
    public float currTimeInRot, changeRotAfter;
    /// <summary>Turning speed, degrees per second.</summary>
    public float rotationDegrees = 3f;
    /// <summary>True while the angle increases.</summary>
    public bool rotationDirection;
    /// <summary>Base turning bounds, degrees.</summary>
    public float minRot = 255f, maxRot = 285f;
    public float currMinRot, currMaxRot;

    /// <summary>The renderer's own material instance (a sprite renderer's, or an image's own copy).</summary>
    public static Material? OwnMaterial(GameObject go)
    {
        if (go.GetComponent<SpriteRenderer>() is { } sprite) return sprite.material;
        if (go.GetComponent<Image>() is { } image)
        {
            image.material = image.material != null ? new Material(image.material) : new Material("Space Layer");
            return image.material;
        }
        return null;
    }

    /// <summary>Takes the layer's material(s) and its base tint.</summary>
    protected void TakeMaterials()
    {
        spaceMat = OwnMaterial(gameObject);
        if (mainBGMat != null) spaceMatMain = OwnMaterial(mainBGMat.GameObject);
        currColorBg = spaceMat?.color ?? Color.White;
    }

    /// <summary>Slides the texture; <paramref name="direction"/> −1 scrolls down, +1 up.</summary>
    protected void Scroll(float dt, float direction = -1f)
    {
        currSpeed += direction * dt * scrollSpeed;
        if (spaceMat != null) spaceMat.mainTextureOffset = new Vector2(currSpeed, scrollSpeedVector.Y);
        if (spaceMatMain != null) spaceMatMain.mainTextureOffset = -new Vector2(currSpeed * bgMainSpeedMul, scrollSpeedVectorMain.Y);
    }

    /// <summary>Rests 1.1 to 4 s at the last tint, rises to the upper bound, sinks to the lower one, rests again.</summary>
    protected void Breathe(float dt)
    {
        if (!fadeOutTranspMat)
        {
            timeElapsedIntensity += dt;
            if (timeElapsedIntensity >= randomIntensityChange)
            {
                timeElapsedIntensity = 0f;
                randomIntensityChange = Rand.Range(1.1f, 4f);
                fadeOutTranspMat = true;
            }
            return;
        }
        if (intensityDirection)
        {
            currIntensity += dt * intensityMul;
            if (currIntensity >= maxIntensity) intensityDirection = false;
        }
        else
        {
            currIntensity -= dt * intensityMul;
            if (currIntensity <= minIntensity)
            {
                fadeOutTranspMat = false;
                intensityDirection = true;
            }
        }
        if (spaceMat != null)
        {
            var c = currColorBg;
            var k = currIntensity;
            spaceMat.color = new Color(c.r * k, c.g * k, c.b * k, c.a * k);
        }
    }

    /// <summary>Alternates still and turning phases of <see cref="changeRotAfter"/> seconds each.</summary>
    protected void Turn(float dt)
    {
        if (!changeRotation)
        {
            currTimeInRot += dt;
            if (currTimeInRot >= changeRotAfter)
            {
                currTimeInRot = 0f;
                NextPhase();
                changeRotation = true;
            }
            return;
        }
        var t = transform;
        t.Rotation = t.Rotation + (rotationDirection ? 1f : -1f) * rotationDegrees * dt;
        if (mainBGMat != null) mainBGMat.Rotation = t.Rotation + 180f;
        var angle = t.Rotation;
        if (angle >= currMaxRot) rotationDirection = false;
        if (angle <= currMinRot) rotationDirection = true;
        currTimeInRot += dt;
        if (currTimeInRot >= changeRotAfter)
        {
            currTimeInRot = 0f;
            NextPhase();
            changeRotation = false;
            RandomRotationBGTransp();
        }
    }

    /// <summary>A new phase length (and, for the home layers, a new scroll speed).</summary>
    protected abstract void NextPhase();

    /// <summary>New parameters for the next turning phase.</summary>
    public abstract void RandomRotationBGTransp();
}

/// <summary>The home layers' turning parameters: direction, 1 to 2° a second, bounds widened by 5 to 9° each.</summary>
public abstract class HomeSpaceLayer : SpaceLayer
{
    protected override void Start()
    {
        TakeMaterials();
        scrollSpeed = Rand.Range(0.014f, 0.07f);
        changeRotAfter = Rand.Range(12, 22);
        changeRotation = true;
        RandomRotationBGTransp();
        currMinRot = minRot;
        currMaxRot = maxRot;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        Scroll(dt);
        Breathe(dt);
        Turn(dt);
    }

    protected override void NextPhase() => ChangeRotAfterAndScrollSpeed();

    public void ChangeRotAfterAndScrollSpeed()
    {
        scrollSpeed = Rand.Range(0.014f, 0.07f);
        changeRotAfter = Rand.Range(12, 22);
    }

    public override void RandomRotationBGTransp()
    {
        rotationDirection = Rand.Range(0, 1) == 1;
        rotationDegrees = Rand.Range(1, 2);
        currMinRot = minRot - Rand.Range(5, 9);
        currMaxRot = maxRot + Rand.Range(5, 9);
    }
}
