/*
 * Checks what ends up in the renderer's command list, and in which order, after a scene has been
 * built and a frame stepped. Each test builds its own small scene, so nothing is shared between
 * them. The cases cover the alpha inherited from canvas groups, sibling order with objects kept
 * across scenes, and sprite sorting order against UI pictures.
 */
using System.Numerics;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public sealed class DrawingTests
{
    /// <summary>
    /// "Panel" (group alpha 0.5) holds "Card" (group alpha 0.5) which holds the picture "Icon", then the
    /// picture "Badge" beside Card. The change named is made before the frame is drawn.
    /// </summary>
    [Theory]
    [InlineData("nothing", 0.25f, 0.5f)]
    [InlineData("card ignores parent groups", 0.5f, 0.5f)]
    [InlineData("panel group disabled", 0.5f, 1f)]
    [InlineData("card hidden", -1f, 0.5f)]
    [InlineData("icon disabled", -1f, 0.5f)]
    [InlineData("panel hidden", -1f, -1f)]
    public void GroupsMultiplyTheirAlphaAndHiddenPartsDrawNothing(string change, float iconAlpha, float badgeAlpha)
    {
        using var host = TestGame.Start(("Menu", () =>
        {
            var panel = UiBuilder.Node("Panel", null);
            panel.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
            var card = UiBuilder.Node("Card", panel.Transform);
            card.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
            UiBuilder.Picture("Icon", card.Transform, null, Vector2.Zero, new Vector2(10, 10));
            UiBuilder.Picture("Badge", panel.Transform, null, new Vector2(30, 0), new Vector2(10, 10));
        }));
        // The change is made between start and step, so the frame read below is one drawn with it
        // in place.
        host.Do(() =>
        {
            var panel = GameObject.Find("Panel")!;
            var card = GameObject.Find("Panel/Card")!;
            switch (change)
            {
                // Icon then gets just Card's 0.5 and not 0.5 x 0.5 = 0.25; Badge lies outside Card
                // and keeps Panel's 0.5.
                case "card ignores parent groups": card.GetComponent<CanvasGroup>()!.ignoreParentGroups = true; break;
                case "panel group disabled": panel.GetComponent<CanvasGroup>()!.enabled = false; break;
                case "card hidden": card.SetActive(false); break;
                case "icon disabled": GameObject.Find("Panel/Card/Icon")!.GetComponent<Image>()!.enabled = false; break;
                case "panel hidden": panel.SetActive(false); break;
            }
        });
        host.Step();

        // Gives -1 when the object drew nothing, which no real alpha can be mistaken for. Single
        // also fails if the object was drawn more than once.
        float AlphaOf(string name) =>
            host.Renderer.Last!.Commands.Where(c => c.Source.Name == name).Select(c => c.Color.a).DefaultIfEmpty(-1f).Single();
        Assert.Equal(iconAlpha, AlphaOf("Icon"), 4);
        Assert.Equal(badgeAlpha, AlphaOf("Badge"), 4);
    }

    [Fact]
    public void LaterSiblingsDrawInFrontAndKeptAliveObjectsDrawOnTop()
    {
        using var host = TestGame.Start(("Menu", () =>
        {
            UiBuilder.Picture("Back", null, null, Vector2.Zero, new Vector2(10, 10));
            var overlay = UiBuilder.Picture("Overlay", null, null, Vector2.Zero, new Vector2(10, 10));
            // Overlay is created before Front, so it can end up last just because it is kept
            // alive, not because of creation order.
            GameObject.DontDestroyOnLoad(overlay.gameObject);
            UiBuilder.Picture("Front", null, null, Vector2.Zero, new Vector2(10, 10));
        }));
        host.Step();
        Assert.Equal(["Back", "Front", "Overlay"], host.VisibleObjects);

        // Being last sibling puts Back in front of the scene's other picture, but not in front of
        // the kept-alive one.
        host.Do(() => GameObject.Find("Back")!.Transform.SetAsLastSibling());
        host.Step();
        Assert.Equal(["Front", "Back", "Overlay"], host.VisibleObjects);
    }

    [Fact]
    public void ASpriteSortingOrderMovesItAmongTheFrame()
    {
        using var host = TestGame.Start(("Menu", () =>
        {
            new GameObject("Ship").AddComponent<SpriteRenderer>(s => s.sortingOrder = 2);
            new GameObject("Stars").AddComponent<SpriteRenderer>(s => s.sortingOrder = -1);
            UiBuilder.Picture("Hud", null, null, Vector2.Zero, new Vector2(10, 10));
            new GameObject("Rock").AddComponent<SpriteRenderer>(s => s.sortingOrder = 2);
        }));
        host.Step();
        // Hud has no sorting order of its own and falls between -1 and 2. Ship and Rock share
        // order 2, so they stay in the order they were created.
        Assert.Equal(["Stars", "Hud", "Ship", "Rock"], host.Renderer.Last!.Commands.Select(c => c.Source.Name));
        Assert.All(host.Renderer.Last!.Commands, c => Assert.Equal(DrawKind.Sprite, c.Kind));
    }
}
