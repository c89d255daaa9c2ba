using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Input;
using Qel.Engine.Physics;

namespace Qel.Game;

/// <summary>
/// A second drag control: while a press that began on the planet is held, each drag step moves the planet the
/// fraction <see cref="speed"/> of the way to the finger. The planet is kept on the screen and above its bottom
/// sixth, where the ability bar sits.
/// </summary>
public class DragTouchPlayer : Component
{
    public const float UnlockSeconds = 5f;
    /// <summary>World units above the screen's bottom edge where a planet pushed down comes to rest.</summary>
    public const float FloorHeight = 2f;
    public const float DragDepth = -5f;

    public Vector3 camera_pos;
    public Vector3 player_pos_cam;
    public Vector3 ability_bound;
    public ManagerTolmOffline? Player;
    public float height, lenght;
    public int fingerID;
    public Vector3 old_touch_pos;
    public Vector3 new_touch_pos;
    public float t;
    public float speed;
    public bool tolm = true;
    public bool no_drag;
    public bool start;

    protected override void Start()
    {
        no_drag = true;
        start = false;
        // A first drag step that misses the planet goes back to where the planet stands, not to the origin.
        old_touch_pos = transform.Position;
        StartCoroutine("UnlockPlayer");
    }

    public virtual IEnumerator UnlockPlayer()
    {
        yield return new WaitForSeconds(UnlockSeconds);
        if (Player?.gameObject.Name != "Player") yield break;
        no_drag = false;
        start = true;
    }

    private static int SixthOfScreen => Screen.Height / 6;

    protected override void Update()
    {
        if (!start || Player == null) return;
        speed = Player.Speed;
        camera_pos = GalaxyUnits.WorldToPixels(transform.Position);
        // The screen's lower-left corner in the world; the floor lies a little above it.
        player_pos_cam = GalaxyUnits.PixelsToWorld(Vector2.Zero, transform.Position.Z);
        ability_bound = new Vector3(0, player_pos_cam.Y + FloorHeight * GalaxyUnits.CanvasPerWorldUnit, 0);
        var planet = Player.transform;
        var p = planet.Position;
        var topRight = GalaxyUnits.PixelsToWorld(new Vector2(Screen.Width, Screen.Height), p.Z);
        if (camera_pos.X > Screen.Width) p.X = topRight.X;
        if (camera_pos.X < 0) p.X = player_pos_cam.X;
        if (camera_pos.Y > Screen.Height) p.Y = topRight.Y;
        if (camera_pos.Y < SixthOfScreen) p.Y = ability_bound.Y;
        if (p != planet.Position) planet.Position = p;
    }

    protected override void OnMouseDrag() => DragStep();

    public virtual void DragStep()
    {
        if (no_drag) return;
        if (Player?.gameObject.GetComponent<CircleCollider2D>() is { enabled: false }) return;
        if (InputQuery.touchCount > 2 || InputQuery.touchCount == 0) return;
        var touch = InputQuery.GetTouch(0);
        fingerID = touch.FingerId;
        if (fingerID == 1)
        {
            if (camera_pos.Y <= SixthOfScreen)
            {
                transform.Position = new Vector3(old_touch_pos.X, old_touch_pos.Y, Player?.transform.Position.Z ?? transform.Position.Z);
                tolm = true;
            }
            return;
        }
        if (fingerID != 0) return;
        if (tolm)
        {
            var origin = GalaxyUnits.ScreenToWorld(PrimaryPress.Position);
            var hit = Physics2D.Raycast(new Vector2(origin.X, origin.Y), Vector2.Zero);
            if (hit.collider == null || hit.collider.gameObject.Name != "Player")
            {
                transform.Position = old_touch_pos;
                return;
            }
            tolm = false;
        }
        if (camera_pos.Y > SixthOfScreen && Player != null)
        {
            var target = GalaxyUnits.ScreenToWorld(touch.Position) with { Z = DragDepth };
            transform.Position = Vector3.Lerp(transform.Position, target, speed);
            old_touch_pos = transform.Position;
            t = 0;
        }
    }
}
