using System.Collections;
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// A level's end drop on its panel. Once <see cref="loot"/> is set (after a wait on the level tables) it rolls once,
/// shows the drops, counts the inventory's free places against the drops and the new items still waiting, and posts
/// the drops that fit to our server as new items, or shows the warning whose discard buttons make them fit. OK is
/// open only once the drops fit and their posting ended, or none is left; one second after it the level is won.
/// The six tables are this one design over their item tables.
/// </summary>
public abstract class LootPanel : Component
{
    public const float WaitBeforeRoll = 7f, ButtonsAfter = 3f, WinAfter = 1f;
    public const int Attempts = 3;
    public const float RetryAfter = 2f;
    /// <summary>The drops' row on the panel: one in the middle, two side by side.</summary>
    public const float ItemsY = 75f;
    public static readonly Vector3 LeftPlace = new(-100, ItemsY, 0), RightPlace = new(100, ItemsY, 0);

    public int ier;
    public int new_items;
    public int new_items_raccolti;
    /// <summary>Each item's info text and drop object, by slot (index slot − 1).</summary>
    public GameObject?[] items_txt = Array.Empty<GameObject?>();
    public GameObject?[] items_obj = Array.Empty<GameObject?>();
    public int RNG;
    public GameObject?[] delete = Array.Empty<GameObject?>();
    public GameObject? warning_spazi;
    public int spazi_inv;
    public int drop_count;
    public int drop_search;
    public GameObject?[] drop = Array.Empty<GameObject?>();
    public Button? Ok;
    /// <summary>The experience prize shown when a boss drops nothing (boss tables).</summary>
    public GameObject? Exp_premio;
    /// <summary>The object that carries the boss level's ticker, which grants that prize (boss tables).</summary>
    public GameObject? Score;
    /// <summary>The panel's backdrop and title, shown while the drops are.</summary>
    public GameObject? backdrop;
    public bool loot;
    public float time;
    /// <summary>The panel's line for what went wrong with the drop (no seed, an item not kept).</summary>
    public Text? note;
    /// <summary>A draw source given instead of the run's seed (a whole number from a to b, both included).</summary>
    public Func<int, int, int>? draws;

    /// <summary>The table rolled: it rolls and posts once per level end.</summary>
    public bool rolled;
    /// <summary>The posting pass started; a second never starts.</summary>
    public bool posting;
    /// <summary>The posting pass ended (each kept drop answered, or given up).</summary>
    public bool posted;
    /// <summary>The drops the server refused or that could not be posted.</summary>
    public readonly List<string> unposted = new();

    public abstract LootTable Table { get; }

    /// <summary>Level tables wait after <see cref="loot"/> is set; boss tables run at once.</summary>
    protected virtual bool Waits => true;

    protected override void Awake()
    {
        if (drop.Length == 0) drop = new GameObject?[Table.DropSlots];
    }

    public void Start_Loot() => loot = true;

    protected override void Update()
    {
        if (!loot) return;
        if (Waits)
        {
            time += Time.DeltaTime;
            if (time <= WaitBeforeRoll) return;
        }
        loot = false;
        Loot_Table();
    }

    /// <summary>Rolls, shows and checks; once per level end.</summary>
    public void Loot_Table()
    {
        if (rolled) return;
        rolled = true;
        backdrop?.SetActive(true);
        if (Ok != null) Ok.interactable = false;
        StartCoroutine(nameof(Draw));
    }

