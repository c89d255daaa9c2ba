using System.Collections;
using System.Globalization;
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.talents;

/// <summary>
/// The talent screen's model and controls: free points, the ranks, uncommitted points and spent sums of the nine
/// trees, the tabs, the point buttons, the 0.3 s tick with the prerequisite rules, and the commit and reset through
/// our server. Nothing is taken or posted before the load has filled the model, and one commit or reset runs at a
/// time.
/// </summary>
public sealed partial class Talents : Component
{
    public const string PlanetTypeKey = HubKeys.PlanetType;
    public static readonly IReadOnlyList<string> AbilityBarKeys = Array.AsReadOnly(new[] { "ABILITY_BAR1", "ABILITY_BAR2", "ABILITY_BAR3", "ABILITY_BAR4", "ABILITY_BAR5" });
    public const float TickSeconds = 0.3f, StorePauseSeconds = 0.5f, RetrySeconds = 3f;
    public const string UpPrefix = "UpTalent", DownPrefix = "DownTalent";

    public bool online;
    public int TalentsPoints;
    public int[] talentPointsReq = TalentTrees.StartingMaxRanks;

    private int[][] ranks = TalentTrees.All.Select(t => new int[t.Slots]).ToArray();
    private int[][] uncommitted = TalentTrees.All.Select(t => new int[t.Slots]).ToArray();
    private readonly int[] spent = new int[TalentTrees.All.Count];

    // Scene references, by tree.
    public GameObject?[] Panels = new GameObject?[9];
    public Text?[] TabTexts = new Text?[9];
    public Image?[] TabButtons = new Image?[9];
    public Text?[][] RankTexts = TalentTrees.All.Select(t => new Text?[t.Slots]).ToArray();
    public Image?[][] LockImages = TalentTrees.All.Select(t => new Image?[t.Slots]).ToArray();
    public Text? TP, SP;
    public GameObject? TotalSpentPoints, frase_centrale, Back, ImageSpentPoints, Swipe;
    /// <summary>Apply and reset: disabled before the load and while a commit or reset runs.</summary>
    public Button? ApplyButton, ResetButton;
    public Text? Status;

    private bool tickRunning, loading;

    /// <summary>A commit or reset is running.</summary>
    public bool Busy { get; private set; }

    /// <summary>How many loads failed in a row; the screen retries until one succeeds.</summary>
    public int FailedLoads { get; private set; }

    public int[] Ranks(TalentTreeId tree) => ranks[(int)tree];
    public int[] Uncommitted(TalentTreeId tree) => uncommitted[(int)tree];
    public int Spent(TalentTreeId tree) => spent[(int)tree];

    public int[] tank_talents_sp => ranks[0];
    public int[] dps1_talents_sp => ranks[1];
    public int[] dps2_talents_sp => ranks[2];
    public int[] elusione_talents_sp => ranks[3];
    public int[] blaster_talents_sp => ranks[4];
    public int[] destroyer_talents_sp => ranks[5];
    public int[] buff_talents_sp => ranks[6];
    public int[] danni_pesanti_talents_sp => ranks[7];
    public int[] heal_talents_sp => ranks[8];
    public int SpentPoints_tank => spent[0];
    public int SpentPoints_dps1 => spent[1];
    public int SpentPoints_dps2 => spent[2];

    public bool IsOpen(TalentTreeId tree) => Panels[(int)tree] is { ActiveInHierarchy: true };

    private static IEnumerable<TalentTree> Trees => TalentTrees.All;

    protected override void Start()
    {
        Controls(false);
        StartCoroutine(Load());
    }

    // ---- load ----

