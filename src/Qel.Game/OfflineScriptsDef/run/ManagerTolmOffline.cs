using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The player's planet in an Infinite galaxy run: its stats from the stored planet choice, its look, the health bar
/// and floating texts, and (in the other files of this class) hits, bleeding, stun, pick-ups and death.
/// The two-player side plugs in through the partial hooks at the end of this file; without it a two-player copy
/// neither owns itself nor hosts, so it acts on nothing.
/// </summary>
public partial class ManagerTolmOffline : Component
{
    public const string PlanetTypeKey = "TipoPianetaInfinite";
    public const string AstDestroyedKey = "AstDestroyed";
    public const string AstDodgedKey = "AstDodged";
    public const string TotalGamesKey = "TotalGames_INFINITE";
    public const string QuestStepKey = "VazaQuestline_Infinite";

    /// <summary>Destroyed asteroids above which "The last of the Grolls" awakens (its own stats and regeneration).</summary>
    public const int LastOfTheGrollsAwakening = 3900;
    public const int HealthBonusAstDestroyed = 1493;
    public const int DodgeBonusAstDodged = 880;

    public Component? MassAttraction;
    public bool level_is_safe;
    public bool isAlive;
    public bool isRessing;
    public int RNG;
    public GameObject? Player;
    public GameObject? space_barrier_oggetto;
    public Animator? spaceBarrierAnim;
    public Text? space_barrier;
    public bool space_barrier_bool;
    public Text? expUP;
    public Animator? expUpAnim;
    public Color colorTextYellow = new(1f, 0.8957242f, 0f, 1f);
    public Color colorTextRed = new(1f, 0.04370568f, 0f, 1f);
    public Text? Heal_ME;
    public Animator? healMeAnim;
    public Text? danno_sub_txt;
    public Animator? dannoSubAnim;
    public Text? dodge_txt;
    public Animator? dodgeAnim;
    public Text? HP_text;
    public GameObject? bleedTxt;
    public GameObject? stunTxt;
    public GameObject? bleed_effect;
    public GameObject? stun_effect;
    public ParticleSystem.EmissionModule? bleed_part_emission;
    public byte bleedQueue;
    public byte stunQueue;
    public int bleed_cycles_counter;
    public int max_bleeding_cycles;
    public bool isBleeding;
    public int lastBleedingDamage;
    public PlayerMovementOffline? dragMovements;
    public Image? HP_image;
    public int danno_subito;
    public int old_HP;
    public int HP;
    public int HP_MAX;
    public int Reg_HP;
    public float Speed;
    public int DEF;
    public int DODGE;
    public int RNG_dodge;
    public int percentageToEnableLowHealth;
    public float EXP;
    public float exp_from_AI;
    public Text? AI_EXP_txt;
    public Animator? aiExpAnim;
    public int currentYellowCoins;
    public int lastYellowCoins;
    public int currentOrangeCoins;
    public int lastOrangeCoins;
    public int Vita_heal;
    public int asteroidsDestroyed;
    public int asteroidsDodged;
    public bool isAlreadyDead;
    public Animator? anim;
    public GameObject? animDead;
    public GameObject? animDeadYellowEssences;
    public GameObject? animDeadRedEssences;
    public GameObject? YouDiedObj;
    public GameObject? LowHealthEffect;
    public Animator? LowHealthAnim;
    public GameObject? RessEffect;
    public bool isEndingLowHealthEffectAnim;
    public float pivotLowHealthOffset;
    public Transform? grollFX;
    public Transform? emptyFX;
    public Transform? corrEarthFX;
    public bool asteroidsQuest;
    public bool resourcesQuest;
    public bool artifactQuest;
    public string astName = "";
    public Image? myImage;
    public string planetName = "";
    public Vector3 lastLocalPos;
    public byte lastLocalPosChecks;
    public bool statsAlreadySaved;

    /// <summary>The run is shared with another device through the lobby service.</summary>
    private static bool Online => GameManagerInfinite.isPlayingOnline;

