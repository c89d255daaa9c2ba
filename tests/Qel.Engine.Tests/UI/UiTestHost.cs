using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;

namespace Qel.Engine.Tests;

/// <summary>A headless game on an empty scene; tests build their widgets into it.</summary>
internal static class UiTestHost
{
    private sealed class EmptyScene : SceneDefinition
    {
        public override string Name => "Empty";
        public override void Build() { }
    }

    public static HeadlessGame Start(int seed = 1)
    {
        var game = new HeadlessGame(new SceneRegistry().Add<EmptyScene>(), seed: seed);
        game.Start("Empty");
        return game;
    }

    /// <summary>A plain picture that takes touches.</summary>
    public static Image Box(string name, Transform? parent, Vector2 position, Vector2 size) =>
        UiBuilder.Picture(name, parent, null, position, size);

    public static IEnumerable<DrawCommand> CommandsOf(this HeadlessGame game, GameObject source) =>
        game.Renderer.Last?.Commands.Where(c => c.Source == source) ?? Enumerable.Empty<DrawCommand>();

    /// <summary>An object's rectangle on the canvas: lower-left corner and size.</summary>
    public static RectF CanvasRect(this HeadlessGame game, GameObject o) => game.Do(() => RectMask2D.CanvasBounds(o.Transform));
}
