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
    private float failing;
    private sealed class LastClick { public Button? Button; }
    private static readonly PerWorld<LastClick> last = new();

    /// <summary>How long a refused press shows in <see cref="failedColor"/>, in real seconds.</summary>
    public const float FailSeconds = 0.45f;

    public UiEvent onClick { get; private set; } = new();
    public bool interactable { get; set; } = true;
    public Graphic? targetGraphic { get; set; }
    public Color normalColor { get; set; } = Color.White;
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>The tint of a press the game refused (not enough essences, a wrong answer), seen without sound too.</summary>
    public Color failedColor { get; set; } = new(1f, 0.32f, 0.32f, 1f);

    /// <summary>The button whose click is being handled or was handled last in this world.</summary>
    public static Button? LastClicked => last.Value.Button is { IsDestroyed: false } b ? b : null;

    /// <summary>Shows that the press did not go through: the button turns <see cref="failedColor"/> for a moment.</summary>
    public void FlashFailure() => failing = FailSeconds;

    public bool IsShowingFailure => failing > 0;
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
        if (failing > 0) failing = MathF.Max(0, failing - Time.UnscaledDeltaTime);
        if (targetGraphic is Image img)
            img.TintOverride = failing > 0 ? failedColor : !IsInteractable() ? disabledColor : pressed ? pressedColor : normalColor;
    }

    public void OnPointerDown(PointerEvent e) { if (IsInteractable()) pressed = true; }
    public void OnPointerUp(PointerEvent e) => pressed = false;

    public void OnPointerClick(PointerEvent e)
    {
        if (!isActiveAndEnabled || !IsInteractable() || e.Button != 0) return;
        clickSound?.Play();
        last.Value.Button = this;
        onClick.Invoke();
    }

    /// <summary>What a test does to press the button.</summary>
    public void Click() => OnPointerClick(new PointerEvent(default, default, 0, gameObject));
}