    /// <summary>This copy is the device's own planet: always in single play; in a two-player run the service says so.</summary>
    public bool IsOwnCopy
    {
        get
        {
            if (!Online) return true;
            var mine = false;
            NetworkIsMine(ref mine);
            return mine;
        }
    }

    /// <summary>This device resolves hits and pick-ups: always in single play; in a two-player run the service's host.</summary>
    public bool ResolvesContacts
    {
        get
        {
            if (!Online) return true;
            var host = false;
            NetworkIsHost(ref host);
            return host;
        }
    }

    // ---- set-up ----

    protected override void Awake()
    {
        if (Online && gameObject.Name == "Player")
        {
            // The single-play planet of the scene gives way to the two planets the lobby service spawns.
            GameObject.Destroy(gameObject);
            return;
        }
        asteroidsDodged = 0;
        asteroidsDestroyed = 0;
        isAlive = true;
        myImage = GetComponent<Image>();
        Player ??= gameObject;
        dragMovements ??= GetComponent<PlayerMovementOffline>();
        if (Online)
        {
            SetUpSpawnedCopy();
            return;
        }
        RemoveOnlineComponents();
        GameObject.Destroy(GameObject.Find("Image HP back 2"));
        InitLocalPlayer();
        planetName = Prefs.GetString(PlanetTypeKey);
    }

    /// <summary>Turns the stored planet choice into stats and looks; also run for the own planet of a two-player run.</summary>
    public void InitLocalPlayer()
    {
        var type = Prefs.GetString(PlanetTypeKey);
        var kind = PlanetKinds.Find(type);
        // A kind never upgraded has all its points open.
        var points = kind == null ? ZidivurIvuvoZevivizu.maxPointsToEvolve : Prefs.GetInt(kind.PointsKey, ZidivurIvuvoZevivizu.maxPointsToEvolve);
        var evolution = kind?.EvolutionKey is { } evoKey ? Prefs.GetInt(evoKey) : 0;
        ApplyKind(kind, points, evolution, Prefs.GetInt(AstDestroyedKey));

        if (Prefs.GetInt(AstDestroyedKey) > HealthBonusAstDestroyed) AddHealth(30);
        if (Prefs.GetInt(AstDodgedKey) > DodgeBonusAstDodged) DODGE += 40;

        WireHud("HP", "Image HP");
        SetLowHPFX();
        FillHPBarAndText();
        percentageToEnableLowHealth = HP / 3;
        CheckQuests();
    }

    /// <summary>
    /// The partner's copy in a two-player run, from its "init" event: the same kind rules with the partner's points,
    /// without evolutions, and the two account bonuses as flags.
    /// </summary>
    public void InitPartnerStats(string type, int points, bool healthBonus, bool dodgeBonus)
    {
        WireHud("HP 2", "Image HP 2");
        if (GameObject.Find("Minor UI canvas")?.Transform is { ChildCount: > 0 } minor) YouDiedObj = minor.GetChild(0).GameObject;
        planetName = type;
        // The partner's destroyed-asteroid count is not sent; its "The last of the Grolls" is always awake.
        ApplyKind(PlanetKinds.Find(type), points, evolution: 0, astDestroyed: int.MaxValue);
        if (healthBonus) AddHealth(30);
        if (dodgeBonus) DODGE += 40;
        FillHPBarAndText();
        percentageToEnableLowHealth = 999;
    }

