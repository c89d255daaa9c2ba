using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The home's counters of banked yellow and orange essences. Every shop of the home that takes or gives essences
/// refreshes them. Whether the orange counter is shown at all is decided once, when the home starts.
/// </summary>
public sealed class EssenceManagerStartScene : Component
{
    public const float ShrunkWidthFactor = 0.4f;
    /// <summary>Extra label width once a counter passes three digits.</summary>
    public const float WideLabelWidth = 10f;

    public Text? yellowEssences, orangeEssences;
    public GameObject? orangeEssObj;

    protected override void Start()
    {
        UpdateEssencesText();
        if (Prefs.GetInt(HomeEssences.OrangeKey) > 0) return;
        orangeEssences?.gameObject.SetActive(false);
        orangeEssObj?.SetActive(false);
        var t = transform;
        t.SizeDelta = t.SizeDelta with { X = t.SizeDelta.X * ShrunkWidthFactor };
        t.AnchoredPosition = t.AnchoredPosition with { X = 0f };
    }

    public void UpdateEssencesText()
    {
        UpdateYellowEssencesText();
        UpdateOrangeEssencesText();
    }

    public void UpdateYellowEssencesText() => Write(yellowEssences, HomeEssences.Yellow);

    public void UpdateOrangeEssencesText() => Write(orangeEssences, HomeEssences.Orange);

    private static void Write(Text? label, int value)
    {
        if (label == null) return;
        label.text = Numbers.Text(value);
        var t = label.transform;
        t.SizeDelta = t.SizeDelta with { X = label.text.Length > 3 ? WideLabelWidth : 0f };
    }
}
