using System.Collections;
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Input;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Index = Qel.Game.OnlineScriptsDef.levels.Index;

namespace Qel.Game.OnlineScriptsDef.equip;

/// <summary>
/// An item icon on the equipment screen. Locked for 2 s after it appears; a press shows or hides its info; a 1.4 s
/// press picks it up, it follows the finger (the mouse is the one finger) and grows or shrinks over the slot kinds;
/// let go over a slot, the screen moves it there. It snaps back 0.1 s after the release and takes no drop for the
/// 0.1 s after that.
/// </summary>
public sealed class Items_STATS : Component
{
    public const float LockSeconds = 2f, LongPressSeconds = 1.4f, SnapStep = 0.1f;
    public static readonly Vector3 DragLift = new(0, 0, 3);

    public GameObject? Image_Info, already_equipped_txt;
    /// <summary>The ring that fills while the press is held towards a pick-up.</summary>
    public Image? HoldFill;
    public bool already_equipped, drag, data, image_search;
    public float timer;
    /// <summary>Where the icon rests, in world space.</summary>
    public Vector3 oldPosition;
    /// <summary>The screen that moves, swaps and deletes; set when the screen makes the icon.</summary>
    public Inventory? owner;

    /// <summary>The press began on this icon and is still held.</summary>
    private bool pressed;
    private ItemSlot? over;

    public string ItemName => gameObject.Name;

    /// <summary>The slot that holds the icon: its parent.</summary>
    public ItemSlot? Slot => ItemSlot.Parse(transform.Parent?.GameObject.Name);

    public bool InfoShown => Image_Info is { } info && info.ActiveSelf;

    protected override void Awake()
    {
        already_equipped_txt = GameObject.Find(Inventory.AlreadyEquippedName);
        oldPosition = transform.Position;
        StartCoroutine("Load_data");
        if (Slot is { Kind: SlotKind.Equip }) transform.LocalScale = Vector3.One;
    }

    private IEnumerator Load_data()
    {
        yield return new WaitForSeconds(LockSeconds);
        data = true;
    }

    protected override void OnMouseDown()
    {
        pressed = true;
        Tap();
    }

    /// <summary>Shows the info panel, hiding every other icon's, or hides it when shown.</summary>
    public void Tap()
    {
        if (!data || drag || Image_Info is not { } info) return;
        var index = transform.Parent?.GameObject.GetComponent<Index>();
        if (info.ActiveSelf)
        {
            info.SetActive(false);
            index?.Leave_Index();
            return;
        }
        info.SetActive(true);
        // Above the icon in the lower half of the screen, below it in the upper half, and never past a side.
        var y = MathF.Abs(info.Transform.LocalPosition.Y) * (transform.Position.Y > 0 ? -1 : 1);
        var room = ItemIcons.ScreenHalfWidth - info.Transform.SizeDelta.X / 2;
        var x = Math.Clamp(0f, -room - transform.Position.X, room - transform.Position.X);
        var equipped = Slot is { Kind: SlotKind.Equip };
        info.GetComponent<Animator>()?.SetTrigger(equipped ? ItemIcons.EquipInfoTrigger : ItemIcons.InventoryInfoTrigger);
        info.Transform.LocalPosition = new Vector3(x, y, equipped ? 1 : info.Transform.LocalPosition.Z);
        index?.Set_Index();
        foreach (var other in owner?.Icons() ?? Enumerable.Empty<Items_STATS>())
            if (other != this) other.HideInfo();
    }

    public void HideInfo() => Image_Info?.SetActive(false);

    protected override void Update()
    {
        if (InfoShown && Slot is { Kind: SlotKind.Inventory }) Image_Info!.Transform.LocalScale = Vector3.One;
        var fingers = InputQuery.touchCount;
        if (fingers != 1)
        {
            timer = 0;
            if (fingers > 1) drag = false;
        }
        else if (data && !drag && pressed && PointerOver())
        {
            timer += Time.DeltaTime;
            if (timer > LongPressSeconds)
            {
                transform.Parent?.GameObject.GetComponent<Index>()?.Set_Index();
                drag = true;
                timer = 0;
                over = Slot;
            }
        }
        if (HoldFill != null)
        {
            HoldFill.fillAmount = timer / LongPressSeconds;
            HoldFill.enabled = timer > 0f && !drag;
        }
        if (!data || !drag || !pressed) return;
        HideInfo();
        if (fingers != 1) return;
        transform.Position = WorldPoint(InputQuery.GetTouch(0).Position) + DragLift;
        var now = SlotAt(Centre);
        if (now != over && now is { } entered) SizeFeedback(entered);
        over = now;
    }

    /// <summary>Entering a slot while carried: the icon takes the size of what it would become there.</summary>
    private void SizeFeedback(ItemSlot entered)
    {
        var from = Slot?.Kind;
        var scale = transform.LocalScale;
        if (entered.Kind == SlotKind.Inventory)
        {
            if (scale.X == 1 && from == SlotKind.Equip) transform.LocalScale = scale - new Vector3(0.5f, 0.5f, 0);
            else if (scale.X == 2 && from == SlotKind.Inventory) transform.LocalScale = Vector3.One;
        }
        else if (scale.X < 2 && from == SlotKind.Inventory) transform.LocalScale = scale + new Vector3(1, 1, 0);
        else transform.LocalScale = Vector3.One;
    }

    protected override void OnMouseUp()
    {
        pressed = false;
        if (!data) return;
        var dragged = drag;
        if (dragged && transform.Parent?.GameObject.GetComponent<Index>() is { index: > 9 } index) index.Leave_Index();
        timer = 0;
        drag = false;
        StartCoroutine("Old_Pos");
        if (dragged && SlotAt(Centre) is { } target) owner?.Drop(this, target);
        else transform.LocalScale = Vector3.One;
    }

    private IEnumerator Old_Pos()
    {
        yield return new WaitForSeconds(SnapStep);
        transform.Position = oldPosition;
        transform.LocalScale = Vector3.One;
        yield return new WaitForSeconds(SnapStep);
        drag = true;
        yield return new WaitForSeconds(SnapStep);
        drag = false;
    }

    /// <summary>Takes its slot's rest place and keeps it as where it snaps back to.</summary>
    public void Rest()
    {
        transform.LocalPosition = ItemIcons.RestPlace;
        transform.LocalScale = Vector3.One;
        oldPosition = transform.Position;
    }

    public void DELETE()
    {
        if (data) owner?.Delete(this);
    }

    private Vector2 Centre => new(transform.Position.X, transform.Position.Y);

    private bool PointerOver() =>
        GetComponent<Collider2D>() is { } c && c.OverlapPoint(Flat(WorldPoint(InputQuery.mousePosition)));

    private static Vector3 WorldPoint(Vector2 screen) => Camera.main?.ScreenToWorldPoint(screen) is { } p ? p with { Z = 0 } : new Vector3(screen, 0);

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    /// <summary>The open slot under a world point, if any.</summary>
    public static ItemSlot? SlotAt(Vector2 point)
    {
        foreach (var c in Physics2D.OverlapPointAll(point))
            if ((c.CompareTag(Inventory.InventorySlotTag) || c.CompareTag(Inventory.EquipSlotTag)) && c.gameObject.ActiveInHierarchy && ItemSlot.Parse(c.gameObject.Name) is { } slot)
                return slot;
        return null;
    }
}
