using Qel.Engine.Raylib;

namespace Qel.Engine.Tests.Window;

public class RestPacingTests
{
    /// <summary>Frames of a 60 Hz loop: the rate each asks for and whether it must be shown; which of them are drawn.</summary>
    [Theory]
    // Awake: every frame.
    [InlineData("0000000000", "..........", "1111111111")]
    // Resting at 12 a second: every fifth frame, starting with the first.
    [InlineData("CCCCCCCCCCC", "...........", "10000100001")]
    // At 20 a second: every third (the due time between two frames takes the earlier one).
    [InlineData("KKKKKKK", ".......", "1001001")]
    // Woken: drawn at once, and the rest counts again from the last frame drawn.
    [InlineData("CC0CCCCC", "........", "10100001")]
    // A frame that must be seen (a capture, a new window size) is drawn at once and restarts the count.
    [InlineData("CCCCCCCC", "..!.....", "10100001")]
    public void A_resting_game_is_drawn_at_its_rate_and_anything_else_at_once(string rates, string mustShow, string drawn)
    {
        var pacing = new RestPacing();
        var got = "";
        for (var i = 0; i < rates.Length; i++)
        {
            var rate = rates[i] switch { 'C' => 12, 'K' => 20, _ => 0 };
            got += pacing.ShouldDraw(rate, i / 60.0, mustShow[i] == '!') ? '1' : '0';
        }
        Assert.Equal(drawn, got);
    }
}
