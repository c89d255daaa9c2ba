/*
 * Measures home texts against fixed box sizes. Each case builds a label in an empty scene of a
 * fresh game and compares the height the label asks for at the given width and font size with the
 * height available.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Layout;

/// <summary>The home's longer texts fit the boxes they are shown in, measured as the backend lays them out.</summary>
public sealed class HomeTextFitTests
{
    /// <summary>
    /// Sizes are repeated here by hand: if a box changes on screen, its numbers must change here
    /// too.
    /// </summary>
    public static TheoryData<string, float, float, int> Texts()
    {
        var data = new TheoryData<string, float, float, int>();
        foreach (var (_, text) in StartingScene.HomeTutorialPages) data.Add(text, 390, 140, 24);
        foreach (var (_, text) in StartingScene.HomeInfos) data.Add(text, 390, 220, 24);
        return data;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_home_text_fits_its_box(string text, float width, float height, int fontSize) => AssertFits(() => text, width, height, fontSize);

    [Fact]
    public void The_patch_notes_fit_their_window() => AssertFits(() => StartingScene.PatchNotes, 400, 420, 24);

    /// <summary>
    /// The text comes as a function so that it is read inside the running game, not before it
    /// starts.
    /// </summary>
    private static void AssertFits(Func<string> text, float width, float height, int fontSize)
    {
        using var game = GameFixture.NewGame(extra: new EmptyScene("Room"));
        game.Start("Room");
        var (shown, needed) = game.Do(() =>
        {
            var t = text();
            return (t, UiBuilder.Label("Text", null, t, Vector2.Zero, new Vector2(width, height), fontSize).preferredHeight);
        });
        Assert.True(needed <= height, $"needs {needed:F0} of {height:F0}: {shown}");
    }
}
