using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The home's planet kind picker, on the planet picture: flips through the kinds unlocked so far, stores the one on
/// show under <c>TipoPianetaInfinite</c> (what the next galaxy's planet flies) and has the information card show it.
/// Each opening of the home starts again from "Eye of Groll".
/// </summary>
public sealed class ChangePlanetSkinInfinite : Component
{
    public const string KindKey = "TipoPianetaInfinite";
    public const int LastOfTheGrollsAsteroids = 3900;
    public const string LastOfTheGrollsPicture = "Player/last of the grolls 256";

    public infoPlanetStartScene? infoPlanetSCript;
    public List<string> skins = new();
    public int skinIndex;
    public GameObject? PreviousButtonSkin, NextButtonSkin;
    public Text? SizeText;
    public Transform? InfoPlanet;
    public float[] InfoPlanetPositionsX = new float[4];
    public Animator? anim;
    public Image? planetImage;

    /// <summary>The kinds open to an account, in picker order.</summary>
    public static List<string> UnlockedKinds(int asteroidsDestroyed, int playerLevel, float wastyConviction)
    {
        var kinds = new List<string> { PlanetKinds.EyeOfGroll.Name };
        if (asteroidsDestroyed > LastOfTheGrollsAsteroids) kinds.Add(PlanetKinds.TheLastOfTheGrolls.Name);
        if (playerLevel > 1) kinds.Add(PlanetKinds.EmptyVoid.Name);
        if (playerLevel > 3) kinds.Add(PlanetKinds.CorruptedEarth.Name);
        if (wastyConviction >= 1f) kinds.Add(PlanetKinds.Wasty.Name);
        return kinds;
    }

    protected override void Awake()
    {
        skinIndex = 0;
        Prefs.SetString(KindKey, PlanetKinds.EyeOfGroll.Name);
        ReadUnlockedKinds();
    }

    /// <summary>
    /// Reads the unlocked kinds again, keeping the one on show. The account's recruits can arrive from the server after
    /// the home opened.
    /// </summary>
    public void RefreshUnlockedKinds()
    {
        var shown = skinIndex >= 0 && skinIndex < skins.Count ? skins[skinIndex] : null;
        ReadUnlockedKinds();
        skinIndex = shown == null ? 0 : Math.Max(0, skins.IndexOf(shown));
    }

    private void ReadUnlockedKinds()
    {
        skins = UnlockedKinds(Prefs.GetInt("AstDestroyed"), Prefs.GetInt("PlayerLevel_INFINITE"), Prefs.GetFloat("WastyConvincimento_INFINITE"));
        var flips = skins.Count > 1;
        PreviousButtonSkin?.SetActive(flips);
        NextButtonSkin?.SetActive(flips);
    }

    protected override void Start() => ApplySkin();

    public void NextSkin()
    {
        skinIndex = skinIndex + 1 >= skins.Count ? 0 : skinIndex + 1;
        ApplySkin();
    }

    public void PreviousSkin()
    {
        skinIndex = skinIndex - 1 < 0 ? skins.Count - 1 : skinIndex - 1;
        ApplySkin();
    }

    /// <summary>Stores and shows the kind at <see cref="skinIndex"/>.</summary>
    public void ApplySkin()
    {
        if (skins.Count == 0) return;
        skinIndex = Math.Clamp(skinIndex, 0, skins.Count - 1);
        var kind = skins[skinIndex];
        Prefs.SetString(KindKey, kind);
        DisableAnim();

        (string Size, int Offset)? look = kind switch
        {
            "Eye of Groll" => ("Size: Big", 0),
            "The last of the Grolls" => ("Size: More bigger", 1),
            "Empty Void" => ("Size: Tend to Medium", 2),
            "Corrupted Earth" => ("Size: Small", 3),
            "Wasty" => ("Size: Medium", 3),
            _ => null,
        };
        if (kind == PlanetKinds.TheLastOfTheGrolls.Name)
        {
            if (planetImage != null) planetImage.sprite = Qel.Engine.Resources.Assets.LoadSprite(LastOfTheGrollsPicture);
            if (anim != null)
            {
                anim.enabled = true;
                anim.SetBool("Exit", false);
                anim.SetTrigger("LastOfGrollsUP");
            }
            ExtraEffect?.SetActive(true);
        }
        if (look is { } l)
        {
            if (SizeText != null) SizeText.text = l.Size;
            if (InfoPlanet?.GameObject.GetComponent<BounceObjectLocalPos>() is { } bob && l.Offset < InfoPlanetPositionsX.Length)
                bob.startPosition = bob.startPosition with { X = InfoPlanet.Pivot.X - InfoPlanetPositionsX[l.Offset] };
        }
        infoPlanetSCript?.LoadPlanetsTexturesAndTexts(kind);
    }

    /// <summary>Stops the picture's special animation.</summary>
    public void DisableAnim()
    {
        if (anim != null)
        {
            anim.SetBool("Exit", true);
            anim.enabled = false;
        }
        ExtraEffect?.SetActive(false);
        if (planetImage != null) planetImage.color = Color.White;
    }

    /// <summary>Child 1 of the picture: The last of the Grolls' extra effect.</summary>
    private GameObject? ExtraEffect => planetImage != null && planetImage.transform.ChildCount > 1 ? planetImage.transform.GetChild(1).GameObject : null;
}
