using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;

namespace Qel.Game.OnlineScriptsDef.progress;

/// <summary>What the prizes share: the prize's own material, the aura's particles, and the "no token left" test.</summary>
public static class PrizeParts
{
    public const string Cutoff = "_Cutoff";
    public const string ColorProperty = "_Color";
    public const string TokenTag = "Token";

    /// <summary>
    /// The prize's own material instance (made on first use): its image's, its sprite's, or, on a prize object that
    /// holds its picture among halo and aura, the picture's.
    /// </summary>
    public static Material? MaterialOf(GameObject o)
    {
        if (o.GetComponent<Image>() is { } image) return image.material ??= new Material(o.Name + " prize");
        if (o.GetComponent<SpriteRenderer>() is { } sprite) return sprite.material;
        return o.GetComponentInChildren<PrizeDissolveLook>(true) is { } look && look.gameObject != o ? MaterialOf(look.gameObject) : null;
    }

    public static bool NoTokenLeft() => GameObject.FindGameObjectsWithTag(TokenTag).All(t => !t.ActiveInHierarchy);

    public static void StartSize(ParticleSystem? ps, float min, float max)
    {
        if (ps != null) ps.main.startSize = new MinMax(min, max);
    }

    public static float SizeMultiplier(ParticleSystem? ps) => ps?.sizeOverLifetime.startMultiplier ?? 1f;

    public static void SetSizeMultiplier(ParticleSystem? ps, float m)
    {
        if (ps == null) return;
        // The shrink phase takes away more than the growth gave: a size below 0 draws nothing, so it stops at 0.
        m = MathF.Max(0f, m);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.startMultiplier = m;
        ps.sizeOverLifetime.endMultiplier = m;
    }
}

/// <summary>The plain prize: a tap flares the "HALO" light and fades the prize by 0.25 alpha a frame; then its token shows.</summary>
public sealed class LightPremio : Component
{
    public GameObject? frasepremio;
    public GameObject? token_wow;
    public Color newColor;
    public float alfa = 25;
    public float r = 1, g = 1, b = 1;
    public bool token;
    public bool transparent;

    protected override void Awake() => Paint();

    private void Paint()
    {
        newColor = new Color(r, g, b, alfa);
        PrizeParts.MaterialOf(gameObject)?.SetColor(PrizeParts.ColorProperty, newColor);
    }

    protected override void OnMouseUpAsButton() => Tap();

    public void Tap()
    {
        if (!enabled) return;
        if (GameObject.Find("HALO")?.GetComponent<HALOColor>() is not { } halo) return;
        halo.expand = true;
        token = transparent = true;
    }

    protected override void Update()
    {
        if (transparent)
        {
            alfa -= 0.25f;
            Paint();
        }
        if (token && PrizeParts.NoTokenLeft())
        {
            token_wow?.SetActive(true);
            frasepremio?.GetComponent<Qel.Engine.Animation.Animator>()?.SetTrigger("FadeOUT");
            token = false;
        }
    }
}

/// <summary>Level 1's prize: a tap dissolves it over 2 s while its aura grows, then the aura shrinks for 2 s; its next object shows once no token is left.</summary>
public sealed class LightPremio_LV1 : Component
{
    public float timer;
    public GameObject? Premio;
    public GameObject? aura;
    public bool aura_down;
    public float alfa;
    public bool token;
    public bool transparent;
    public ParticleSystem? ps;

    protected override void Awake()
    {
        ps = aura?.GetComponent<ParticleSystem>();
        alfa = PrizeParts.MaterialOf(gameObject)?.GetFloat(PrizeParts.Cutoff) ?? 0;
    }

