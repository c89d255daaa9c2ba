/*
 * Checks what game code sees through InputQuery while the tests move a simulated mouse or fingers
 * and step frame by frame. InputReader writes one line per Update, so the list of frames shows
 * both what was reported and for how long. A press, move or release made between two Steps appears
 * in the frame of the later one.
 */
using System.Numerics;
using Qel.Engine.Input;

namespace Qel.Engine.Tests.UI;

public sealed class InputTests
{
    /// <summary>What game code saw of the input in each Update: "touches|down|up" per frame.</summary>
    private sealed class InputReader : Component
    {
        public readonly List<string> Frames = new();

        protected internal override void Update()
        {
            // The movement is added after "~" only when it is not zero, so a stationary finger
            // gives a shorter entry.
            var touches = Enumerable.Range(0, InputQuery.touchCount).Select(InputQuery.GetTouch)
                .Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}" + (t.DeltaPosition == Vector2.Zero ? "" : $"~{t.DeltaPosition.X},{t.DeltaPosition.Y}"));
            Frames.Add($"{string.Join(" ", touches)}|{(InputQuery.GetMouseButtonDown(0) ? "down" : "")}|{(InputQuery.GetMouseButtonUp(0) ? "up" : "")}");
        }
    }

    [Fact]
    public void TheMouseIsFingerZeroAndItsEdgesLastOneFrame()
    {
        using var host = TestGame.Empty();
        var reader = host.Do(() => new GameObject("reader").AddComponent<InputReader>());
        var input = host.Input;

        // Moving with no button held gives no touch, so the first frame reads "||".
        input.MoveTo(new Vector2(10, 20));
        host.Step();
        input.Press();
        host.Step();
        host.Step();
        input.MoveTo(new Vector2(15, 20));
        host.Step();
        host.Step();
        input.Release();
        host.Step();
        host.Step();

        Assert.Equal(
        [
            "||",
            "0:Began@10,20|down|",
            "0:Stationary@10,20||",
            "0:Moved@15,20~5,0||",
            "0:Stationary@15,20||",
            "0:Ended@15,20||up",
            "||",
        ], reader.Frames);
        // The mouse keeps its last position after the release, though no touch is left.
        Assert.True(host.Do(() => InputQuery.mousePosition == new Vector2(15, 20)));
    }

    [Fact]
    public void ScreenFingersBeginStayMoveAndEndOnTheirOwn()
    {
        using var host = TestGame.Empty();
        var reader = host.Do(() => new GameObject("reader").AddComponent<InputReader>());
        var input = host.Input;

        input.TouchDown(1, new Vector2(0, 0));
        host.Step();
        input.TouchDown(2, new Vector2(50, 50));
        host.Step();
        // TouchDown on a finger that is already down moves it: finger 1 reports Moved with a delta
        // of 0,8.
        input.TouchDown(1, new Vector2(0, 8));
        input.TouchUp(2);
        host.Step();
        input.TouchUp(1);
        host.Step();
        // One more frame shows that an ended finger is gone afterwards.
        host.Step();

        Assert.Equal(
        [
            "1:Began@0,0||",
            "1:Stationary@0,0 2:Began@50,50||",
            "1:Moved@0,8~0,8 2:Ended@50,50||",
            "1:Ended@0,8||",
            "||",
        ], reader.Frames);
    }
}
