using System.Numerics;
using System.Text;
using Qel.Engine.Input;
using Qel.Engine.Rendering;

namespace Qel.Engine.UI;

/// <summary>
/// An editable line of text. A tap focuses it (one field at a time per world) and puts the caret at the tapped
/// character; typing inserts at the caret (filtered by <see cref="contentType"/>, cut at <see cref="characterLimit"/>);
/// Backspace, Delete, Left, Right, Home and End edit and move; Enter, a press elsewhere, or switching the field off
/// ends the edit (onEndEdit with the text); Escape puts back the text the edit began with, then ends it.
/// Setting <see cref="text"/> from code raises onValueChanged when the text changes (use
/// <see cref="SetTextWithoutNotify"/> to stay quiet); code-set text is cut at the limit but not filtered.
/// The label shows the text (stars for passwords) without rich-text tags; the placeholder shows while it is empty.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler, IDrawableOverlay
{
    public enum ContentType { Standard, Password, EmailAddress, IntegerNumber, DecimalNumber, Alphanumeric, Pin }
    public enum LineType { SingleLine, MultiLineNewline }

    private sealed class Focus { public InputField? Current; public long EscapeFrame = -1; }
    private static readonly PerWorld<Focus> focus = new();
    private const string EmailSpecials = "!#$%&'*+/=?^_`{|}~-";

    private string content = "";
    private string originalText = "";
    private int caret;
    private double blinkStart;
    /// <summary>The frame focus came by Tab: that frame's keys were the previous field's.</summary>
    private long tabbedInFrame = -1;

    public UiEvent<string> onValueChanged { get; private set; } = new();
    public UiEvent<string> onEndEdit { get; private set; } = new();

    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    public bool interactable { get; set; } = true;
    public bool readOnly { get; set; }
    /// <summary>0: no limit.</summary>
    public int characterLimit { get; set; }
    public ContentType contentType { get; set; } = ContentType.Standard;
    public LineType lineType { get; set; } = LineType.SingleLine;
    public char asteriskChar { get; set; } = '*';
    /// <summary>Blinks per second; 0 keeps the caret steady.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;
    public float caretWidth { get; set; } = 2f;
    /// <summary>Light, as the fields are dark.</summary>
    public Color caretColor { get; set; } = new(0.95f, 0.96f, 1f, 1f);

    /// <summary>Pressed by Enter in a single-line field (the panel's accept button), after the edit ends.</summary>
    public Button? submitButton { get; set; }

    public bool isFocused => focus.Value.Current == this;

    /// <summary>A field is being edited, or one ended its edit with this frame's Escape: the key was the field's.</summary>
    internal static bool TookEscape => focus.Value.Current != null || focus.Value.EscapeFrame == Time.FrameCount;

    public string text
    {
        get => content;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int caretPosition
    {
        get => caret;
        set { caret = Math.Clamp(value, 0, content.Length); ResetBlink(); }
    }

    /// <summary>What the label shows: the text, or one star per character when it is masked.</summary>
    public string DisplayText => contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, content.Length) : content;

    /// <summary>Whether the caret is drawn in the current frame.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!isFocused) return false;
            if (caretBlinkRate <= 0) return true;
            var period = 1.0 / caretBlinkRate;
            return (gameObject.World.Clock.RealTime - blinkStart) % period < period / 2;
        }
    }

    protected internal override void Awake()
    {
        placeholder ??= transform.Find("Placeholder")?.GameObject.GetComponent<Graphic>();
        textComponent ??= transform.Find("Text")?.GameObject.GetComponent<Text>()
            ?? GetComponentsInChildren<Text>(true).FirstOrDefault(t => t != placeholder);
        UpdateLabel();
    }

    protected override void OnCloned(Component copy)
    {
        var f = (InputField)copy;
        f.onValueChanged = onValueChanged.Copy();
        f.onEndEdit = onEndEdit.Copy();
    }

    protected internal override void OnDisable()
    {
        if (isFocused) DeactivateInputField();
    }

    protected internal override void OnDestroy()
    {
        if (focus.Value.Current == this) focus.Value.Current = null;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != 0 || !Selectables.Allowed(this, interactable)) return;
        ActivateInputField();
        caretPosition = IndexAt(e.Position);
    }

    /// <summary>Focuses the field with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!Selectables.Allowed(this, interactable)) return;
        var f = focus.Value;
        if (f.Current == this) return;
        f.Current?.DeactivateInputField();
        f.Current = this;
        originalText = content;
        caret = content.Length;
        ResetBlink();
    }

    /// <summary>Ends the edit: the field loses focus and onEndEdit gets the text.</summary>
    public void DeactivateInputField()
    {
        var f = focus.Value;
        if (f.Current != this) return;
        f.Current = null;
        onEndEdit.Invoke(content);
    }

    protected internal override void Update()
    {
        if (!isFocused || tabbedInFrame == Time.FrameCount) return;
        var world = gameObject.World;
        var input = world.Input;
        if (world.Events.PointerPressedThisFrame && !Selectables.IsUnder(world.Events.Hovered, gameObject))
        {
            DeactivateInputField();
            return;
        }
        if (readOnly) { HandleKeys(input.KeysPressed, moveOnly: true); return; }
        foreach (var ch in input.Typed)
        {
            if (!isFocused) return;
            switch (ch)
            {
                case '\b': Backspace(); break;
                case '\n' or '\r':
                    if (lineType == LineType.MultiLineNewline) Insert('\n');
                    else { Submit(); return; }
                    break;
                case '\t': MoveFocus(1); return;
                default: Insert(ch); break;
            }
        }
        HandleKeys(input.KeysPressed, moveOnly: false);
    }

    private void HandleKeys(IReadOnlyList<Key> keys, bool moveOnly)
    {
        foreach (var key in keys)
        {
            if (!isFocused) return;
            switch (key)
            {
                case Key.Backspace when !moveOnly: Backspace(); break;
                case Key.Delete when !moveOnly && caret < content.Length:
                    Replace(content.Remove(caret, 1), caret);
                    break;
                case Key.Left: caretPosition = caret - 1; break;
                case Key.Right: caretPosition = caret + 1; break;
                case Key.Home: caretPosition = 0; break;
                case Key.End: caretPosition = content.Length; break;
                case Key.Enter:
                    if (lineType == LineType.MultiLineNewline && !moveOnly) Insert('\n');
                    else Submit();
                    return;
                case Key.Tab or Key.BackTab:
                    MoveFocus(key == Key.Tab ? 1 : -1);
                    return;
                case Key.Escape:
                    focus.Value.EscapeFrame = Time.FrameCount;
                    if (!moveOnly && content != originalText) Replace(originalText, originalText.Length);
                    DeactivateInputField();
                    break;
            }
        }
    }

    private void Submit()
    {
        DeactivateInputField();
        if (submitButton is { } b && b.gameObject.ActiveInHierarchy && b.interactable) b.Click();
    }

    /// <summary>Focus to the next (or previous) shown field, top to bottom and then left to right, wrapping round.</summary>
    private void MoveFocus(int step)
    {
        var fields = GameObject.FindObjectsOfType<InputField>()
            .Where(f => f == this || (f.gameObject.ActiveInHierarchy && f.enabled && Selectables.Allowed(f, f.interactable)))
            .OrderByDescending(f => MathF.Round(f.transform.Position.Y))
            .ThenBy(f => f.transform.Position.X)
            .ToList();
        if (fields.Count < 2) return;
        var next = fields[((fields.IndexOf(this) + step) % fields.Count + fields.Count) % fields.Count];
        next.ActivateInputField();
        next.tabbedInFrame = Time.FrameCount;
    }

    private void Backspace()
    {
        if (caret > 0) Replace(content.Remove(caret - 1, 1), caret - 1);
    }

    private void Insert(char ch)
    {
        if (characterLimit > 0 && content.Length >= characterLimit) return;
        var accepted = Validate(ch, content, caret);
        if (accepted == '\0') return;
        Replace(content.Insert(caret, accepted.ToString()), caret + 1);
    }

    /// <summary>The character as this field takes it, or '\0' to refuse it.</summary>
    private char Validate(char ch, string current, int pos)
    {
        if (char.IsControl(ch) && !(ch == '\n' && lineType == LineType.MultiLineNewline)) return '\0';
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(ch)) return pos == 0 && current.StartsWith('-') ? '\0' : ch;
                return ch == '-' && pos == 0 && !current.Contains('-') ? ch : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return pos == 0 && current.StartsWith('-') ? '\0' : ch;
                if (ch == '-') return pos == 0 && !current.Contains('-') ? ch : '\0';
                return ch == '.' && !current.Contains('.') && !(pos == 0 && current.StartsWith('-')) ? ch : '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(ch) ? ch : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch) || EmailSpecials.Contains(ch)) return ch;
                if (ch == '@') return current.Contains('@') ? '\0' : ch;
                if (ch == '.')
                {
                    var before = pos > 0 ? current[pos - 1] : ' ';
                    var after = pos < current.Length ? current[pos] : ' ';
                    return before != '.' && after != '.' ? ch : '\0';
                }
                return '\0';
            default:
                return ch;
        }
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (lineType == LineType.SingleLine) value = value.Replace("\r", "").Replace("\n", "");
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == content) return;
        content = value;
        caret = Math.Clamp(caret, 0, content.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(content);
    }

    private void Replace(string value, int newCaret)
    {
        var changed = value != content;
        content = value;
        caret = Math.Clamp(newCaret, 0, content.Length);
        ResetBlink();
        UpdateLabel();
        if (changed) onValueChanged.Invoke(content);
    }

    private void ResetBlink()
    {
        if (gameObjectField != null) blinkStart = gameObject.World.Clock.RealTime;
    }

    private void UpdateLabel()
    {
        if (textComponent != null)
        {
            // The label shows what was typed, tags and all.
            textComponent.supportRichText = false;
            textComponent.text = DisplayText;
        }
        if (placeholder != null) placeholder.enabled = content.Length == 0;
    }

    // ---- caret placement ----

    private (float left, float lineHeight, float[] edges) Line()
    {
        var t = textComponent!;
        var size = t.ResolvedFontSize;
        var metrics = t.ResolvedFont.Metrics;
        var shown = DisplayText;
        var edges = new float[shown.Length + 1];
        for (var i = 0; i < shown.Length; i++) edges[i + 1] = edges[i] + metrics.Advance(shown[i], size);
        var rect = t.transform.LocalRect;
        var total = edges[^1];
        var left = ((int)t.alignment % 3) switch
        {
            0 => rect.X,
            1 => rect.Center.X - total / 2,
            _ => rect.XMax - total,
        };
        return (left, metrics.LineHeight(size), edges);
    }

    /// <summary>The caret index nearest to a canvas point (by its x along the label).</summary>
    private int IndexAt(Vector2 canvasPoint)
    {
        if (textComponent == null) return content.Length;
        Matrix3x2.Invert(textComponent.transform.LocalToWorld, out var inv);
        var local = Vector2.Transform(canvasPoint, inv);
        var (left, _, edges) = Line();
        var best = 0;
        for (var i = 1; i < edges.Length; i++)
            if (Math.Abs(left + edges[i] - local.X) < Math.Abs(left + edges[best] - local.X)) best = i;
        return best;
    }

    public void EmitOverlay(DrawList list, float alpha)
    {
        if (!CaretVisible || textComponent == null || !textComponent.gameObject.ActiveInHierarchy) return;
        var t = textComponent.transform;
        var (left, lineHeight, edges) = Line();
        var rect = t.LocalRect;
        var y = ((int)textComponent.alignment / 3) switch
        {
            0 => rect.YMax - lineHeight / 2,
            1 => rect.Center.Y,
            _ => rect.Y + lineHeight / 2,
        };
        var local = new Vector2(left + edges[Math.Clamp(caret, 0, edges.Length - 1)], y);
        var scale = t.LossyScale;
        list.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite, Source = gameObject, Center = Vector2.Transform(local, t.LocalToWorld),
            Size = new Vector2(caretWidth * Math.Abs(scale.X), lineHeight * Math.Abs(scale.Y)), Rotation = t.Rotation,
            Color = caretColor with { a = caretColor.a * alpha }, FillAmount = 1,
        });
    }
}