    public void Mouse_UP()
    {
        if (enabled) token = transparent = true;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (transparent)
        {
            alfa += dt * 0.1f;
            PrizeParts.MaterialOf(gameObject)?.SetFloat(PrizeParts.Cutoff, alfa);
            PrizeParts.SetSizeMultiplier(ps, PrizeParts.SizeMultiplier(ps) + dt * 0.4f);
            timer += dt;
            if (timer >= 2)
            {
                transparent = false;
                aura_down = true;
                timer = 0;
            }
        }
        if (aura_down)
        {
            PrizeParts.SetSizeMultiplier(ps, PrizeParts.SizeMultiplier(ps) - dt * 1.5f);
            timer += dt;
            if (timer >= 2)
            {
                aura_down = false;
                timer = 0;
                PrizeParts.StartSize(ps, 2, 3);
            }
        }
        if (token && PrizeParts.NoTokenLeft())
        {
            Premio?.SetActive(true);
            token = false;
        }
    }
}

/// <summary>The dissolving prizes of levels 2 to 5 and of the bosses: a "_Cutoff" rate and three bands of aura start sizes over 4 s.</summary>
public abstract class DissolvingPrize : Component
{
    public float timer;
    public GameObject? aura;
    public float alfa;
    public bool transparent;
    public ParticleSystem? ps;

    protected abstract float Rate { get; }
    /// <summary>The start sizes while the timer is 0–2 s, above 2 and below 3 s, and from 3 s; null leaves it.</summary>
    protected abstract (float, float)?[] Sizes { get; }

    protected override void Awake()
    {
        ps = aura?.GetComponent<ParticleSystem>();
        alfa = PrizeParts.MaterialOf(gameObject)?.GetFloat(PrizeParts.Cutoff) ?? 0;
    }

    /// <summary>One frame of the dissolve; true in the frame it ends.</summary>
    protected bool Dissolve()
    {
        if (!transparent) return false;
        var dt = Time.DeltaTime;
        alfa += dt * Rate;
        PrizeParts.MaterialOf(gameObject)?.SetFloat(PrizeParts.Cutoff, alfa);
        var band = timer <= 2 ? 0 : timer < 3 ? 1 : 2;
        if (Sizes[band] is var (min, max)) PrizeParts.StartSize(ps, min, max);
        timer += dt;
        if (timer < 4) return false;
        transparent = false;
        return true;
    }
}

/// <summary>A level prize of levels 2 to 5: <see cref="Mouse_UP"/> dissolves it; its next object shows once no token is left.</summary>
public abstract class LevelPrize : DissolvingPrize
{
    public GameObject? Premio;
    public bool token;

    public void Mouse_UP()
    {
        if (enabled) token = transparent = true;
    }

    protected override void Update()
    {
        if (Dissolve()) timer = 0;
        if (token && PrizeParts.NoTokenLeft())
        {
            Premio?.SetActive(true);
            token = false;
        }
    }
}

public sealed class LightPremio_LV2 : LevelPrize
{
    protected override float Rate => 1f;
    protected override (float, float)?[] Sizes => new (float, float)?[] { (2, 4), (1, 3), (1, 2) };
}

public sealed class LightPremio_LV3 : LevelPrize
{
    protected override float Rate => 0.35f;
    protected override (float, float)?[] Sizes => new (float, float)?[] { (2, 4), (1, 3), (1, 2) };
}

public sealed class LightPremio_LV4 : LevelPrize
{
    protected override float Rate => 0.25f;
    protected override (float, float)?[] Sizes => new (float, float)?[] { (2, 3), (1, 3), (1, 2) };
}

public sealed class LightPremio_LV5 : LevelPrize
{
    protected override float Rate => 0.35f;
    protected override (float, float)?[] Sizes => new (float, float)?[] { (2, 3), (1, 3), (1, 2) };
}

/// <summary>A boss prize: it lights by itself once, when its boss is dead.</summary>
public abstract class BossPrize : DissolvingPrize
{
    protected abstract bool BossDead { get; }

    protected static bool Dead(GameObject? boss) => boss?.GetComponent<AI_stats>() is { } s && s.HP <= 0;

    protected override void Update()
    {
        if (BossDead && timer == 0 && !transparent)
        {
            transparent = true;
            aura?.SetActive(true);
        }
        Dissolve();
    }
}

