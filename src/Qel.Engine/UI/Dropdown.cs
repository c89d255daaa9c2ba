/*
 * Keeps an index into a list of options, shows that option in a caption, and builds the pop-up
 * list anew at each opening. Show creates two parentless objects, the blocker and the list, and
 * holds them in fields; Hide destroys both and clears the fields, which also marks the dropdown as
 * closed. A pressed item goes through Choose, which assigns value and so ends in Set, where the
 * index is clamped and the event raised. Code that edits options directly has to call
 * RefreshShownValue itself.
 */
using System.Numerics;
using Qel.Engine.Resources;

namespace Qel.Engine.UI;

/// <summary>
/// A choice among texts. The caption shows the chosen option; a click opens a list of buttons, one per option
/// ("Item i: text"), below the dropdown (above it when there is no room), over a full-screen blocker that closes
/// the list when pressed. A list taller than <see cref="maxListHeight"/> scrolls. Choosing an option sets
/// <see cref="value"/> (raising onValueChanged when it changes) and closes the list.
/// </summary>
public sealed class Dropdown : Component, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string text { get; set; }
        public Sprite? image { get; set; }
        public OptionData(string text = "", Sprite? image = null) { this.text = text; this.image = image; }
    }

    private int current;
    private GameObject? blocker, list;

    public List<OptionData> options { get; private set; } = new();
    public UiEvent<int> onValueChanged { get; private set; } = new();
    public Text? captionText { get; set; }
    public Image? captionImage { get; set; }
    public bool interactable { get; set; } = true;

    public float itemHeight { get; set; } = 44f;
    public float maxListHeight { get; set; } = 300f;
    public int itemFontSize { get; set; } = 24;
    public Color itemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);
    public Color listColor { get; set; } = Color.White;
    public Color selectedItemColor { get; set; } = new(0.8f, 0.85f, 1f, 1f);
    public Sprite? listSprite { get; set; }
    public Sprite? itemSprite { get; set; }

    public bool IsExpanded => list != null;
    /// <summary>The open list's object, or null.</summary>
    public GameObject? ListObject => list;

    public int value { get => current; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Clamping comes before the comparison: with three options, 7 becomes 2 and raises nothing if
    /// 2 was already chosen. An empty list gives 0. The index is stored before listeners run, so
    /// they read the new one from value.
    /// </summary>
    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        var changed = v != current;
        current = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts) { options.AddRange(texts.Select(t => new OptionData(t))); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> data) { options.AddRange(data); RefreshShownValue(); }

    public void ClearOptions()
    {
        options.Clear();
        current = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text and picture in the caption.</summary>
    public void RefreshShownValue()
    {
        // Direct edits of options can leave the index past the end; the caption then goes blank
        // instead of the lookup throwing.
        var option = current >= 0 && current < options.Count ? options[current] : null;
        if (captionText != null) captionText.text = option?.text ?? "";
        if (captionImage != null)
        {
            captionImage.sprite = option?.image;
            captionImage.enabled = option?.image != null;
        }
    }

    protected internal override void Awake()
    {
        captionText ??= transform.Find("Label")?.GameObject.GetComponent<Text>() ?? GetComponentInChildren<Text>();
        RefreshShownValue();
    }

    /// <summary>
    /// The copy gets its own option objects, while the sprites stay shared. Clearing its two object
    /// references keeps its Hide from destroying a list the original has open.
    /// </summary>
    protected override void OnCloned(Component copy)
    {
        var d = (Dropdown)copy;
        d.onValueChanged = onValueChanged.Copy();
        d.options = options.Select(o => new OptionData(o.text, o.image)).ToList();
        d.blocker = d.list = null;
    }

    /// <summary>
    /// The blocker and list are not children of the dropdown, so switching it off would not take
    /// them along.
    /// </summary>
    protected internal override void OnDisable() => Hide();
    protected internal override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != 0) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (IsExpanded || options.Count == 0 || !Selectables.Allowed(this, interactable)) return;
        var canvas = gameObject.World.Scenes.CanvasSize;
        var scale = transform.LossyScale;
        var size = transform.Size;
        var listHeight = Math.Min(options.Count * itemHeight, maxListHeight);

        // Made before the list so that it lies behind it: presses on items reach the items, and
        // presses elsewhere land here.
        blocker = new GameObject("Blocker");
        blocker.Transform.Stretch();
        blocker.AddComponent<Image>(i => { i.color = Color.Clear; i.raycastTarget = true; });
        blocker.AddComponent<Button>(b => b.onClick.AddListener(Hide));

        list = new GameObject("Dropdown List");
        var lt = list.Transform;
        lt.SizeDelta = new Vector2(size.X, listHeight);
        lt.LocalScale = new Vector3(scale.X, scale.Y, 1);
        lt.LocalRotation = transform.Rotation;
        // Positions are in canvas units with the origin at the centre. For a list 176 high at
        // scale 1 under a bottom edge at -400, the centre is -488 and the lower edge -576; on a
        // canvas 1080 high that is past -540, so the list opens upwards.
        var bottomCenter = Vector2.Transform(new Vector2(transform.LocalRect.Center.X, transform.LocalRect.Y), transform.LocalToWorld);
        var below = bottomCenter - new Vector2(0, listHeight * scale.Y / 2);
        if (below.Y - listHeight * scale.Y / 2 < -canvas.Y / 2)
        {
            // No room below: open upwards.
            var topCenter = Vector2.Transform(new Vector2(transform.LocalRect.Center.X, transform.LocalRect.YMax), transform.LocalToWorld);
            below = topCenter + new Vector2(0, listHeight * scale.Y / 2);
        }
        lt.Position = new Vector3(below, 0);
        list.AddComponent<Image>(i => { i.color = listColor; i.sprite = listSprite; });

        var viewport = new GameObject("Viewport", lt);
        viewport.Transform.Stretch();
        var contentObj = new GameObject("Content", viewport.Transform);
        var ct = contentObj.Transform;
        ct.AnchorMin = new Vector2(0, 1);
        ct.AnchorMax = new Vector2(1, 1);
        ct.Pivot = new Vector2(0.5f, 1);
        ct.SizeDelta = new Vector2(0, options.Count * itemHeight);
        ct.AnchoredPosition = Vector2.Zero;
        // At the default sizes, six options need 264 units and fit, while seven need 308 against
        // the 300 limit and scroll.
        if (options.Count * itemHeight > listHeight + 0.01f)
            list.AddComponent<ScrollRect>(s => { s.content = ct; s.viewport = viewport.Transform; s.horizontal = false; });

        for (var i = 0; i < options.Count; i++)
        {
            // The click listener runs after the loop, when i equals options.Count; capturing i
            // would make each item choose the last option after clamping.
            var index = i;
            var item = new GameObject($"Item {i}: {options[i].text}", ct);
            var it = item.Transform;
            it.AnchorMin = new Vector2(0, 1);
            it.AnchorMax = new Vector2(1, 1);
            it.Pivot = new Vector2(0.5f, 1);
            it.SizeDelta = new Vector2(0, itemHeight);
            it.AnchoredPosition = new Vector2(0, -i * itemHeight);
            var background = item.AddComponent<Image>(img => { img.sprite = itemSprite; img.color = i == current ? selectedItemColor : listColor; });
            item.AddComponent<Button>(b => { b.targetGraphic = background; b.onClick.AddListener(() => Choose(index)); });
            var label = new GameObject("Item Label", it);
            label.Transform.Stretch();
            label.Transform.SizeDelta = new Vector2(-20, 0);
            label.AddComponent<Text>(t =>
            {
                // Escaped so that tags in an option's text appear as typed in the list.
                t.text = RichText.Escape(options[index].text);
                t.fontSize = itemFontSize;
                t.color = itemTextColor;
                t.alignment = Rendering.TextAnchor.MiddleLeft;
                t.font = captionText?.font;
            });
        }
    }

    private void Choose(int index)
    {
        // Closing first means onValueChanged listeners run with the list already gone, so one of
        // them may call Show again.
        Hide();
        value = index;
    }

    public void Hide()
    {
        foreach (var o in new[] { list, blocker })
        {
            if (o == null || o.IsDestroyed) continue;
            // RaycastTop skips inactive objects, so neither can take another touch, whenever the
            // destruction takes effect.
            o.SetActive(false);
            GameObject.Destroy(o);
        }
        list = blocker = null;
    }
}
