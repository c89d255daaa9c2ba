using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.talents;

/// <summary>
/// The talent nodes' zoom: a tapped node grows over its tree's dark overlay with its info panel; the close control
/// shrinks it back, and two seconds later the screen takes taps again. It also keeps the stat nodes' tooltips in
/// step with the ranks, once a second.
/// </summary>
public sealed partial class AnimationTalents : Component
{
    public const float TooltipSeconds = 1f, FadeSeconds = 1f;
    /// <summary>Above this x scale a node counts as grown.</summary>
    public const float GrownScale = 0.4f;

    public int index;
    public bool animation_Inexe;
    /// <summary>Each tree's dark overlay, in tree order.</summary>
    public GameObject?[] Overlays = new GameObject?[9];
    public GameObject?[][] Nodes = TalentTrees.All.Select(t => new GameObject?[t.Slots]).ToArray();
    public GameObject?[][] InfoPanels = TalentTrees.All.Select(t => new GameObject?[t.Slots]).ToArray();
    public Text?[][] InfoNumbers = TalentTrees.All.Select(t => new Text?[t.Slots]).ToArray();

    protected override void Start() => StartCoroutine("Update_Slow");

    /// <summary>Opens a node: grows it, shows the overlay, brings both forward from the overlay's place, shows the panel.</summary>
    public void Open(TalentTreeId id, int slot)
    {
        if (animation_Inexe) return;
        animation_Inexe = true;
        var tree = TalentTrees.Get(id);
        var node = Nodes[(int)id][slot];
        var overlay = Overlays[(int)id];
        node?.GetComponent<Animator>()?.SetTrigger("GrowUp");
        if (overlay != null)
        {
            overlay.SetActive(true);
            overlay.GetComponent<Animator>()?.SetTrigger("blackIN");
            var i = overlay.Transform.GetSiblingIndex();
            var (a, b) = TalentScreenTables.OpenOffsets(tree, slot);
            Place(overlay.Transform, i + a);
            if (node != null) Place(node.Transform, i + b);
        }
        InfoPanels[(int)id][slot]?.SetActive(true);
    }

    /// <summary>Closes whatever is open; the panels go and taps come back through "BlackImage_out".</summary>
    public void Reset_Anim()
    {
        foreach (var overlay in Overlays)
        {
            if (overlay is not { ActiveInHierarchy: true }) continue;
            overlay.GetComponent<Animator>()?.SetTrigger("blackOUT");
            Place(overlay.Transform, index - 1);
        }
        StartCoroutine("BlackImage_out");
        foreach (var (tree, slot) in TalentScreenTables.InterleavedNodes)
        {
            if (Nodes[(int)tree.Id][slot] is not { } node || node.Transform.LocalScale.X <= GrownScale) continue;
            node.GetComponent<Animator>()?.SetTrigger("GrowDown");
            Place(node.Transform, index + TalentScreenTables.RestingOffset(tree, slot));
        }
    }

    public IEnumerator BlackImage_out()
    {
        yield return new WaitForSeconds(FadeSeconds);
        for (var t = 0; t < Overlays.Length; t++)
        {
            if (Overlays[t] is not { ActiveInHierarchy: true } overlay) continue;
            overlay.SetActive(false);
            foreach (var panel in InfoPanels[t]) panel?.SetActive(false);
        }
        yield return new WaitForSeconds(FadeSeconds);
        animation_Inexe = false;
    }

    /// <summary>A place among the siblings, kept between the first and the last.</summary>
    private static void Place(Transform t, int position) =>
        t.SetSiblingIndex(Math.Clamp(position, 0, Math.Max(0, (t.Parent?.ChildCount ?? 1) - 1)));

    /// <summary>The stat tooltips of the stored type's trees, every second.</summary>
    private IEnumerator Update_Slow()
    {
        while (true)
        {
            WriteTooltips();
            yield return new WaitForSeconds(TooltipSeconds);
        }
    }