    /// <summary>
    /// The type, the free points, then the three lists, each after the last reply. Only a load that read all of them
    /// fills the model and goes live; otherwise the screen stays off-line and tries again.
    /// </summary>
    private IEnumerator Load()
    {
        if (loading) yield break;
        loading = true;
        online = false;
        Controls(false);
        while (true)
        {
            var typeCall = CampaignServer.GetTipoPianeta();
            yield return typeCall;
            var typeRead = CampaignReads.TryPlanetType(typeCall, out var type);
            if (typeRead) Prefs.SetString(PlanetTypeKey, type);
            var freeCall = CampaignServer.Post(TalentEndpoints.GetTalents);
            yield return freeCall;
            var lists = new CampaignCall[3];
            for (var i = 0; i < 3; i++)
            {
                lists[i] = CampaignServer.Post(TalentEndpoints.Lists[i]);
                yield return lists[i];
            }
            if (typeRead && TryCount(freeCall, out var free) && Fill(type, lists, free))
            {
                FailedLoads = 0;
                loading = false;
                online = true;
                Say("");
                Controls(true);
                if (!tickRunning)
                {
                    tickRunning = true;
                    StartCoroutine("Update_Slow");
                }
                yield break;
            }
            FailedLoads++;
            World.Current.Log.Warning("the talents could not be read from the server; trying again");
            Say("No answer from the server. Trying again…");
            yield return new WaitForSeconds(RetrySeconds);
        }
    }

    private static bool TryCount(CampaignCall call, out int value) =>
        !call.Failed & ServerReply.TryInt(call.Text, out value) && value >= 0;

    /// <summary>Fills the type's three trees from the lists; elements past a tree's last slot are ignored.</summary>
    private bool Fill(string type, CampaignCall[] lists, int free)
    {
        var trees = TalentTrees.ForType(type);
        var read = new int[3][];
        for (var i = 0; i < 3; i++)
        {
            if (lists[i].Failed) return false;
            var tree = trees[i];
            read[i] = new int[tree.Slots];
            var elements = lists[i].Text.Length == 0 ? Array.Empty<string>() : lists[i].Text.Split(',');
            for (var k = 0; k < Math.Min(elements.Length, tree.Slots); k++)
                if (!ServerReply.TryInt(elements[k], out read[i][k]) || read[i][k] < 0) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            var id = (int)trees[i].Id;
            ranks[id] = read[i];
            uncommitted[id] = new int[trees[i].Slots];
            spent[id] = read[i].Sum();
        }
        TalentsPoints = free;
        return true;
    }

    private void Controls(bool on)
    {
        if (ApplyButton != null) ApplyButton.interactable = on;
        if (ResetButton != null) ResetButton.interactable = on;
    }

    private void Say(string text)
    {
        if (Status != null) Status.text = text;
    }

    public const float ShakeSeconds = 0.3f;

    /// <summary>The text a tap on a locked node's "+" shows.</summary>
    public static string LockedText(TalentTree tree, int slot) =>
        "Locked: needs " + TalentRules.Why(tree.Id, slot, k => TalentScreenTables.NodeLabel(tree, k).Replace('_', ' ')) + ".";

    private void Locked(TalentTree tree, int slot)
    {
        Say(LockedText(tree, slot));
        if (RankTexts[(int)tree.Id][slot]?.transform.Parent is { } node) StartCoroutine(Shake(node));
    }

    private static IEnumerator Shake(Transform node)
    {
        var home = node.AnchoredPosition;
        for (var t = 0f; t < ShakeSeconds; t += Time.DeltaTime)
        {
            node.AnchoredPosition = home + new System.Numerics.Vector2(MathF.Sin(t * 60f) * 8f, 0);
            yield return null;
        }
        node.AnchoredPosition = home;
    }

    // ---- commit and reset ----

    public void Apply_Talents() => StartCoroutine("Apply_Talents_Online");

    public void Reset_Talents_Points() => StartCoroutine("Reset_Talents_Points_Online");