    /// <summary>
    /// The end first, then the draw: a boss table waits for its fight's bank and sends the win report, since our
    /// server hands out the run's seed only with the run's accepted end; the roll is drawn from that seed, so the
    /// server takes exactly these items. No seed, no drop: the panel says why and OK opens.
    /// </summary>
    private IEnumerator Draw()
    {
        var draw = draws;
        if (draw == null)
        {
            if (GameObject.Find(LevelManagers.MainCamera)?.GetComponent<BossFrame>() is { } frame)
            {
                var ticker = Score?.GetComponent<ScoreManagerVORAL>();
                while (ticker != null && !ticker.go) yield return null;
                yield return frame.ReportWin();
            }
            else if (GameObject.FindObjectOfType<ScoreManagerLV1>() is { banked: true } level)
                while (!level.endPosted) yield return null;
            var refused = false;
            yield return progress.LevelRun.FetchSeed(r => refused = r);
            draw = progress.LevelRun.Draw;
            if (draw == null)
            {
                ShowOk();
                Say(refused ? "Our server did not take this run's end: no loot this time" : "Our server did not answer: this run's loot is lost");
                posted = true;
                OpenOk();
                yield break;
            }
        }
        ShowOk();
        var drops = Table.Roll(draw);
        foreach (var e in Table.Entries)
        {
            if (!drops[e.Slot - 1] || Slot(items_obj, e.Slot) is not { } o) continue;
            if (o.GetComponent<Button>() is { } b) b.interactable = false;
            o.SetActive(true);
            drop[e.Slot - 1] = o;
            drop_count++;
        }
        Layout();
        // Nothing drawn: the prize shows with the draw, not after the space check's round trip.
        if (drop_count == 0) NoDropPrize();
        StartCoroutine(nameof(Check));
        StartCoroutine(nameof(Attiva_Button));
    }

    /// <summary>OK shows with the draw, closed until the drops fit and were posted.</summary>
    private void ShowOk()
    {
        Ok?.gameObject.SetActive(true);
        if (Ok != null) Ok.interactable = false;
    }

    /// <summary>What the player must know about this drop: shown on the panel, and logged.</summary>
    private void Say(string text)
    {
        World.Current.Log.Warning($"{Table.Component}: {text}");
        if (note == null) return;
        note.text = note.text.Length == 0 ? text : note.text + "\n" + text;
        note.gameObject.SetActive(true);
    }

    private static GameObject? Slot(GameObject?[] objects, int slot) => slot >= 1 && slot <= objects.Length ? objects[slot - 1] : null;

    /// <summary>Two drops stand side by side: the lower slot's on the left.</summary>
    private void Layout()
    {
        if (drop_count != 2) return;
        drop_search = 0;
        for (ier = 0; ier < drop.Length; ier++)
        {
            if (drop[ier] is not { } o) continue;
            o.Transform.LocalPosition = drop_search == 0 ? LeftPlace : RightPlace;
            drop_search++;
        }
    }

    /// <summary>The free places and the waiting new items, read fresh from our server (a failed read keeps the stored keys).</summary>
    private IEnumerator Check()
    {
        foreach (var (path, list) in new[] { (PlanetDataEndpoints.GetItemsSlot, SlotKeys.Inventory), (PlanetDataEndpoints.GetNewItems, SlotKeys.NewItem) })
        {
            var call = CampaignServer.Post(path);
            yield return call;
            if (PlanetDataReads.Slots(call, path) is { } slots) SlotKeys.Store(list, slots);
        }
        spazi_inv = Count(SlotKeys.Inventory, empty: true);
        new_items_raccolti = Count(SlotKeys.NewItem, empty: false);
        Fit();
    }

    private static int Count(string list, bool empty) =>
        Enumerable.Range(1, SlotListWire.Slots).Count(n => (Prefs.GetString(SlotKeys.Of(list, n)).Length == 0) == empty);

    /// <summary>A boss table's experience prize for a boss that dropped nothing; none on the level tables.</summary>
    protected virtual void BossPrize(ScoreManagerVORAL ticker) { }

    private bool prized;

    /// <summary>Nothing dropped at all (not: all discarded): a boss table shows its prize and has the ticker grant it, once.</summary>
    private void NoDropPrize()
    {
        if (prized || discarded || !HasBossPrize) return;
        prized = true;
        Exp_premio?.SetActive(true);
        if (Score?.GetComponent<ScoreManagerVORAL>() is { } ticker) BossPrize(ticker);
        else World.Current.Log.Warning($"{Table.Component}: no boss ticker on 'Score', the prize is not granted");
    }

    /// <summary>The experience a boss table grants when nothing drops; 0 on the level tables.</summary>
    public virtual int PrizeExp => 0;

    private bool HasBossPrize => PrizeExp > 0;

    private bool discarded;

    public bool Fits => spazi_inv >= drop_count + new_items_raccolti;

