using System.Collections;
using System.Globalization;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// A level's scrolling background: it moves down, puts <see cref="tolm"/> back once it ran far enough, sets its
/// speed at a few scores and speeds up slowly. The members differ only in their values.
/// </summary>
public abstract class LevelBackground : NetBehaviour
{
    public GameObject? Player;
    public float scrollSpeed;
    public GameObject? tolm;
    public Text? Score;

    protected abstract float WrapLimit { get; }
    protected virtual Vector3 ResetPosition => new(0, 0, 300);
    protected abstract (int Score, float Speed)[] SpeedSets { get; }
    protected virtual float RampPeriod => 30f;
    protected abstract float RampStep(int score);
    protected virtual float Cap => 0.3f;
    protected virtual bool PerSecond => false;
    protected virtual bool StartsRamp => true;

    protected bool PlayerThere => Player != null && !Player.IsDestroyed;
    protected virtual bool Runs => PlayerThere;
    protected virtual bool Ramps => PlayerThere;

    protected int ScoreNow => Score != null && int.TryParse(Score.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : -1;

    protected override void Start()
    {
        Player ??= GameObject.Find(ManagerTolm.LocalName);
        if (StartsRamp) StartCoroutine(nameof(BGSpeed1));
    }

    protected override void Update()
    {
        Player ??= GameObject.Find(ManagerTolm.LocalName);
        if (!Runs) return;
        transform.Translate(0, -(PerSecond ? scrollSpeed * Time.DeltaTime : scrollSpeed));
        if (tolm != null && tolm.Transform.LocalPosition.Y < WrapLimit) tolm.Transform.LocalPosition = ResetPosition;
        var s = ScoreNow;
        foreach (var (at, speed) in SpeedSets) if (s == at) scrollSpeed = speed;
        AfterScroll();
    }

    protected virtual void AfterScroll() { }

    private IEnumerator BGSpeed1()
    {
        yield return new WaitForSeconds(RampPeriod);
        if (!Ramps) yield break;
        scrollSpeed = scrollSpeed < Cap ? MathF.Min(Cap, scrollSpeed + RampStep(ScoreNow)) : Cap;
        StartCoroutine(nameof(BGSpeed1));
    }
}

/// <summary>Level 1's background (and that of other scenes: the wrap is shorter in "Level1").</summary>
public sealed class BG2 : LevelBackground
{
    protected override float WrapLimit => Player?.Scene?.Name == "Level1" ? -960 : -1140;
    protected override (int, float)[] SpeedSets { get; } = { (87, 0.014f), (190, 0.014f) };
    protected override float RampStep(int score) => 0.05f;
}

/// <summary>The two-player level's background: the host starts it on both devices with one call.</summary>
public sealed class BG_LV1_on : LevelBackground
{
    private static readonly NetMessages<BG_LV1_on> Messages = NetMessages.For<BG_LV1_on>(nameof(BG_LV1_on))
        .Rpc(nameof(Rpc_START), b => b.OnStartCall())
        .Register();

    protected override float WrapLimit => -960;
    protected override (int, float)[] SpeedSets { get; } = { (87, 1.4f), (190, 1.4f) };
    protected override float RampStep(int score) => 0.05f;
    protected override float Cap => 3f;
    protected override bool PerSecond => true;
    protected override bool StartsRamp => false;
    private bool Alive => PlayerThere && Player!.GetComponent<ManagerTolm>() is { isAlive: true };
    protected override bool Runs => Alive;
    protected override bool Ramps => Alive;

    protected override void Start() => StartCoroutine(nameof(StartUp));

    public IEnumerator StartUp()
    {
        scrollSpeed = 1.4f;
        if (!IsServer) yield break;
        yield return new WaitForSeconds(19f);
        Rpc_START();
    }

    public void Rpc_START() => Messages.Send(this, nameof(Rpc_START));

    private void OnStartCall()
    {
        Player = GameObject.Find(ManagerTolm.LocalName);
        StartCoroutine("BGSpeed1");
    }
}

/// <summary>Level 2's background, tinted while dark matter passes.</summary>
public sealed class BG_LV2 : LevelBackground
{
    public GameObject? spazio_sprite;
    public bool materia_arr;
    public float green = 1;
    public int mo3_attivi;
    /// <summary>Level 2's third enemy pool, whose members keep the dark matter on from score 115.</summary>
    public GameObject[] thirdPool = Array.Empty<GameObject>();

    protected override float WrapLimit => -2370;
    protected override (int, float)[] SpeedSets { get; } = { (87, 0.014f), (160, 0.014f) };
    protected override float RampStep(int score) => score < 115 ? 0.03f : 0.005f;
    protected override bool Ramps => PlayerThere && ScoreNow < 160;

    protected override void AfterScroll()
    {
        var s = ScoreNow;
        if (s == 87) materia_arr = true;
        if (s == 113) materia_arr = false;
        if (s >= 115)
        {
            mo3_attivi = thirdPool.Count(o => o.ActiveSelf);
            if (mo3_attivi == 0) materia_arr = false;
            mo3_attivi = 0;
        }
        if (materia_arr && green > 0) green -= 0.2f * Time.DeltaTime;
        else if (!materia_arr && green < 1) green += 0.2f * Time.DeltaTime;
        else return;
        Tint(spazio_sprite, green);
    }

