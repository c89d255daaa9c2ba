/*
 * Walks a signed-in home through More and Game Info to the patch notes and back, checking that the
 * opening button is disabled while the panel shows and enabled after it closes.
 */
using Qel.Engine.UI;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.Home;

public sealed class PatchNotesTests
{
    [Fact]
    public void The_game_information_opens_the_patch_notes_and_their_button_rests_while_they_show()
    {
        using var home = HomeGame.Open(() => HomeGame.SignedIn());
        home.Advance(2.5f);
        home.Game.Tap(home.Find("More Button"));
        home.Advance(1f);
        home.Game.Tap(home.Find("Game Info Button"));
        home.Advance(1f);
        // Held in a variable because the same button is checked again after the panel closes.
        var button = home.Find(StartingScene.PatchNotesButtonName);
        home.Game.Tap(button);
        home.Advance(1f);
        var panel = home.Find(StartingScene.PatchNotesPanelName);
        Assert.True(home.Shown(panel));
        Assert.Contains("Version", home.Game.Do(() => panel.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.PlainText));
        Assert.False(home.Game.Do(() => button.GetComponent<Button>()!.enabled));

        // Looked up under the panel, so a "Back Button" elsewhere in the scene cannot be tapped
        // instead.
        home.Game.Tap(home.Game.Do(() => panel.Transform.Find("Back Button")!.GameObject));
        home.Advance(1f);
        Assert.False(home.Shown(panel));
        Assert.True(home.Game.Do(() => button.GetComponent<Button>()!.enabled));
    }
}
