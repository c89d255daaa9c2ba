/*
 * Covers the player hub: moving between the hub and the selection, the description panel, and
 * choosing a picture from the tiles. Panels are switched through their CanvasGroup rather than by
 * activation, so Visible reads that group. A chosen picture goes first to the selection's own
 * image and reaches the hub's image on the way back. The tile showing the current sprite carries
 * ChosenTint, while the picture inside a tile carries the tint of its lock.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Resources;
using Qel.Engine.UI;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.PlanetPieces;

public sealed class HubTests
{
    /// <summary>
    /// Three conditions must hold together: full alpha, interactable and blocking raycasts. An
    /// object without a CanvasGroup counts as not visible.
    /// </summary>
    private static bool Visible(PlanetHome h, Transform t) => h.Do(() => t.GameObject.GetComponent<CanvasGroup>() is { alpha: 1f, interactable: true, blocksRaycasts: true });

    [Fact]
    public void Opening_the_selection_lands_on_the_picture_tab_and_closes_the_description()
    {
        using var h = PlanetHome.Open();
        var hub = h.Hub;
        Assert.True(Visible(h, hub.mainPanels[0]));
        Assert.False(Visible(h, hub.mainPanels[1]));
        // Leaves the settings tab and the description open, so that the next opening has something
        // to put right.
        h.Do(() => { hub.GoInPanelsSelection(); hub.GoInPanelSettings(); PlayerMngController.Show(hub.descriptionCanvas); });
        h.Do(() => { hub.GoInGameHubCanvas(); PlayerMngController.Show(hub.descriptionCanvas); hub.GoInPanelsSelection(); });
        Assert.Equal(new[] { true, false, false }, hub.panels.Select(p => Visible(h, p)).ToArray());
        Assert.False(Visible(h, hub.descriptionCanvas!));
        Assert.True(Visible(h, hub.mainPanels[1]));
        Assert.False(Visible(h, hub.mainPanels[0]));
    }

    [Fact]
    public void A_description_shown_but_not_interactive_stays_as_it_is()
    {
        using var h = PlanetHome.Open();
        var group = h.Do(() => h.Hub.descriptionCanvas!.GameObject.GetComponent<CanvasGroup>()!);
        // Shown but not interactable is a mixed state that CloseDescriptionPanel does not treat as
        // open, so alpha and raycast blocking keep their values.
        h.Do(() => { group.alpha = 1f; group.interactable = false; group.blocksRaycasts = true; h.Hub.CloseDescriptionPanel(); });
        Assert.Equal((1f, true), h.Do(() => (group.alpha, group.blocksRaycasts)));
    }

    [Fact]
    public void The_picture_travels_one_way_per_move_and_only_a_chosen_tile_changes_it()
    {
        using var h = PlanetHome.Open();
        var hub = h.Hub;
        var before = h.Do(() => hub.playerHubImage!.sprite);
        // Going there and back without a choice must leave the hub's picture as it was.
        h.Do(() => { hub.GoInPanelsSelection(); hub.GoInGameHubCanvas(); });
        Assert.Same(before, h.Do(() => hub.playerHubImage!.sprite));

        // The clickable picture is the first child of each tile; the tile itself holds the marking
        // colour.
        var tiles = h.Do(() => hub.container!.Children.Select(t => t.GetChild(0).GameObject.GetComponent<ChangePlayerImage>()!).ToArray());
        var click = (int button) => new PointerEvent(Vector2.Zero, Vector2.Zero, button, null);
        // A click with button 1 is ignored, even on a tile that button 0 can choose.
        h.Do(() => { hub.GoInPanelsSelection(); tiles[2].OnPointerClick(click(1)); });
        Assert.Same(before, h.Do(() => hub.changePlayerImage!.sprite));
        var locked = tiles.First(t => t.locked);
        h.Do(() => locked.OnPointerClick(click(0)));
        Assert.Same(before, h.Do(() => hub.changePlayerImage!.sprite));

        // The description is opened first, to show that a valid choice closes it as well as
        // setting the picture.
        h.Do(() => { PlayerMngController.Show(hub.descriptionCanvas); tiles[2].OnPointerClick(click(0)); });
        var offered = h.Do(() => tiles[2].GetComponent<Image>()!.sprite);
        Assert.Same(offered, h.Do(() => hub.changePlayerImage!.sprite));
        Assert.False(Visible(h, hub.descriptionCanvas!));
        Assert.Equal(PlayerMngController.ChosenTint, h.Do(() => hub.container!.GetChild(2).GameObject.GetComponent<Image>()!.color));
        // The hub's picture changes on this move, not at the click.
        h.Do(hub.GoInGameHubCanvas);
        Assert.Same(offered, h.Do(() => hub.playerHubImage!.sprite));
    }

    [Fact]
    public void Only_the_first_tile_offering_the_chosen_sprite_is_marked()
    {
        using var h = PlanetHome.Open();
        var hub = h.Hub;
        var colours = h.Do(() =>
        {
            var same = Assets.LoadSprite("Textures/Avatars/twin");
            // Tiles 1 and 3 offer the same sprite, and the lower index must win.
            hub.container!.GetChild(1).GetChild(0).GameObject.GetComponent<Image>()!.sprite = same;
            hub.container.GetChild(3).GetChild(0).GameObject.GetComponent<Image>()!.sprite = same;
            // An old mark on tile 0 proves that CheckTheSelectedImage sets the other tiles back to
            // white.
            hub.container.GetChild(0).GameObject.GetComponent<Image>()!.color = PlayerMngController.ChosenTint;
            hub.changePlayerImage!.sprite = same;
            hub.CheckTheSelectedImage();
            return hub.container.Children.Select(t => t.GameObject.GetComponent<Image>()!.color).ToArray();
        });
        Assert.Equal(new[] { 1 }, colours.Select((c, i) => (c, i)).Where(x => x.c == PlayerMngController.ChosenTint).Select(x => x.i));
        Assert.All(colours.Where((_, i) => i != 1), c => Assert.Equal(Color.White, c));
    }

    [Fact]
    public void Tiles_start_tinted_by_their_lock()
    {
        using var h = PlanetHome.Open();
        // Pairs each tile's lock with the colour of its own picture, so the tint is checked tile
        // by tile.
        var tints = h.Do(() => h.Hub.container!.Children.Select(t => (t.GetChild(0).GameObject.GetComponent<ChangePlayerImage>()!.locked,
            t.GetChild(0).GameObject.GetComponent<Image>()!.color)).ToArray());
        Assert.All(tints, x => Assert.Equal(x.locked ? ChangePlayerImage.LockedTint : Color.White, x.color));
    }
}