public sealed class LightPremio_VORAL : BossPrize
{
    public GameObject? VORAL;
    protected override bool BossDead => Dead(VORAL);
    protected override float Rate => alfa < 0.0007f ? 0.003f : 0.3f;
    protected override (float, float)?[] Sizes => new (float, float)?[] { (2, 4), (1, 3), (1, 2) };
}

public sealed class LightPremio_MOGRON : BossPrize
{
    public GameObject? MOGRON;
    protected override bool BossDead => Dead(MOGRON);
    protected override float Rate => 0.35f;
    protected override (float, float)?[] Sizes => new (float, float)?[] { null, null, (1, 2) };
}

public sealed class LightPremio_NAESAL : BossPrize
{
    public GameObject? NAESAL;
    protected override bool BossDead => Dead(NAESAL);
    protected override float Rate => 0.25f;
    protected override (float, float)?[] Sizes => new (float, float)?[] { null, null, (1, 2) };
}

public sealed class LightPremio_MAERITIOS : BossPrize
{
    public int HP_MAE = 9;
    protected override bool BossDead => HP_MAE < 1;
    protected override float Rate => 0.35f;
    protected override (float, float)?[] Sizes => new (float, float)?[] { null, null, (1, 2) };
}

/// <summary>The boss loot prize: a tap starts the first enabled boss table of its parent and takes the prize away.</summary>
public sealed class Premio1 : Component
{
    public GameObject? premio_parent;

    protected override void OnMouseUpAsButton() => Tap();

    public void Tap()
    {
        if (!enabled || premio_parent == null) return;
        LootPanel?[] tables = { premio_parent.GetComponent<Mogron_loot>(), premio_parent.GetComponent<Maeritios_loot>(), premio_parent.GetComponent<Naesal_loot>() };
        foreach (var table in tables)
        {
            if (table is not { enabled: true }) continue;
            table.loot = true;
            enabled = false;
            gameObject.SetActive(false);
        }
    }
}

/// <summary>Drops the prize into place at 1 unit a frame, then lets it bob.</summary>
public sealed class VerticalPremio : Component
{
    protected override void Update()
    {
        var p = transform.LocalPosition;
        if (p.Y > 0)
        {
            var to = new Vector3(0, 0, p.Z);
            var d = to - p;
            var len = d.Length();
            transform.LocalPosition = len <= 1f ? to : p + d / len;
            p = transform.LocalPosition;
        }
        if (p.Y > 0) return;
        if (GetComponent<BounceObject>() is { } bounce) bounce.enabled = true;
        enabled = false;
    }
}

/// <summary>The prize's coin burst: its particles grow 3.7 s in, and again 2 s later.</summary>
public sealed class Animation_Coins_Premio : Component
{
    public ParticleSystem? ps;

    protected override void Awake()
    {
        ps = GetComponent<ParticleSystem>();
        StartCoroutine(nameof(Wait_to_Grow));
    }

    private IEnumerator Wait_to_Grow()
    {
        yield return new WaitForSeconds(3.7f);
        PrizeParts.StartSize(ps, 1, 2);
        yield return new WaitForSeconds(2f);
        PrizeParts.StartSize(ps, 2, 3);
    }
}

/// <summary>How a dissolving prize looks: its picture fades as its "_Cutoff" rises to <see cref="fullAt"/>.</summary>
public sealed class PrizeDissolveLook : Component
{
    public float fullAt = 0.2f;

    protected override void LateUpdate()
    {
        if (GetComponent<Image>() is not { } image || image.material is not { } m) return;
        var gone = fullAt > 0 ? Math.Clamp(m.GetFloat(PrizeParts.Cutoff) / fullAt, 0f, 1f) : 0f;
        image.color = image.color with { a = 1f - gone };
    }
}

/// <summary>Takes the prize, its halo and aura off the screen once the end panel is up.</summary>
public sealed class PrizeAway : Component
{
    public GameObject? endPanel;

    protected override void LateUpdate()
    {
        if (endPanel is { ActiveSelf: true }) gameObject.SetActive(false);
    }
}