    private void ApplyKind(PlanetKind? kind, int points, int evolution, int astDestroyed)
    {
        if (kind == null) return;
        var n = PlanetKinds.UpgradesMade(points);
        if (kind == PlanetKinds.EyeOfGroll)
        {
            LightUpgradeEffects(grollFX, points, GrollEffects);
            if (QualitySettings.GetQualityLevel() == 0) SetSprite("Player/groll low");
            var evo = kind.Evolution(evolution);
            if (evo != null)
            {
                SetSprite(evolution switch
                {
                    1 => "Player/groll evolutions/groll blue",
                    2 => "Player/groll evolutions/groll green",
                    _ => "Player/groll evolutions/groll red",
                });
                AddEvolution(evo.Bonus);
            }
            AddBase(kind, n);
        }
        else if (kind == PlanetKinds.EmptyVoid || kind == PlanetKinds.CorruptedEarth)
        {
            var empty = kind == PlanetKinds.EmptyVoid;
            animDead = Sibling(animDead, empty ? 1 : 2);
            LightUpgradeEffects(empty ? emptyFX : corrEarthFX, points, empty ? EmptyEffects : EarthEffects);
            if (evolution < 1)
                SetSpriteByQuality(empty ? "Player/empty void low" : "Player/c earth low", empty ? "Player/empty void 256" : "Player/corrupted earth 256");
            else if (kind.Evolution(evolution) is { } evo)
            {
                SetSprite((empty, evolution) switch
                {
                    (true, 1) => "Player/empty evolutions/empty void blu 1",
                    (true, _) => "Player/empty evolutions/empty void red 1",
                    (false, 1) => "Player/earth evolutions/corr earth verde 1",
                    (false, _) => "Player/earth evolutions/corr earth viola 1",
                });
                AddEvolution(evo.Bonus);
            }
            var s = empty ? 0.74f : 0.72f;
            transform.LocalScale = new Vector3(s, s, s);
            AddBase(kind, n);
        }
        else if (kind == PlanetKinds.TheLastOfTheGrolls)
        {
            if (astDestroyed <= LastOfTheGrollsAwakening) return;
            AwakenLastOfTheGrolls();
            transform.LocalScale = new Vector3(1.02f, 1.02f, 1.02f);
            var S = kind.Stats;
            var U = kind.Increments;
            DEF = (int)S[0] + (int)(U[0] * n);
            old_HP = HP = HP_MAX = (int)S[1] + n * (int)U[1];
            DODGE = (int)S[2] + n * (int)U[2];
            Reg_HP = 1;
            Speed = S[3] + U[3] * n;
            StartCoroutine("HP_Reg");
        }
        else if (kind == PlanetKinds.Wasty)
        {
            SetSprite("Player/shop planets/wasty");
            AddBase(kind, n);
        }
    }

    /// <summary>Adds the kind's stats for n upgrades to what the planet object carries, truncating as the tables expect.</summary>
    private void AddBase(PlanetKind kind, int n)
    {
        var S = kind.Stats;
        var U = kind.Increments;
        DEF += (int)S[0] + (int)(U[0] * n);
        old_HP += (int)S[1] + n * (int)U[1];
        HP = HP_MAX = old_HP;
        DODGE += (int)S[2] + n * (int)U[2];
        Speed += S[3] + U[3] * n;
    }

    private void AddEvolution(float[] e)
    {
        DEF += (int)e[0];
        old_HP += (int)e[1];
        DODGE += (int)e[2];
        Speed += e[3];
    }

    private void AddHealth(int amount)
    {
        old_HP += amount;
        HP += amount;
        HP_MAX += amount;
    }

    private void AwakenLastOfTheGrolls()
    {
        SetSpriteByQuality("Player/lotg low", "Player/last of the grolls 256");
        anim = GetComponent<Animator>();
        if (anim != null)
        {
            anim.enabled = true;
            anim.SetTrigger("LastOfGrollsUP");
        }
        LotgAura?.SetActive(true);
    }

    /// <summary>Child 0 of the planet's child 1: the aura of "The last of the Grolls".</summary>
    private GameObject? LotgAura => transform.ChildCount > 1 && transform.GetChild(1).ChildCount > 0 ? transform.GetChild(1).GetChild(0).GameObject : null;

    private static GameObject? Sibling(GameObject? obj, int offset)
    {
        if (obj == null) return null;
        var parent = obj.Transform.Parent;
        var index = obj.Transform.GetSiblingIndex() + offset;
        return parent != null && index < parent.ChildCount ? parent.GetChild(index).GameObject : obj;
    }

    // Which of the two upgrade effects each points count lights, per kind (none are switched off).
    private static (bool first, bool second) GrollEffects(int p) => p switch
    {
        >= 8 => (false, false),
        7 or 6 or 5 => (true, false),
        >= 2 => (false, true),
        _ => (true, true),
    };