    internal static void Tint(GameObject? o, float green)
    {
        var c = new Color(1, green, 1, 1);
        if (o?.GetComponent<SpriteRenderer>() is { } sr) sr.color = c;
        else if (o?.GetComponent<Image>() is { } img) img.color = c;
    }
}

public sealed class BG_LV3 : LevelBackground
{
    protected override float WrapLimit => -1459;
    protected override (int, float)[] SpeedSets { get; } = { (75, 0.014f), (160, 0.014f) };
    protected override float RampStep(int score) => score < 115 ? 0.02f : 0.005f;
    protected override float Cap => 0.2f;
    protected override bool Ramps => PlayerThere && ScoreNow < 160;
}

/// <summary>Level 4's background; level 5's differs only in where it wraps.</summary>
public class BG_LV4 : LevelBackground
{
    protected override float WrapLimit => -1761;
    protected override (int, float)[] SpeedSets { get; } = { (52, 0.014f), (87, 0.014f), (160, 0.014f) };
    protected override float RampPeriod => 40f;
    protected override float RampStep(int score) => score < 115 ? 0.03f : 0.005f;
    protected override bool Ramps => PlayerThere && ScoreNow < 160;
}

public sealed class BG_LV5 : BG_LV4
{
    protected override float WrapLimit => -1711;
}

public sealed class BG_MAERITIOS : LevelBackground
{
    protected override float WrapLimit => -1761;
    protected override (int, float)[] SpeedSets { get; } = { (13, 0.29f), (46, 0.014f) };
    protected override float RampStep(int score) => 0.05f;
    protected override bool Runs => true;
}

public sealed class BG_MOGRON : LevelBackground
{
    protected override float WrapLimit => -1304;
    protected override Vector3 ResetPosition => new(0, -153, 0);
    protected override (int, float)[] SpeedSets { get; } = { (13, 0.29f), (46, 0.014f) };
    protected override float RampStep(int score) => 0.05f;
    protected override bool Runs => true;
}

/// <summary>Voral's background, reddened while the boss is enraged (the tint never goes back).</summary>
public sealed class BG_VORAL : LevelBackground
{
    public GameObject? spazio_image;
    public GameObject? BOSS;
    public float green = 1;
    /// <summary>The boss's rage, as its behaviour reports it.</summary>
    public Func<bool>? Enrage;

    protected override float WrapLimit => -2370;
    protected override (int, float)[] SpeedSets { get; } = { (13, 0.29f), (46, 0.014f) };
    protected override float RampStep(int score) => 0.03f;
    protected override bool Runs => GameObject.Find(ManagerTolm.LocalName) != null && BOSS != null && !BOSS.IsDestroyed;

    protected override void AfterScroll()
    {
        if (Enrage?.Invoke() != true || green <= 0) return;
        green -= 0.2f * Time.DeltaTime;
        BG_LV2.Tint(spazio_image, green);
    }
}

/// <summary>
/// Square tiles of a level's sky laid over its scrolling background, so no edge of the long picture ever shows. The
/// tiles follow the background's fall and ignore its jump back up, so the wrap shows no seam and no jump either.
/// </summary>
public sealed class SeamlessSky : Component
{
    public const float Tile = 540f;

    public GameObject? Follow;
    public readonly List<Transform> Tiles = new();

    private float offset;
    private float lastY = float.NaN;

    /// <summary>Lays the tiles just above <paramref name="background"/> among its siblings, in its picture and tint.</summary>
    public static SeamlessSky Lay(Image background)
    {
        var parent = background.transform.Parent!;
        var node = UiBuilder.Node("Seamless Sky", parent, Vector2.Zero, new Vector2(Tile, Tile));
        node.Transform.SetSiblingIndex(background.transform.GetSiblingIndex() + 1);
        var sky = node.AddComponent<SeamlessSky>(s => s.Follow = background.gameObject);
        for (var k = 0; k < 4; k++)
        {
            var tile = UiBuilder.Picture("Tile " + k, node.Transform, background.sprite?.Path, Vector2.Zero, new Vector2(Tile + 1, Tile + 1), background.color);
            tile.raycastTarget = false;
            sky.Tiles.Add(tile.transform);
        }
        sky.Place();
        return sky;
    }

    protected override void LateUpdate()
    {
        if (Follow == null || Follow.IsDestroyed) return;
        var y = Follow.Transform.LocalPosition.Y;
        if (!float.IsNaN(lastY) && y < lastY) offset = (offset - (lastY - y)) % Tile;
        lastY = y;
        // The levels tint their ground as they go; the tiles wear the same tint.
        if (Follow.GetComponent<Image>() is { } ground)
            foreach (var t in Tiles)
                if (t.GameObject.GetComponent<Image>() is { } tile) tile.color = ground.color;
        Place();
    }

    private void Place()
    {
        var o = offset < 0 ? offset + Tile : offset;
        for (var k = 0; k < Tiles.Count; k++) Tiles[k].LocalPosition = new Vector3(0, o + (k - 2) * Tile, 0);
    }
}
