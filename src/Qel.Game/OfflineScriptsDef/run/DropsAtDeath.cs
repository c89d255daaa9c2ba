using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// An essence thrown out of a dying planet: it rises, turns and falls away. The two accumulators act as velocities,
/// so the drop speeds up on the way up and on the way down.
/// </summary>
public sealed class DropsAtDeath : Component
{
    public const float OutY = -1020f;

    public float maxHeight, maxY, xDelta, yDelta, currXPos, currYPos;
    public bool goDown;

    protected override void Awake()
    {
        maxHeight = Rand.Range(62f, 70f);
        maxY = transform.LocalPosition.Y + maxHeight;
        yDelta = Rand.Range(8f, 9f);
        xDelta = Rand.Range(-2f, 2f);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        currXPos += xDelta * dt;
        currYPos += (goDown ? -yDelta : yDelta) * dt;
        transform.Translate(currXPos, currYPos);
        var y = transform.LocalPosition.Y;
        if (y >= maxY) goDown = true;
        if (y <= OutY) gameObject.SetActive(false);
    }
}
