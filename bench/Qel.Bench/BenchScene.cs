using System.Numerics;
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Engine.UI;

namespace Qel.Bench;

/// <summary>
/// The measured load: sprites (placeholder pictures, a few kinds so textures alternate) that drift a little
/// every frame from their own Update, and many more components whose Update does almost nothing.
/// </summary>
public sealed class BenchScene : SceneDefinition
{
    public const string SceneName = "Bench";
    public const int Sprites = 2000;
    public const int BusyComponents = 10000;
    public const int ComponentsPerHolder = 10;
    public const float SpriteSize = 32f;

    /// <summary>
    /// Generated pictures (no file): folders that give different placeholder shapes, drawn from 128-pixel atlas
    /// cells. Used with <c>--placeholders</c>.
    /// </summary>
    public static readonly string[] Placeholders =
    {
        "Player/planet", "ITEMS/gem", "Rings/ring", "Asteroids/rock", "Textures/Buttons/button", "Misc/box",
        "Player/moon", "ITEMS/coin",
    };

    /// <summary>The bench's own 32-pixel picture files (<see cref="BenchArt"/>), the ones the bare raylib loop draws too.</summary>
    public static readonly string[] Files = Enumerable.Range(0, 8).Select(BenchArt.PathOf).ToArray();

    /// <summary>What the sprites show: the picture files unless the bench was asked for placeholders.</summary>
    public static string[] Pictures { get; set; } = Files;

    public override string Name => SceneName;

    public override void Build()
    {
        var canvas = new Vector2(540, 960);
        for (var i = 0; i < Sprites; i++)
        {
            var start = Spot(i, canvas);
            var image = UiBuilder.Picture("sprite " + i, null, Pictures[PictureOf(i)], start, new Vector2(SpriteSize, SpriteSize));
            image.raycastTarget = false;
            image.gameObject.AddComponent<Drift>(d => d.Seed = i);
        }
        for (var h = 0; h < BusyComponents / ComponentsPerHolder; h++)
        {
            var holder = new GameObject("busy " + h);
            for (var k = 0; k < ComponentsPerHolder; k++) holder.AddComponent<Busy>();
        }
    }

    /// <summary>Sprites come in runs of the same picture, as spawned groups do (a texture change per sprite would measure that alone).</summary>
    public static int PictureOf(int sprite) => sprite * Pictures.Length / Sprites;

    /// <summary>A spread of start points over the canvas, the same every run.</summary>
    public static Vector2 Spot(int i, Vector2 canvas)
    {
        var x = (i * 7919 % 1000) / 1000f - 0.5f;
        var y = (i * 104729 % 997) / 997f - 0.5f;
        return new Vector2(x * (canvas.X - SpriteSize), y * (canvas.Y - SpriteSize));
    }

    /// <summary>The way a sprite moves at frame <paramref name="frame"/>: a small circle, different per sprite.</summary>
    public static Vector2 Step(int seed, long frame)
    {
        var angle = seed * 0.37f + frame * 0.05f;
        var (s, c) = MathF.SinCos(angle);
        return new Vector2(c, s) * 0.8f;
    }
}

/// <summary>Moves its object a little every frame.</summary>
public sealed class Drift : Component
{
    private long frame;
    public int Seed { get; set; }

    protected override void Update()
    {
        transform.AnchoredPosition += BenchScene.Step(Seed, frame++);
    }
}

/// <summary>An Update that does next to nothing: what the engine costs per component.</summary>
public sealed class Busy : Component
{
    private int ticks;
    public int Ticks => ticks;

    protected override void Update() => ticks++;
}

/// <summary>A scene of <c>n</c> components for the load cost: objects of ten, every tenth object a sprite.</summary>
public sealed class LoadScene(int components) : SceneDefinition
{
    public const string SceneName = "Load";
    public override string Name => SceneName;

    public override void Build()
    {
        for (var h = 0; h < components / BenchScene.ComponentsPerHolder; h++)
        {
            var holder = h % 10 == 0
                ? UiBuilder.Picture("sprite " + h, null, BenchScene.Pictures[h % BenchScene.Pictures.Length], Vector2.Zero, new Vector2(BenchScene.SpriteSize, BenchScene.SpriteSize)).gameObject
                : new GameObject("busy " + h);
            while (holder.Components.Count < BenchScene.ComponentsPerHolder) holder.AddComponent<Busy>();
        }
    }
}
