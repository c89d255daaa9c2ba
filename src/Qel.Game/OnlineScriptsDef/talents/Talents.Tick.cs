using System.Collections;
using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.talents;

public sealed partial class Talents
{
    /// <summary>Every button suffix, in table order ("LA" after the numbered ones of DPS2's slot 13).</summary>
    private static readonly string[] Suffixes = TalentTrees.Pairs.Select(p => p.Suffix).Take(15).Append("LA").Concat(TalentTrees.Pairs.Select(p => p.Suffix).Skip(15)).ToArray();

    /// <summary>A pass every 0.3 s while the screen is live.</summary>
    private IEnumerator Update_Slow()
    {
        while (true)
        {
            if (online) Pass();
            yield return new WaitForSeconds(TickSeconds);
        }
    }

    /// <summary>One redraw of the screen from the model, then the rules of the open tree.</summary>
    public void Pass()
    {
        var type = Prefs.GetString(PlanetTypeKey);
        var open = Trees.Where(t => IsOpen(t.Id)).ToArray();
        foreach (var tree in open) talentPointsReq = tree.MaxRanks;
        var group = TalentTrees.ForType(type);
        if (group.Count == 3) frase_centrale?.SetActive(!group.Any(t => IsOpen(t.Id)));

        foreach (var suffix in Suffixes)
        {
            if (GameObject.Find(UpPrefix + suffix) is { } up)
            {
                if (TalentsPoints < 1) ShowButton(up, false);
                else
                    foreach (var tree in open)
                        if (tree.SlotOf(suffix) is var k and >= 0)
                            ShowButton(up, uncommitted[(int)tree.Id][k] < tree.MaxRank(k) && ranks[(int)tree.Id][k] < tree.MaxRank(k));
            }
            if (GameObject.Find(DownPrefix + suffix) is { } down)
                foreach (var tree in open)
                    if (tree.SlotOf(suffix) is var k and >= 0)
                        ShowButton(down, uncommitted[(int)tree.Id][k] >= 1);
        }

        if (TP != null) TP.text = TalentsPoints.ToString(CultureInfo.InvariantCulture);
        foreach (var tree in open)
            if (SP != null) SP.text = spent[(int)tree.Id].ToString(CultureInfo.InvariantCulture);

        foreach (var tree in open)
        {
            var id = (int)tree.Id;
            for (var k = 0; k < tree.Slots; k++)
            {
                if (RankTexts[id][k] is not { } text) continue;
                if (tree.PlanetType == type) text.text = ranks[id][k].ToString(CultureInfo.InvariantCulture) + "/" + tree.MaxRank(k).ToString(CultureInfo.InvariantCulture);
                text.color = ranks[id][k] >= 1 ? Color.Red : Color.White;
            }
        }

        foreach (var tree in open) RunRules(tree);
    }

    /// <summary>A point button is shown by its first child and its button component; the object itself stays active.</summary>
    private static void ShowButton(GameObject button, bool shown)
    {
        if (button.Transform.ChildCount > 0) button.Transform.GetChild(0).GameObject.SetActive(shown);
        if (button.GetComponent<Button>() is { } b) b.enabled = shown;
    }

    private void RunRules(TalentTree tree) => TalentRules.Run(tree.Id, new RuleTarget(this, tree));

    /// <summary>The open tree as the rules see it: its own maximum ranks, its spent counter, its lock images.</summary>
    private sealed class RuleTarget(Talents owner, TalentTree tree) : ITalentRuleTarget
    {
        private readonly int id = (int)tree.Id;

        public int Rank(int slot) => owner.ranks[id][slot];
        public int MaxRank(int slot) => tree.MaxRank(slot);
        public int Spent => owner.spent[id];

        public void SetUnlocked(int slot, bool unlocked)
        {
            if (owner.LockImages[id][slot] is not { } image) return;
            image.enabled = unlocked;
            if (image.GetComponent<Button>() is { } button) button.enabled = unlocked;
        }

        public void Refund(int slot)
        {
            var r = owner.ranks[id][slot];
            owner.TalentsPoints += r;
            owner.spent[id] -= r;
            owner.uncommitted[id][slot] -= r;
            owner.ranks[id][slot] = 0;
        }
    }
}
