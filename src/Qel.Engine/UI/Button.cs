using Qel.Engine.Audio;

namespace Qel.Engine.UI;

/// <summary>Implemented by components that react to touches on their object's widgets.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }

public sealed record PointerEvent(System.Numerics.Vector2 Position, System.Numerics.Vector2 Delta, int Button, GameObject? PressTarget);

/// <summary>A pressable control: listeners added in code, press colours, an optional click sound.</summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool pressed;

    public UiEvent onClick { get; private set; } = new();
    public bool interactable { get; set; } = true;
    public Graphic? targetGraphic { get; set; }
    public Color normalColor { get; set; } = Color.White;
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Played on every accepted click, where the scene wires one.</summary>
    public AudioSource? clickSound { get; set; }

    /// <summary>Whether enclosing canvas groups let this control take touches.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue; // a switched-off group has no say, as in drawing
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected override void OnCloned(Component copy) => ((Button)copy).onClick = onClick.Copy();

    protected internal override void LateUpdate()
    {
        // Tint the widget's own colour field only through the draw: keep the scene's colour untouched.
        if (targetGraphic is Image img) img.TintOverride = !IsInteractable() ? disabledColor : pressed ? pressedColor : normalColor;
    }

    public void OnPointerDown(PointerEvent e) { if (IsInteractable()) pressed = true; }
    public void OnPointerUp(PointerEvent e) => pressed = false;

    public void OnPointerClick(PointerEvent e)
    {
        if (!isActiveAndEnabled || !IsInteractable() || e.Button != 0) return;
        clickSound?.Play();
        onClick.Invoke();
    }

    /// <summary>What a test does to press the button.</summary>
    public void Click() => OnPointerClick(new PointerEvent(default, default, 0, gameObject));
}