    private static (bool first, bool second) EmptyEffects(int p) => p switch
    {
        >= 7 => (false, false),
        6 or 5 => (true, false),
        >= 1 => (false, true),
        _ => (true, true),
    };

    private static (bool first, bool second) EarthEffects(int p) => p switch
    {
        >= 7 => (false, false),
        6 or 5 => (true, false),
        >= 2 => (false, true),
        _ => (true, true),
    };

    private static void LightUpgradeEffects(Transform? fx, int points, Func<int, (bool first, bool second)> rule)
    {
        var (first, second) = rule(points);
        if (first) SetChildActive(fx, 0, true);
        if (second) SetChildActive(fx, 1, true);
    }

    private static void SetChildActive(Transform? parent, int index, bool active)
    {
        if (parent != null && index < parent.ChildCount) parent.GetChild(index).GameObject.SetActive(active);
    }

    private void SetSprite(string path)
    {
        if (myImage != null) myImage.sprite = Assets.LoadSprite(path);
    }

    private void SetSpriteByQuality(string low, string high) => SetSprite(QualitySettings.GetQualityLevel() == 0 ? low : high);

    private void WireHud(string hpText, string hpImage)
    {
        if (bleed_effect != null) bleed_part_emission = bleed_effect.GetComponentInChildren<ParticleSystem>(true)?.emission;
        HP_text = GameObject.Find(hpText)?.GetComponent<Text>() ?? HP_text;
        HP_image = GameObject.Find(hpImage)?.GetComponent<Image>() ?? HP_image;
        var expAi = GameObject.Find("exp_AI");
        AI_EXP_txt = expAi?.GetComponent<Text>() ?? AI_EXP_txt;
        aiExpAnim = expAi?.GetComponent<Animator>() ?? aiExpAnim;
        expUpAnim = expUP?.GetComponent<Animator>();
        healMeAnim = Heal_ME?.GetComponent<Animator>();
        spaceBarrierAnim = space_barrier?.GetComponent<Animator>();
        dodgeAnim = dodge_txt?.GetComponent<Animator>();
        dannoSubAnim = danno_sub_txt?.GetComponent<Animator>();
    }

    /// <summary>Picks the low-health overlay that fits the screen's shape, and its particles' shift on narrow screens.</summary>
    public void SetLowHPFX()
    {
        pivotLowHealthOffset = 0;
        if (LowHealthEffect == null || LowHealthEffect.Transform.ChildCount < 3) return;
        var aspect = Screen.Width / (float)Screen.Height;
        int child;
        if (aspect > 0.73f) child = 2;
        else if (aspect > 0.53f) child = 0;
        else
        {
            child = 1;
            pivotLowHealthOffset = (0.5f - aspect) * 3f;
        }
        LowHealthEffect = LowHealthEffect.Transform.GetChild(child).GameObject;
        LowHealthAnim = LowHealthEffect.GetComponent<Animator>();
    }

    /// <summary>Arms the counting of the Vaza quest step in progress.</summary>
    public void CheckQuests()
    {
        switch (Prefs.GetInt(QuestStepKey))
        {
            case 1 or 3 or 4: asteroidsQuest = true; break;
            case 5 or 7: resourcesQuest = true; break;
            case 6: artifactQuest = true; break;
        }
    }

    public void FillHPBarAndText()
    {
        if (HP_text != null) HP_text.text = Numbers.Text(HP);
        if (HP_image != null) HP_image.fillAmount = HP_MAX > 0 ? HP / (float)HP_MAX : 0f;
    }

    /// <summary>The blurred copy of a galaxy: half the health, rounded down.</summary>
    public void SetBlurredLevelStats()
    {
        old_HP /= 2;
        HP = HP_MAX = old_HP;
        FillHPBarAndText();
        percentageToEnableLowHealth = HP / 3;
    }

