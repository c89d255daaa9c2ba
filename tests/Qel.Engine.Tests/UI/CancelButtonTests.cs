/*
 * Drives a headless game to check two button behaviours: Escape acting as a click on a window's
 * "Back Button", and the short tint after a refused press. The Escape tests build windows whose
 * buttons add the window's name to a shared list, so the list shows which window reacted and in
 * what order. Each test class starts its own game and disposes it afterwards.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Input;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public sealed class CancelButtonTests : IDisposable
{
    private readonly HeadlessGame game = UiTestHost.Start();
    private readonly List<string> clicks = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The button's listener records the window's name, so a test can tell which window Escape
    /// reached. Windows have no parent, which makes the one created later the front one.
    /// </summary>
    private GameObject Window(string name, int y) => game.Do(() =>
    {
        var window = UiTestHost.Box(name, null, new Vector2(0, y), new Vector2(300, 200)).gameObject;
        UiBuilder.Button("Back Button", window.Transform, "Back", Vector2.Zero, new Vector2(120, 50)).onClick.AddListener(() => clicks.Add(name));
        return window;
    });

    private void Escape()
    {
        // The press takes effect in the frame that the step runs, so assertions must come after
        // it.
        game.Input.PressKey(Key.Escape);
        game.Step();
    }

    [Fact]
    public void EscapePressesTheBackButtonOfTheFrontWindowOnly()
    {
        var under = Window("Under", 0);
        var top = Window("Top", 100);
        Escape();
        Assert.Equal(new[] { "Top" }, clicks);
        // With Top inactive, Under becomes the front window and gets the next Escape.
        game.Do(() => top.SetActive(false));
        Escape();
        Assert.Equal(new[] { "Top", "Under" }, clicks);
        game.Do(() => under.SetActive(false));
        Escape();
        // No window is active any more, so the third Escape must add nothing to the two clicks.
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void EscapeInATextFieldOnlyEndsTheEdit()
    {
        Window("Window", 0);
        var field = game.Do(() =>
        {
            var bg = UiTestHost.Box("Field", null, new Vector2(0, -300), new Vector2(300, 50));
            UiBuilder.Label("Text", bg.transform, "", Vector2.Zero, new Vector2(280, 40), 24);
            return bg.gameObject.AddComponent<InputField>();
        });
        game.TypeInto(field, "ab");
        Escape();
        // The first Escape is used up by ending the edit; the second, with no field focused,
        // reaches the back button.
        Assert.Empty(clicks);
        Assert.False(game.Do(() => field.isFocused));
        Escape();
        Assert.Equal(new[] { "Window" }, clicks);
    }
}

public sealed class RefusedPressTests : IDisposable
{
    private readonly HeadlessGame game = UiTestHost.Start();

    public void Dispose() => game.Dispose();

    [Fact]
    public void ARefusedPressTintsTheButtonPressedForAMomentOnly()
    {
        var (button, image) = game.Do(() =>
        {
            var b = UiBuilder.Button("Buy Button", null, "Buy", Vector2.Zero, new Vector2(200, 60));
            // The refusal comes from inside the click listener, which relies on LastClicked being
            // set before listeners run.
            b.onClick.AddListener(() => Button.LastClicked!.FlashFailure());
            return (b, b.GetComponent<Image>()!);
        });
        game.Tap(button.gameObject);
        game.Step();
        Assert.True(game.Do(() => button.IsShowingFailure));
        Assert.Equal(button.failedColor, game.Do(() => image.TintOverride));
        // Going 0.1 s past FailSeconds makes sure the flash has run out; white is the override
        // once no tint applies.
        game.Advance(Button.FailSeconds + 0.1f);
        Assert.False(game.Do(() => button.IsShowingFailure));
        Assert.Equal(Color.White, game.Do(() => image.TintOverride));
    }
}
