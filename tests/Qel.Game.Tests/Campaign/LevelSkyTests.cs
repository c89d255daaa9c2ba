using System.Numerics;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.Tests.Account;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// A level's sky as the player sees it: its tiles cover the whole screen on every frame, and they glide on without a
/// jump when the long background underneath wraps back up.
/// </summary>
public sealed class LevelSkyTests : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public LevelSkyTests(LocalServer local) => this.local = local;

    [Fact]
    public void The_sky_covers_the_screen_and_shows_no_seam_or_jump_when_the_background_wraps()
    {
        using var p = Level1JourneyTests.IntoLevel1(local.Server, Level1JourneyTests.NewAccount(local.Server));
        p.Run(2f);
        var sky = p.Component<SeamlessSky>();
        var ground = p.Do(() => sky.Follow!);
        // Just above the wrap, so the background jumps back up within a few frames.
        p.Do(() => ground.Transform.LocalPosition = new Vector3(0, -955, 300));
        float? last = null;
        var wrapped = false;
        var before = p.Do(() => ground.Transform.LocalPosition.Y);
        for (var frame = 0; frame < 240; frame++)
        {
            p.Step();
            var (y, tiles) = p.Do(() => (ground.Transform.LocalPosition.Y, sky.Tiles.Select(t => t.LocalPosition.Y).Order().ToArray()));
            wrapped |= y > before;
            before = y;
            // Together the tiles reach past both ends of the screen, with no gap between two of them.
            Assert.True(tiles[0] - SeamlessSky.Tile / 2 <= -480 && tiles[^1] + SeamlessSky.Tile / 2 >= 480, $"frame {frame}: the tiles leave the screen's edge bare");
            for (var k = 1; k < tiles.Length; k++) Assert.True(tiles[k] - tiles[k - 1] <= SeamlessSky.Tile + 0.01f, $"frame {frame}: a gap between tiles");
            // The pattern moves by less than a pixel or two a frame, the wrap's frame too.
            var phase = ((tiles[0] % SeamlessSky.Tile) + SeamlessSky.Tile) % SeamlessSky.Tile;
            if (last is { } l)
            {
                var step = MathF.Min(MathF.Abs(phase - l), SeamlessSky.Tile - MathF.Abs(phase - l));
                Assert.True(step < 2f, $"frame {frame}: the sky jumped by {step}");
            }
            last = phase;
        }
        Assert.True(wrapped, "the background never wrapped");
    }
}
