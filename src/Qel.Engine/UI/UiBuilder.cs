using System.Numerics;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;

namespace Qel.Engine.UI;

/// <summary>Short forms for scene definitions that lay out widgets.</summary>
public static class UiBuilder
{
    public static GameObject Node(string name, Transform? parent, Vector2 position = default, Vector2? size = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.SizeDelta = size ?? new Vector2(100, 100);
        go.Transform.AnchoredPosition = position;
        return go;
    }

    /// <summary>An object stretched over its parent (or the whole canvas).</summary>
    public static GameObject FullScreen(string name, Transform? parent)
    {
        var go = new GameObject(name, parent);
        go.Transform.Stretch();
        return go;
    }

    public static Image Picture(string name, Transform? parent, string? spritePath, Vector2 position, Vector2 size, Color? color = null)
    {
        var go = Node(name, parent, position, size);
        return go.AddComponent<Image>(i =>
        {
            i.sprite = spritePath == null ? null : Assets.LoadSprite(spritePath);
            i.color = color ?? Color.White;
        });
    }

    public static Text Label(string name, Transform? parent, string text, Vector2 position, Vector2 size, int fontSize = 28,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var go = Node(name, parent, position, size);
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.alignment = alignment;
            t.color = color ?? Color.White;
        });
    }

    /// <summary>Light text on the dark fields of the interface, and a hint that still reads at 4.5:1.</summary>
    public static readonly Color FieldTextColor = new(0.96f, 0.97f, 1f);
    public static readonly Color FieldHintColor = new(0.64f, 0.66f, 0.76f);
    /// <summary>Space between a field's edge and its text, each side.</summary>
    public const float FieldInset = 14f;

    /// <summary>
    /// A text field's "Text" and "Placeholder" labels inside its picture, clear of its rounded edge; the field's
    /// <see cref="InputField"/> finds them by name.
    /// </summary>
    public static (Text Text, Text Placeholder) FieldLabels(Image field, string placeholder, int fontSize)
    {
        var size = field.transform.SizeDelta - new Vector2(FieldInset * 2, 10);
        var text = Label("Text", field.transform, "", Vector2.Zero, size, fontSize, TextAnchor.MiddleLeft, FieldTextColor);
        var hint = Label("Placeholder", field.transform, placeholder, Vector2.Zero, size, fontSize, TextAnchor.MiddleLeft, FieldHintColor);
        return (text, hint);
    }

    /// <summary>Space between a button's edge and its label, each side.</summary>
    public const float ButtonLabelInset = 8f;

    public static Button Button(string name, Transform? parent, string label, Vector2 position, Vector2 size, string? spritePath = "Textures/Buttons/buttonBlue",
        int fontSize = 30)
    {
        var img = Picture(name, parent, spritePath, position, size);
        var button = img.gameObject.AddComponent<Button>(b => b.targetGraphic = img);
        var text = Label("Text", img.transform, label, Vector2.Zero, size, fontSize);
        text.transform.Stretch();
        // Clear of the rounded ends, and a long label shrinks a little rather than running out of its button.
        text.transform.SizeDelta = new Vector2(-Math.Min(ButtonLabelInset * 2, size.X * 0.2f), 0);
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = fontSize;
        text.resizeTextMinSize = Math.Max(8, fontSize * 3 / 5);
        // A window's Back or Close answers Escape too.
        if (name.Contains("Back", StringComparison.Ordinal) || name.Contains("Close", StringComparison.Ordinal))
            img.gameObject.AddComponent<CancelButton>();
        return button;
    }
}