    /// <summary>
    /// Posts the free points, then the type's three trees, 0.5 s after each of the first two replies. Every reply
    /// must be "Done"; a refusal or a failure reloads the screen from the server.
    /// </summary>
    private IEnumerator Apply_Talents_Online()
    {
        if (!Begin()) yield break;
        var type = Prefs.GetString(PlanetTypeKey);
        var trees = TalentTrees.ForType(type);
        // Locked nodes give their points back first, so the server sees ranks it accepts.
        foreach (var tree in trees) RunRules(tree);
        var ok = true;
        var open = CampaignServer.Post(TalentEndpoints.UpdateTalents, (TalentEndpoints.TalentPointsField, Number(TalentsPoints)));
        yield return open;
        ok = open.Is(CampaignReplies.Done);
        var shared = new List<(string, string)>();
        for (var i = 0; ok && i < trees.Count; i++)
        {
            var fields = Fields(trees[i], ranks[(int)trees[i].Id]);
            // "corrupted earth" and "empty void" post one growing form for the whole commit.
            if (type == PlanetTypes.EyeOfGroll) shared.Clear();
            shared.AddRange(fields);
            var store = CampaignServer.Post(trees[i].StorePath, shared.ToArray());
            yield return store;
            ok = store.Is(CampaignReplies.Done);
            if (ok && i < 2) yield return new WaitForSeconds(StorePauseSeconds);
        }
        if (ok) foreach (var tree in trees) uncommitted[(int)tree.Id] = new int[tree.Slots];
        yield return End(ok);
    }

    /// <summary>
    /// Posts the type's whole total as free points, zeroes the trees, reads the free points back and posts the three
    /// zero trees, then empties the ability bar.
    /// </summary>
    private IEnumerator Reset_Talents_Points_Online()
    {
        if (!Begin()) yield break;
        var trees = TalentTrees.ForType(Prefs.GetString(PlanetTypeKey));
        var ok = true;
        if (trees.Count == 3)
        {
            var total = TalentsPoints + trees.Sum(t => spent[(int)t.Id]);
            var open = CampaignServer.Post(TalentEndpoints.UpdateTalents, (TalentEndpoints.TalentPointsField, Number(total)));
            yield return open;
            ok = open.Is(CampaignReplies.Done);
            if (ok)
            {
                foreach (var tree in trees)
                {
                    ranks[(int)tree.Id] = new int[tree.Slots];
                    uncommitted[(int)tree.Id] = new int[tree.Slots];
                }
                var free = CampaignServer.Post(TalentEndpoints.GetTalents);
                yield return free;
                ok = TryCount(free, out var points);
                if (ok)
                {
                    TalentsPoints = points;
                    foreach (var tree in trees) spent[(int)tree.Id] = 0;
                }
            }
            for (var i = 0; ok && i < 3; i++)
            {
                var store = CampaignServer.Post(trees[i].StorePath, Fields(trees[i], new int[trees[i].Slots]));
                yield return store;
                ok = store.Is(CampaignReplies.Done);
            }
        }
        if (ok) foreach (var key in AbilityBarKeys) Prefs.SetInt(key, 0);
        yield return End(ok);
    }

    private bool Begin()
    {
        if (!online || Busy) return false;
        Busy = true;
        Controls(false);
        // A commit or reset answers whatever a tap said before (a locked node's hint).
        Say("");
        return true;
    }

    private IEnumerator End(bool ok)
    {
        Busy = false;
        if (ok)
        {
            Controls(true);
            yield break;
        }
        World.Current.Log.Warning("the server did not take the talents; reading them again");
        Say("The server did not take that. Reading your talents again…");
        yield return Load();
    }

    private static (string, string)[] Fields(TalentTree tree, int[] treeRanks) =>
        Enumerable.Range(0, tree.Slots).Select(k => (tree.Field(k), Number(treeRanks[k]))).ToArray();

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- spending ----

    /// <summary>One point into the slot the operation serves in the open tree, below that tree's own maximum.</summary>
    public void Spend(string operation)
    {
        if (!online || Busy || TalentsPoints < 1) return;
        foreach (var tree in Trees)
        {
            var k = TalentTrees.SlotOf(tree, operation);
            if (k < 0 || !IsOpen(tree.Id)) continue;
            var id = (int)tree.Id;
            if (ranks[id][k] >= tree.MaxRank(k) || TalentsPoints < 1) continue;
            // A locked node takes no point (the next pass would only give it back): it shakes and says what opens it.
            if (!TalentRules.Open(tree.Id, k, new RuleTarget(this, tree)))
            {
                Locked(tree, k);
                continue;
            }
            TalentsPoints--;
            uncommitted[id][k]++;
            spent[id]++;
            ranks[id][k]++;
        }
    }

