/*
 * Checks how RaylibInput.Drain turns Raylib's key queue into the engine's keys. Drain pulls
 * presses from the first function until it gets KeyboardKey.Null, asks the second whether a key is
 * repeating, and appends to the list it is given.
 */
using Qel.Engine.Input;
using Qel.Engine.Raylib;
using Raylib_cs;

namespace Qel.Engine.Tests.Window;

public sealed class KeyQueueTests
{
    [Fact]
    public void EveryQueuedPressCountsEvenWhenPressAndReleaseFallBetweenTwoFrames()
    {
        // Twenty Backspaces in one second at 60 frames: some frames see two presses, none is dropped.
        var presses = new Queue<KeyboardKey>();
        // The list is shared by the 60 calls, so it collects the total.
        var seen = new List<Key>();
        for (var frame = 0; frame < 60; frame++)
        {
            if (frame % 3 == 0) presses.Enqueue(KeyboardKey.Backspace);
            // Frame 30 is also a multiple of 3 and so holds three presses at once. The total is 20
            // + 2 = 22.
            if (frame == 30) { presses.Enqueue(KeyboardKey.Backspace); presses.Enqueue(KeyboardKey.Backspace); }
            RaylibInput.Drain(() => presses.Count > 0 ? presses.Dequeue() : KeyboardKey.Null, _ => false, shift: false, seen);
        }
        Assert.Equal(22, seen.Count(k => k == Key.Backspace));
    }

    [Theory]
    [InlineData(KeyboardKey.Tab, false, Key.Tab)]
    [InlineData(KeyboardKey.Tab, true, Key.BackTab)]
    [InlineData(KeyboardKey.KpEnter, false, Key.Enter)]
    [InlineData(KeyboardKey.Escape, true, Key.Escape)]
    public void KeysMapWithShift(KeyboardKey pressed, bool shift, Key expected)
    {
        // The A behind the tested key has no mapping here and must leave no entry in the list.
        var queue = new Queue<KeyboardKey>(new[] { pressed, KeyboardKey.A });
        var seen = new List<Key>();
        RaylibInput.Drain(() => queue.Count > 0 ? queue.Dequeue() : KeyboardKey.Null, _ => false, shift, seen);
        Assert.Equal(new[] { expected }, seen);
    }

    [Fact]
    public void AHeldKeyAddsItsRepeats()
    {
        var seen = new List<Key>();
        // The queue is empty, so the one Left can come just from the repeat check.
        RaylibInput.Drain(() => KeyboardKey.Null, k => k == KeyboardKey.Left, shift: false, seen);
        Assert.Equal(new[] { Key.Left }, seen);
    }
}