    /// <summary>No drop left: nothing to post, the warning goes and OK opens. Drops that fit are posted; others warn.</summary>
    private void Fit()
    {
        if (drop_count == 0)
        {
            HideWarning();
            posted = true;
            NoDropPrize();
            OpenOk();
        }
        else if (Fits)
        {
            HideWarning();
            Set_New_Items();
        }
        else Warning_Spazi_Inv();
    }

    public void Set_New_Items()
    {
        if (posting) return;
        posting = true;
        StartCoroutine(nameof(Set_New_Items_Online));
    }

    public void Warning_Spazi_Inv()
    {
        warning_spazi?.SetActive(true);
        // A discard button shows under each drop kept; one for an empty slot would do nothing.
        for (var i = 0; i < delete.Length; i++)
        {
            if (delete[i] is not { } b) continue;
            var o = i < drop.Length ? drop[i] : null;
            b.SetActive(o != null);
            if (o != null) b.Transform.LocalPosition = b.Transform.LocalPosition with { X = o.Transform.LocalPosition.X };
        }
    }

    private void HideWarning()
    {
        warning_spazi?.SetActive(false);
        foreach (var b in delete) b?.SetActive(false);
    }

    /// <summary>The slots 1 to 8 free of waiting new items, in order, for the drops in slot order.</summary>
    public static List<int> FreeNewItemSlots(Func<int, string> stored)
    {
        var free = new List<int>();
        for (var n = 1; n <= SlotListWire.Slots; n++)
            if (stored(n).Length == 0) free.Add(n);
        return free;
    }

    /// <summary>
    /// Each kept drop, in slot order, into the next new-item slot that holds nothing. A reply is checked: a failure
    /// is tried again, a refusal is given up and logged. OK opens when the pass ends.
    /// </summary>
    private IEnumerator Set_New_Items_Online()
    {
        var free = FreeNewItemSlots(n => Prefs.GetString(SlotKeys.Of(SlotKeys.NewItem, n)));
        var next = 0;
        for (var slot = 1; slot <= drop.Length; slot++)
        {
            if (drop[slot - 1] is not { } o) continue;
            if (next >= free.Count)
            {
                Gave(o.Name, "no new-item slot is free");
                continue;
            }
            var field = LootFields.NewItem(free[next++]);
            for (var attempt = 1; ; attempt++)
            {
                var call = CampaignServer.Post(LootEndpoints.UpdateNewItems, (field, o.Name));
                yield return call;
                if (call.Is(CampaignReplies.Done))
                {
                    new_items++;
                    break;
                }
                        var refused = progress.LevelRun.Refused(call);
                if (refused || attempt >= Attempts)
                {
                    Gave(o.Name, refused ? "our server refused it" : "our server did not answer");
                    break;
                }
                yield return new WaitForSeconds(RetryAfter);
            }
        }
        posted = true;
        OpenOk();
    }

    private void Gave(string item, string why)
    {
        unposted.Add(item);
        Say($"'{item}' was not kept: {why}");
    }

    private void OpenOk()
    {
        if (Ok != null) Ok.interactable = true;
    }

    /// <summary>Discards the drop of slot <paramref name="n"/> (from 1) while the warning is up, then checks again.</summary>
    public void Delete_Loot(int n)
    {
        if (posting || n < 1 || n > drop.Length || drop[n - 1] is not { } o) return;
        if (Table.Entries.FirstOrDefault(e => e.Slot == n) is not { } entry || o.Name != entry.Item) return;
        o.SetActive(false);
        drop[n - 1] = null;
        drop_count--;
        discarded = true;
        Fit();
    }

    public void Delete_Loot1() => Delete_Loot(1);
    public void Delete_Loot2() => Delete_Loot(2);
    public void Delete_Loot3() => Delete_Loot(3);
    public void Delete_Loot4() => Delete_Loot(4);
    public void Delete_Loot5() => Delete_Loot(5);

    /// <summary>An item's info text: hidden when shown, otherwise shown with its "Inventory_Info" animation.</summary>
    public void Info(int slot)
    {
        if (Slot(items_txt, slot) is not { } t) return;
        if (t.ActiveSelf)
        {
            t.SetActive(false);
            return;
        }
        t.SetActive(true);
        t.GetComponent<Animator>()?.SetTrigger("Inventory_Info");
    }

