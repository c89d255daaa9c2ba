using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Input;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;

namespace Qel.Game;

/// <summary>
/// The planet's speeds and distances are in galaxy world units: a galaxy view is 10 of them tall (an orthographic
/// size of 5 over the 960-unit canvas), so one world unit is 96 canvas units.
/// </summary>
public static class GalaxyUnits
{
    public const float CanvasPerWorldUnit = 96f;

    /// <summary>A screen point (canvas units, as pointers report them) at a depth, in the main camera's world.</summary>
    public static Vector3 ScreenToWorld(Vector2 screen, float depth = 0f) =>
        Camera.main?.ScreenToWorldPoint(new Vector3(screen, depth)) ?? new Vector3(screen, depth);

    /// <summary>A world point as the main camera's screen point (canvas units), its depth kept.</summary>
    public static Vector3 WorldToScreen(Vector3 world) => Camera.main?.WorldToScreenPoint(world) ?? world;

    /// <summary>A world point in screen pixels (origin bottom-left), its depth kept.</summary>
    public static Vector3 WorldToPixels(Vector3 world)
    {
        var s = WorldToScreen(world);
        return new Vector3(ScreenPixels.FromCanvas(new Vector2(s.X, s.Y)), s.Z);
    }

    public static Vector3 PixelsToWorld(Vector2 pixels, float depth = 0f) => ScreenToWorld(ScreenPixels.ToCanvas(pixels), depth);
}

/// <summary>The primary press: the mouse's left button, or the first finger on a touch screen.</summary>
internal static class PrimaryPress
{
    public static bool Held => InputQuery.GetMouseButton(0) || First(p => p is not (TouchPhase.Ended or TouchPhase.Canceled));
    public static bool Began => InputQuery.GetMouseButtonDown(0) || First(p => p == TouchPhase.Began);
    public static bool Ended => InputQuery.GetMouseButtonUp(0) || First(p => p is TouchPhase.Ended or TouchPhase.Canceled);

    /// <summary>Where the press is, in screen (canvas) units.</summary>
    public static Vector2 Position => InputQuery.touchCount > 0 ? InputQuery.GetTouch(0).Position : InputQuery.mousePosition;

    private static bool First(Func<TouchPhase, bool> test) => InputQuery.touchCount > 0 && test(InputQuery.GetTouch(0).Phase);
}

/// <summary>
/// The Infinite run's movement: a finger put on the planet grabs it, and the planet then flies towards the finger at
/// its own speed, bobbing gently and kept on the screen.
/// </summary>
public class PlayerMovementOffline : Component
{
    public const float UnlockSeconds = 4f;
    /// <summary>World units from the finger within which the planet stops, measured in three dimensions.</summary>
    public const float StopDistance = 2f;
    /// <summary>
    /// The finger's point lies on the camera's plane, this many world units before the planets' (the camera stands
    /// at z −10). So the stop distance is never reached from the side: the planet flies on until it is under the
    /// finger, as a player expects, rather than stopping two world units (some 190 canvas units) short.
    /// </summary>
    public const float PointerDepth = 10f;
    public const float GrabRayLength = 60f;

    public Vector3 playerScreenPos;
    public RaycastHit2D hit;
    public int layerMaske = 256;
    public Vector2 normDir;
    public Vector3 mPos;
    public float speed;
    public bool tolm = true;
    public bool no_drag;
    public bool start;
    public ManagerTolmOffline? Player;
    public CircleCollider2D? thisColl;
    public float bounceSpeed = 0.005f;
    public bool bounce;
    public float timeInBouncing;

    protected override void Start()
    {
        Player ??= GetComponent<ManagerTolmOffline>();
        thisColl ??= GetComponent<CircleCollider2D>();
        no_drag = true;
        start = false;
        StartCoroutine(Unlock());
    }

    private IEnumerator Unlock()
    {
        yield return new WaitForSeconds(UnlockSeconds);
        no_drag = false;
        start = true;
        speed = PlanetSpeed;
        // Two-player planets get their stats 5 s after they are spawned.
        if (!GameManagerInfinite.isPlayingOnline) yield break;
        while (speed <= 0)
        {
            yield return new WaitForSeconds(0.5f);
            speed = PlanetSpeed;
        }
    }

    private float PlanetSpeed => (Player?.Speed ?? 0f) * 100f;

    protected override void Update()
    {
        Bob();
        if (start && Player is { isAlive: true } && InputQuery.touchCount > 0) Travel();
        ClampToScreen();
    }

    protected void Bob()
    {
        timeInBouncing += Time.DeltaTime;
        if (timeInBouncing >= 1f)
        {
            timeInBouncing = 0f;
            bounce = !bounce;
        }
        ScreenPixels.MoveAlongOwnAxis(transform, Vector2.UnitY, (bounce ? bounceSpeed : -bounceSpeed) * GalaxyUnits.CanvasPerWorldUnit);
    }

    /// <summary>The grab test, the flight towards the finger, and the press's begin and end.</summary>
    protected void Travel()
    {
        if (PrimaryPress.Held && !no_drag)
        {
            normDir = Vector2.Zero;
            mPos = Vector3.Zero;
            var reach = float.PositiveInfinity;
            if (tolm)
            {
                var origin = GalaxyUnits.ScreenToWorld(PrimaryPress.Position);
                hit = Physics2D.Raycast(new Vector2(origin.X, origin.Y), Vector2.Zero, GrabRayLength * GalaxyUnits.CanvasPerWorldUnit, layerMaske);
                if (hit.collider != null && hit.collider == thisColl) tolm = false;
            }
            else
            {
                mPos = GalaxyUnits.ScreenToWorld(PrimaryPress.Position);
                var position = transform.Position;
                var across = new Vector2(mPos.X - position.X, mPos.Y - position.Y);
                if (across != Vector2.Zero) normDir = Vector2.Normalize(across);
                var depth = PointerDepth * GalaxyUnits.CanvasPerWorldUnit;
                if (MathF.Sqrt(across.LengthSquared() + depth * depth) < StopDistance * GalaxyUnits.CanvasPerWorldUnit) normDir = Vector2.Zero;
                // The last step ends under the finger instead of passing it.
                reach = across.Length();
            }
            transform.Position += new Vector3(normDir, 0) * MathF.Min(reach, Time.DeltaTime * speed * GalaxyUnits.CanvasPerWorldUnit);
        }
        if (PrimaryPress.Ended)
        {
            tolm = true;
            no_drag = true;
        }
        else if (PrimaryPress.Began)
        {
            tolm = true;
            no_drag = false;
        }
    }

    /// <summary>Brings the planet's centre back inside the screen, on both axes at once.</summary>
    protected void ClampToScreen()
    {
        playerScreenPos = GalaxyUnits.WorldToPixels(transform.Position);
        var x = Math.Clamp(playerScreenPos.X, 0f, Screen.Width - 1);
        var y = Math.Clamp(playerScreenPos.Y, 0f, Screen.Height - 1);
        if (x != playerScreenPos.X || y != playerScreenPos.Y)
            transform.Position = GalaxyUnits.PixelsToWorld(new Vector2(x, y), playerScreenPos.Z);
    }
}

/// <summary>Two-player movement: only the device's own planet moves, and the lobby service keeps it in step (no clamp).</summary>
public class PlayerMovementOnline : PlayerMovementOffline
{
    protected override void Update()
    {
        if (Player == null || !Player.IsOwnCopy) return;
        Bob();
        if (Player.isAlive && InputQuery.touchCount > 0 && start) Travel();
    }
}
