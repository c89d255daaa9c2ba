/*
 * Runs particle systems in a headless game and checks emission, lifetime, bursts, shapes, sprite
 * sheets, rotation, simulation space and cloning. Build makes a system with a lifetime of 1 s and
 * a rate of 20 per second, the baseline that the expected counts are worked out from. A test then
 * moves time on with Advance or Step and reads the outcome inside Do, from the particles or from
 * the draw commands. xUnit creates a new instance of the class for each test case, so the game
 * field is not shared between cases and Dispose ends it.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessGame game = UiTestHost.Start();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The setup callback runs after the two defaults, so a test can override lifetime or rate.
    /// Passing a host builds the system in that game instead of the one in the field.
    /// </summary>
    private ParticleSystem Build(Action<ParticleSystem>? setup = null, HeadlessGame? host = null)
    {
        var g = host ?? game;
        return g.Do(() => new GameObject("FX").AddComponent<ParticleSystem>(p =>
        {
            p.main.startLifetime = 1f;
            p.emission.rateOverTime = 20f;
            setup?.Invoke(p);
        }));
    }

    /// <summary>
    /// Reads through the game field, so it fits systems that were built without a separate host.
    /// </summary>
    private int Count(ParticleSystem p) => game.Do(() => p.particleCount);

    [Fact]
    public void EmitsAtItsRateUpToItsCapAndParticlesDieAtTheEndOfTheirLife()
    {
        var fx = Build(p => p.main.startLifetime = 10f);
        game.Advance(1f);
        // At 20 per second one second gives 20; the range allows for one that is not yet due at
        // the last frame.
        Assert.InRange(Count(fx), 19, 20);
        game.Do(() => fx.main.maxParticles = 25);
        // After 3 s the rate alone would have given 60, and none has reached the 10 s lifetime, so
        // the count of 25 comes from the cap.
        game.Advance(2f);
        Assert.Equal(25, Count(fx));

        var shortLived = Build(p => p.main.startLifetime = 0.5f);
        game.Advance(2f);
        // In the steady state the count is rate times lifetime: 20 * 0.5 = 10, give or take one at
        // the frame edges.
        Assert.InRange(game.Do(() => shortLived.particleCount), 9, 11);
        Assert.All(game.Do(() => shortLived.Particles.ToArray()), p => Assert.True(p.age < 0.5f));
    }

    [Fact]
    public void StopLetsLiveParticlesPlayOutAndClearRemovesThemAtOnce()
    {
        var fx = Build();
        game.Advance(0.5f);
        game.Do(() => fx.Stop());
        var atStop = Count(fx);
        Assert.True(atStop > 0);
        Assert.False(game.Do(() => fx.isEmitting));
        Assert.True(game.Do(() => fx.isPlaying));
        // At the stop the ages run from 0 to about 0.5 s. After 0.75 s more, those older than 0.25
        // s at the stop have passed their 1 s life, so about half remain.
        game.Advance(0.75f);
        Assert.InRange(Count(fx), 1, atStop - 1);
        // Now 1.1 s after the stop, longer than a full lifetime, so even the youngest particle is
        // gone and the system counts as stopped.
        game.Advance(0.35f);
        Assert.Equal(0, Count(fx));
        Assert.True(game.Do(() => fx.isStopped));

        game.Do(() => fx.Play());
        game.Advance(0.5f);
        Assert.True(game.Do(() => fx.isEmitting));
        game.Do(() => fx.Clear());
        Assert.Equal(0, Count(fx));
        game.Do(() => fx.Stop(ParticleStopBehavior.StopEmittingAndClear));
        game.Step();
        Assert.Equal(0, Count(fx));
    }

    [Fact]
    public void ANonLoopingSystemEmitsForItsDurationAndBurstsFireOnTime()
    {
        var fx = Build(p =>
        {
            p.main.loop = false;
            p.main.duration = 1f;
            // The lifetime outlasts the 1.6 s of the test and the rate is zero, so the count
            // changes only when a burst fires.
            p.main.startLifetime = 5f;
            p.emission.rateOverTime = 0f;
            p.emission.bursts.Add((0f, 5));
            p.emission.bursts.Add((0.5f, 3));
        });
        game.Step();
        Assert.Equal(5, Count(fx));
        game.Advance(0.6f);
        Assert.Equal(8, Count(fx));
        // Past 1.6 s a looping system would have fired again at 1 s and 1.5 s and shown 16;
        // staying at 8 proves that the bursts did not repeat.
        game.Advance(1f);
        Assert.False(game.Do(() => fx.isEmitting));
        Assert.Equal(8, Count(fx));
    }

    /// <summary>
    /// The array is filled inside Do, so the caller holds a snapshot that stays valid after the
    /// game has moved on or been disposed.
    /// </summary>
    private static Vector2[] Positions(HeadlessGame g, ParticleSystem p) => g.Do(() => p.Particles.Select(x => x.position).ToArray());

    [Fact]
    public void TheSameSeedReplaysTheSameParticles()
    {
        // Gives each run its own game, so the seed is the only thing that differs between runs.
        // Random speed and a random place in the circle make the positions depend on it.
        Vector2[] Run(int seed)
        {
            using var host = UiTestHost.Start(seed);
            var fx = Build(p =>
            {
                p.main.startSpeed = new MinMax(10, 80);
                p.shape.shapeType = ParticleShape.Circle;
                p.shape.radius = 30;
            }, host);
            host.Advance(0.7f);
            return Positions(host, fx);
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CircleShapeEmitsWithinOrOnItsRadius(bool edge)
    {
        var fx = Build(p =>
        {
            // With no speed a particle stays where it was born, so its distance from the origin is
            // its spawn distance.
            p.main.startSpeed = 0f;
            p.shape.shapeType = ParticleShape.Circle;
            p.shape.radius = 40;
            p.shape.emitFromEdge = edge;
        });
        game.Advance(1f);
        var distances = Positions(game, fx).Select(v => v.Length()).ToArray();
        Assert.NotEmpty(distances);
        Assert.All(distances, d => Assert.InRange(d, edge ? 39.99f : 0f, 40.01f));
        // The range check alone would also pass if everything spawned on the rim; one particle
        // clearly inside shows that the area is used.
        if (!edge) Assert.Contains(distances, d => d < 35);
    }

    [Fact]
    public void EachParticleDrawsOneSpriteFromTheSheetAtTheSystemsSortingOrder()
    {
        var (a, b) = game.Do(() => (game.World.Resources.LoadSprite("FX/a"), game.World.Resources.LoadSprite("FX/b")));
        var fx = Build(p =>
        {
            p.sortingOrder = 5;
            p.textureSheetAnimation.enabled = true;
            p.textureSheetAnimation.AddSprite(a);
            p.textureSheetAnimation.AddSprite(b);
        });
        game.Advance(1f);
        var commands = game.CommandsOf(fx.gameObject).ToArray();
        Assert.Equal(Count(fx), commands.Length);
        Assert.All(commands, c => Assert.Equal((DrawKind.Sprite, 5), (c.Kind, c.SortKey)));
        // Sets are compared, so the order does not matter, but both sprites must turn up among the
        // roughly 20 particles and no third one may.
        Assert.Equal(new HashSet<Sprite?> { a, b }, commands.Select(c => c.Sprite).ToHashSet());

        // The quality swap replaces the first sheet sprite.
        var c2 = game.Do(() => game.World.Resources.LoadSprite("FX/c"));
        // Most live particles were born before this swap, so the check after a single step
        // requires them to drop the old sprite as well.
        game.Do(() => fx.textureSheetAnimation.SetSprite(0, c2));
        game.Step();
        Assert.DoesNotContain(game.CommandsOf(fx.gameObject), c => c.Sprite == a);
    }

    [Fact]
    public void OverLifetimeTheSheetPlaysThroughItsSprites()
    {
        var sprites = game.Do(() => Enumerable.Range(0, 4).Select(i => game.World.Resources.LoadSprite($"FX/f{i}")).ToArray());
        var fx = Build(p =>
        {
            p.textureSheetAnimation.enabled = true;
            p.textureSheetAnimation.mode = TextureSheetMode.OverLifetime;
            foreach (var s in sprites) p.textureSheetAnimation.AddSprite(s);
        });
        game.Advance(1.5f);
        // Age and sprite are read in the same Do, so both belong to the same moment.
        var byAge = game.Do(() => fx.Particles.Select(p => (p.age, sprite: fx.SpriteOf(p))).ToArray());
        // With a 1 s life and 4 sprites each one shows for 0.25 s: age 0.6 gives 2.4, so index 2.
        // Min keeps an age of 1 from giving index 4.
        Assert.All(byAge, x => Assert.Same(sprites[Math.Min(3, (int)(x.age * 4))], x.sprite));
    }

    [Fact]
    public void RotationOverLifetimeTurnsParticles()
    {
        var fx = Build(p => { p.rotationOverLifetime.enabled = true; p.rotationOverLifetime.angularVelocity = 90f; });
        game.Advance(1f);
        Assert.All(game.Do(() => fx.Particles.ToArray()), p => Assert.Equal(p.age * 90f, p.rotation, 1));
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 100f)]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    public void LocalParticlesMoveWithTheirObjectWorldOnesStayBehind(ParticleSimulationSpace space, float shift)
    {
        var fx = Build(p => { p.main.startSpeed = 0f; p.main.simulationSpace = space; p.main.startLifetime = 10f; });
        game.Advance(0.5f);
        // Emission must end before the move; a particle born afterwards would start at the new
        // place and spoil the World case, which expects 0.
        game.Do(() => fx.emission.enabled = false);
        game.Do(() => fx.transform.AnchoredPosition = new Vector2(100, 0));
        game.Step();
        Assert.All(game.CommandsOf(fx.gameObject), c => Assert.Equal(shift, c.Center.X, 3));
    }

    [Fact]
    public void AClonedSystemHasItsOwnSettings()
    {
        var fx = Build();
        var copy = game.Do(() => GameObject.Instantiate(fx.gameObject).GetComponent<ParticleSystem>()!);
        game.Do(() => { copy.main.maxParticles = 3; copy.textureSheetAnimation.AddSprite(null); });
        Assert.Equal((1000, 0), game.Do(() => (fx.main.maxParticles, fx.textureSheetAnimation.spriteCount)));
        // The copy would hold about 20 by now at the copied rate; it stops at its own cap of 3,
        // while the first system kept 1000.
        game.Advance(1f);
        Assert.Equal(3, game.Do(() => copy.particleCount));
    }
}