    /// <summary>Takes back one point spent since the last commit.</summary>
    public void TakeBack(string operation)
    {
        if (!online || Busy) return;
        foreach (var tree in Trees)
        {
            var k = TalentTrees.SlotOf(tree, operation);
            if (k < 0 || !IsOpen(tree.Id)) continue;
            var id = (int)tree.Id;
            if (uncommitted[id][k] < 1 || ranks[id][k] < 1) continue;
            TalentsPoints++;
            uncommitted[id][k]--;
            spent[id]--;
            ranks[id][k]--;
        }
    }

    // ---- tabs ----

    private AnimationTalents? Animation => GetComponent<AnimationTalents>();

    private bool Animating => Animation?.animation_Inexe ?? false;

    public void Show_Talents(TalentTreeId id)
    {
        if (Swipe != null) Swipe.Transform.LocalPosition = Vector3.Zero;
        if (Animating) return;
        var tree = TalentTrees.Get(id);
        var group = TalentTrees.ForType(tree.PlanetType);
        if (IsOpen(id))
        {
            CloseGroup(group);
            return;
        }
        if (TabTexts[(int)id] is { } text) text.transform.SetSiblingIndex(Math.Clamp(text.transform.GetSiblingIndex() + 2, 0, LastPlace(text.transform)));
        foreach (var other in group)
        {
            var isIt = other.Id == id;
            Panels[(int)other.Id]?.SetActive(isIt);
            Tint(other.Id, isIt ? Color.Red : Color.White);
        }
        Back?.SetActive(false);
        ImageSpentPoints?.SetActive(true);
    }

    public void Show_Talents_TANK() => Show_Talents(TalentTreeId.TANK);
    public void Show_Talents_DPS1() => Show_Talents(TalentTreeId.DPS1);
    public void Show_Talents_DPS2() => Show_Talents(TalentTreeId.DPS2);
    public void Show_Talents_Elusione() => Show_Talents(TalentTreeId.ELUSIONE);
    public void Show_Talents_Blaster() => Show_Talents(TalentTreeId.BLASTER);
    public void Show_Talents_Destroyer() => Show_Talents(TalentTreeId.DESTROYER);
    public void Show_Talents_Buff() => Show_Talents(TalentTreeId.BUFF);
    public void Show_Talents_Danni_Pesanti() => Show_Talents(TalentTreeId.DANNI_P);
    public void Show_Talents_HEAL() => Show_Talents(TalentTreeId.HEAL);

    /// <summary>Closes every tree of the stored planet type.</summary>
    public void Reset_Talents()
    {
        if (Swipe != null) Swipe.Transform.LocalPosition = Vector3.Zero;
        if (Animating) return;
        var group = TalentTrees.ForType(Prefs.GetString(PlanetTypeKey));
        if (group.Count == 3) CloseGroup(group);
        ImageSpentPoints?.SetActive(false);
    }

    public void Spent_Points_Info() => TotalSpentPoints?.SetActive(!TotalSpentPoints.ActiveSelf);

    private void CloseGroup(IReadOnlyList<TalentTree> group)
    {
        if (TabTexts[(int)group[0].Id] is { } first)
        {
            var k = first.transform.GetSiblingIndex();
            for (var i = 0; i < 3; i++)
                if (TabTexts[(int)group[i].Id] is { } t) t.transform.SetSiblingIndex(Math.Clamp(k + i, 0, LastPlace(t.transform)));
        }
        foreach (var tree in group)
        {
            Panels[(int)tree.Id]?.SetActive(false);
            Tint(tree.Id, Color.White);
        }
        Back?.SetActive(true);
        ImageSpentPoints?.SetActive(false);
    }

    private static int LastPlace(Transform t) => Math.Max(0, (t.Parent?.ChildCount ?? 1) - 1);

    private void Tint(TalentTreeId id, Color color)
    {
        if (TabTexts[(int)id] is { } text) text.color = color;
        if (TabButtons[(int)id] is { } button) button.color = color;
    }
}
