namespace Qel.Engine.Raylib;

/// <summary>
/// Which frames the window draws while the game rests: one each 1/rate seconds; the others are only paced, and
/// the window keeps the last picture. A frame that must be seen (a capture, a new window size) or one of a game
/// that is not resting is drawn at once.
/// </summary>
internal sealed class RestPacing
{
    /// <summary>Half a 60 Hz frame: a due time falling between two frames takes the earlier one.</summary>
    private const double Slack = 1.0 / 120;

    private double lastDrawn = double.NegativeInfinity;

    public bool ShouldDraw(int restFrameRate, double now, bool mustShow)
    {
        if (!mustShow && restFrameRate > 0 && now - lastDrawn < 1.0 / restFrameRate - Slack) return false;
        lastDrawn = now;
        return true;
    }
}