    public void WriteTooltips()
    {
        if (GetComponent<Talents>() is not { } talents) return;
        var type = Prefs.GetString(Talents.PlanetTypeKey);
        foreach (var tip in TalentScreenTables.Tooltips)
        {
            if (TalentTrees.Get(tip.Tree).PlanetType != type) continue;
            if (InfoNumbers[(int)tip.Tree][tip.Slot] is { } text) text.text = tip.Text(talents.Ranks(tip.Tree)[tip.Slot]);
        }
    }
}

/// <summary>
/// Hides what of the open "eye of groll" tree the scroll has carried wholly past the view's top, every frame; what
/// still shows even in part stays, and the view's mask clips it.
/// </summary>
public sealed class TalentsDisappear : Component
{
    public GameObject? Swipe;
    /// <summary>The scrolled window; without it nothing is hidden.</summary>
    public Transform? View;
    /// <summary>The objects of each group, as the culling table lists them.</summary>
    public GameObject?[][] Groups = TalentScreenTables.CullGroups.Select(g => new GameObject?[g.Objects.Length]).ToArray();

    protected override void Update()
    {
        if (GetComponent<Talents>() is not { } talents || Swipe == null || View == null) return;
        var top = Bounds(View).YMax;
        foreach (var tree in new[] { TalentTreeId.TANK, TalentTreeId.DPS1, TalentTreeId.DPS2 })
        {
            if (!talents.IsOpen(tree)) continue;
            for (var g = 0; g < TalentScreenTables.CullGroups.Count; g++)
            {
                if (TalentScreenTables.CullGroups[g].Tree != tree) continue;
                foreach (var o in Groups[g])
                    if (o != null) o.SetActive(Bounds(o.Transform).Y < top);
            }
        }
    }

    /// <summary>A transform's box on the canvas.</summary>
    public static RectF Bounds(Transform t)
    {
        var r = t.LocalRect;
        var m = t.LocalToWorld;
        var a = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.X, r.Y), m);
        var b = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.XMax, r.YMax), m);
        var min = System.Numerics.Vector2.Min(a, b);
        var max = System.Numerics.Vector2.Max(a, b);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}

/// <summary>Shows the tree group and tab texts of the stored planet type.</summary>
public sealed class Scelta_Talents : Component
{
    public GameObject? Groll_Talents, Groll_Talents_txt, Earth_Talents, Earth_Talents_txt, Empty_Talents, Empty_Talents_txt;

    protected override void Awake()
    {
        switch (Prefs.GetString(Talents.PlanetTypeKey))
        {
            case PlanetTypes.EyeOfGroll:
                Groll_Talents?.SetActive(true);
                Groll_Talents_txt?.SetActive(true);
                break;
            case PlanetTypes.CorruptedEarth:
                Earth_Talents?.SetActive(true);
                Earth_Talents_txt?.SetActive(true);
                break;
            case PlanetTypes.EmptyVoid:
                Empty_Talents?.SetActive(true);
                Empty_Talents_txt?.SetActive(true);
                break;
        }
    }
}

/// <summary>A lockable node looks locked while its unlock picture is off: dimmed, with a lock on it.</summary>
public sealed class LockedLook : Component
{
    private static readonly Color Open = new(0.8f, 0.78f, 0.95f), Shut = new(0.42f, 0.4f, 0.5f);
    private static readonly Color IconShut = new(0.45f, 0.45f, 0.52f), NameShut = new(0.7f, 0.68f, 0.8f);

    public Image? Unlock, Mark, Node, Icon;
    public Text? Name;

    protected override void LateUpdate()
    {
        if (Unlock == null) return;
        var locked = !Unlock.enabled;
        if (Mark != null) Mark.enabled = locked;
        if (Node != null) Node.color = locked ? Shut : Open;
        if (Icon != null) Icon.color = locked ? IconShut : Color.White;
        if (Name != null) Name.color = locked ? NameShut : Color.White;
        // A shut node offers no point: its "+" stays away until the rules open it.
        if (locked && Node != null)
            foreach (var child in Node.transform.Children)
                if (child.GameObject.Name.StartsWith(Talents.UpPrefix, StringComparison.Ordinal) && child.ChildCount > 0)
                    child.GetChild(0).GameObject.SetActive(false);
    }
}
