using System.Numerics;
using Qel.Engine;
using Qel.Engine.Input;
using Qel.Engine.Rendering;

namespace Qel.Game;

/// <summary>A trail effect in place of the system pointer: it follows the pointer and outlives scene loads.</summary>
public sealed class mouseParticles : Component
{
    public Transform? cursorFX;
    public float Z;

    protected override void Start()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        Cursor.visible = false;
    }

    protected override void Update()
    {
        if (cursorFX == null) return;
        var pointer = InputQuery.mousePosition;
        // Without a camera the world is the canvas.
        var world = Camera.main?.ScreenToWorldPoint(pointer) ?? new Vector3(pointer, 0);
        cursorFX.Position = new Vector3(world.X, world.Y, Z);
    }
}