    /// <summary>The instant-play galaxy's random boost, drawn from fewer looks the more often the galaxy restarts.</summary>
    public void Enable_INSTANTAPP_MODE()
    {
        if (Rand.Range(0, 9) <= 8) SetChildActive(grollFX, 0, true);
        if (Rand.Range(0, 2) == 0) SetChildActive(grollFX, 1, true);
        var m = Math.Clamp(9 - GameManagerInfinite_INSTANTAPP.restartTries, 5, 60);
        var k = Rand.Range(0, m - 1);
        var s = transform.LocalScale;
        switch (k)
        {
            case 0:
                SetSprite("Player/groll evolutions/groll blue");
                transform.LocalScale = s - new Vector3(0.02f);
                Boost(50, -6, 90, 0.04f);
                break;
            case 1:
                SetSprite("Player/groll evolutions/groll green");
                transform.LocalScale = s - new Vector3(0.03f);
                Boost(2, -1, 30, 0.02f);
                break;
            case 2:
                SetSprite("Player/groll evolutions/groll red");
                transform.LocalScale = s + new Vector3(0.01f);
                Boost(20, 0, 10, 0.01f);
                break;
            case 3:
                SetSprite("Player/last of the grolls 256");
                transform.LocalScale = new Vector3(1.02f);
                old_HP += 12; DEF += 3; DODGE -= 60; Speed -= 0.02f;
                anim = GetComponent<Animator>();
                if (anim != null)
                {
                    anim.enabled = true;
                    anim.SetTrigger("LastOfGrollsUP");
                }
                LotgAura?.SetActive(true);
                Reg_HP = 1;
                StartCoroutine("HP_Reg");
                break;
            default:
                DEF -= 2;
                break;
        }
        old_HP += 130;
        HP = HP_MAX = old_HP;
        DODGE += 60;
        Speed += 0.01f;
        FillHPBarAndText();
        percentageToEnableLowHealth = HP / 3;
    }

    private void Boost(int health, int defence, int dodge, float speed)
    {
        old_HP += health;
        DEF += defence;
        DODGE += dodge;
        Speed += speed;
        HP = HP_MAX = old_HP;
    }

    /// <summary>Adds the run's counters to the account's, once per planet.</summary>
    public void SaveStats()
    {
        if (statsAlreadySaved) return;
        statsAlreadySaved = true;
        Prefs.SetInt(AstDestroyedKey, Prefs.GetInt(AstDestroyedKey) + asteroidsDestroyed);
        Prefs.SetInt(AstDodgedKey, Prefs.GetInt(AstDodgedKey) + asteroidsDodged);
        Prefs.SetInt(TotalGamesKey, Prefs.GetInt(TotalGamesKey) + 1);
    }

    /// <summary>Leaving from a safe zone: the planet stops touching things and the run's end-of-run save starts.</summary>
    public void SaveCurrentGameStats()
    {
        SwitchOwnCollider(false);
        GameManagerInfinite.instance?.Score?.SetUpEssencesExpScores();
    }

    private void SwitchOwnCollider(bool on)
    {
        if (Player?.GetComponent<CircleCollider2D>() is { } c) c.enabled = on;
    }

    // ---- two-player hooks, filled in by the two-player side ----

    /// <summary>Whether the lobby service says this copy belongs to this device.</summary>
    partial void NetworkIsMine(ref bool mine);

    /// <summary>Whether this device is the lobby service's host.</summary>
    partial void NetworkIsHost(ref bool host);

    /// <summary>A planet spawned by the lobby service: its place under "1.UI Player" and its delayed two-player set-up.</summary>
    partial void SetUpSpawnedCopy();

    /// <summary>Single play: the lobby service's components on the planet go.</summary>
    partial void RemoveOnlineComponents();

    partial void SendDodge();
    partial void SendDanno(int damage);
    partial void SendBleed(int damagePerTick, int ticks);
    partial void SendStun(float seconds);
    partial void SendYellow(int essences);
    partial void SendOrange(int essences);
    partial void SendSpace(float seconds);
    partial void SendHeal(int healed);
    partial void SendKilled();
}