    private IEnumerator Attiva_Button()
    {
        yield return new WaitForSeconds(ButtonsAfter);
        foreach (var o in drop)
            if (o?.GetComponent<Button>() is { } b) b.interactable = true;
    }

    public void Ok_TXT()
    {
        if (Ok == null || !Ok.interactable || !rolled) return;
        Ok.interactable = false;
        StartCoroutine(nameof(Attiva_EO));
        Ok.gameObject.SetActive(false);
        foreach (var o in drop) o?.SetActive(false);
        foreach (var t in items_txt) t?.SetActive(false);
        Exp_premio?.SetActive(false);
        backdrop?.SetActive(false);
    }

    private IEnumerator Attiva_EO()
    {
        yield return new WaitForSeconds(WinAfter);
        if (LevelManagers.On(GameObject.Find(LevelManagers.MainCamera)) is { } manager) manager.win = true;
    }
}

/// <summary>Level 3's end drop.</summary>
public sealed class LV3_loot : LootPanel
{
    public override LootTable Table => LootTables.LV3;

    public void f_core_TXT() => Info(1);
    public void a_flames_TXT() => Info(2);
    public void m_core_TXT() => Info(3);
}

/// <summary>Level 4's end drop.</summary>
public sealed class LV4_loot : LootPanel
{
    public override LootTable Table => LootTables.LV4;

    public void LIFE_TXT() => Info(1);
    public void WATER_TXT() => Info(2);
    public void ACHTAR_TXT() => Info(3);
    public void MENTAL_TXT() => Info(4);
}

/// <summary>Level 5's end drop.</summary>
public sealed class LV5_loot : LootPanel
{
    public override LootTable Table => LootTables.LV5;

    public void lil_cv_TXT() => Info(1);
    public void v_wake_TXT() => Info(2);
    public void core_v_TXT() => Info(3);
    public void part_zep_TXT() => Info(4);
}

/// <summary>Mogron's end drop; its boss level sets <see cref="LootPanel.loot"/>, which runs at once.</summary>
public sealed class Mogron_loot : LootPanel
{
    public override LootTable Table => LootTables.Mogron;
    protected override bool Waits => false;
    public override int PrizeExp => BossTable.Named(BossTable.Mogron)!.Bonus;
    protected override void BossPrize(ScoreManagerVORAL ticker) => ticker.MOGRON_EXP();

    public void Sonar_TXT() => Info(1);
    public void Eye_TXT() => Info(2);
    public void Radiance_TXT() => Info(3);
    public void Fire_TXT() => Info(4);
}

/// <summary>Maeritios's end drop; it runs at once when its boss level sets <see cref="LootPanel.loot"/>.</summary>
public sealed class Maeritios_loot : LootPanel
{
    public override LootTable Table => LootTables.Maeritios;
    protected override bool Waits => false;
    public override int PrizeExp => BossTable.Named(BossTable.Maeritios)!.Bonus;
    protected override void BossPrize(ScoreManagerVORAL ticker) => ticker.MAERITIOS_EXP();

    public void G_LIFE_TXT() => Info(1);
    public void G_WATER_TXT() => Info(2);
    public void CRYSTAL_TXT() => Info(3);
    public void MENTAL_TXT() => Info(4);
}

/// <summary>Naesal's end drop, of five items; it runs at once when its boss level sets <see cref="LootPanel.loot"/>.</summary>
public sealed class Naesal_loot : LootPanel
{
    public override LootTable Table => LootTables.Naesal;
    protected override bool Waits => false;
    public override int PrizeExp => BossTable.Named(BossTable.Naesal)!.Bonus;
    protected override void BossPrize(ScoreManagerVORAL ticker) => ticker.NAESAL_EXP();

    public void know_mast_TXT() => Info(1);
    public void comb_fire_TXT() => Info(2);
    public void naesal_flu_TXT() => Info(3);
    public void big_cry_zep_TXT() => Info(4);
    public void zep_secret_TXT() => Info(5);
}
