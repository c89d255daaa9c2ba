/*
 * Drives InputField through a headless game: simulated typing, keys and taps go in, and the tests
 * read back the text, label, focus, caret and events. xUnit makes a new instance of the class for
 * each test case, so the game and both event lists start fresh and Dispose ends that game. Field()
 * builds a widget and hooks its events to the lists; fields built in the same test share them, so
 * an entry does not say which field raised it. Raw input calls are followed by a Step before their
 * effect is checked, while TypeInto and TapAt are used without one.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Input;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly HeadlessGame game = UiTestHost.Start();
    /// <summary>
    /// Both lists receive the text that the event passes along, in the order raised, so comparing a
    /// whole list checks order, count and content together.
    /// </summary>
    private readonly List<string> changes = new(), ends = new();

    public void Dispose() => game.Dispose();

    /// <summary>A field as scenes build one: background picture, a "Text" label and a "Placeholder".</summary>
    private InputField Field(string name = "Field", Vector2 position = default, Action<InputField>? setup = null) => game.Do(() =>
    {
        var bg = UiTestHost.Box(name, null, position, new Vector2(300, 50));
        // Neither label is handed to the field, yet the tests read textComponent and placeholder
        // from it, so the field has to find them itself. Keep their names and their parent as they
        // are.
        var label = UiBuilder.Label("Text", bg.transform, "", Vector2.Zero, new Vector2(280, 40), 24, TextAnchor.MiddleLeft, Color.Black);
        var hint = UiBuilder.Label("Placeholder", bg.transform, "Name…", Vector2.Zero, new Vector2(280, 40), 24, TextAnchor.MiddleLeft);
        _ = label; _ = hint;
        // The listeners are attached before setup runs, so a text change made inside setup would
        // be logged as well.
        var f = bg.gameObject.AddComponent<InputField>(f =>
        {
            f.onValueChanged.AddListener(changes.Add);
            f.onEndEdit.AddListener(ends.Add);
            setup?.Invoke(f);
        });
        return f;
    });

    private string Label(InputField f) => game.Do(() => f.textComponent!.text);
    private bool PlaceholderShown(InputField f) => game.Do(() => f.placeholder!.enabled);

    [Fact]
    public void TypingRaisesAChangePerCharacterAndEnterEndsTheEditOnce()
    {
        var field = Field();
        Assert.True(PlaceholderShown(field));
        // Each character raises its own change carrying the whole text so far, so "abc" gives
        // three entries, while Enter gives a single end event with the final text.
        game.TypeInto(field, "abc", submit: true);
        Assert.Equal(new[] { "a", "ab", "abc" }, changes);
        Assert.Equal(new[] { "abc" }, ends);
        Assert.Equal("abc", Label(field));
        Assert.False(PlaceholderShown(field));
        Assert.False(game.Do(() => field.isFocused));
        // Typing with no focus goes nowhere.
        game.Input.Type("zzz");
        game.Step();
        Assert.Equal("abc", game.Do(() => field.text));
    }

    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "Hi <b>you</b>!", "Hi <b>you</b>!", "Hi <b>you</b>!")]
    [InlineData(InputField.ContentType.Password, 0, "s3cret", "s3cret", "******")]
    [InlineData(InputField.ContentType.Pin, 0, "12a34", "1234", "****")]
    [InlineData(InputField.ContentType.EmailAddress, 0, "a..b@@c d.e", "a.b@cd.e", "a.b@cd.e")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12-3a4", "-1234", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3", "1.23", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "ab_c d9", "abcd9", "abcd9")]
    [InlineData(InputField.ContentType.Standard, 5, "abcdefgh", "abcde", "abcde")]
    public void TypedCharactersAreFilteredByContentTypeAndLimit(InputField.ContentType type, int limit, string typed, string text, string shown)
    {
        // A limit of 0 means no limit: the first row keeps all 14 characters, while a limit of 5
        // cuts "abcdefgh" to "abcde". Filtering drops single characters and keeps the rest: in
        // "-12-3a4" the second minus and the letter go, leaving "-1234".
        var field = Field(setup: f => { f.contentType = type; f.characterLimit = limit; });
        game.TypeInto(field, typed);
        Assert.Equal(text, game.Do(() => field.text));
        Assert.Equal(shown, Label(field));
        // The label shows tags as typed, never as styling.
        game.Step();
        // Single demands that the label draws with one command. Its runs joined must equal the
        // shown text, so a "<b>" taken as styling would be missing here and fail the test.
        var cmd = game.CommandsOf(field.textComponent!.gameObject).Single();
        Assert.Equal(shown, string.Concat(cmd.Runs!.Select(r => r.Text)));
    }

    [Fact]
    public void KeysMoveTheCaretAndDeleteAroundIt()
    {
        var field = Field();
        game.TypeInto(field, "abcd");
        // Every key gets its own frame, so one is handled before the next arrives. The local
        // function hides the enum's simple name, which is why the calls below write Input.Key.
        void Key(Key k) { game.Input.PressKey(k); game.Step(); }
        // Typing left the caret at 4, after "abcd"; two steps left put it at 2, between b and c.
        Key(Input.Key.Left);
        Key(Input.Key.Left);
        Key(Input.Key.Backspace);   // "acd", caret 1
        Key(Input.Key.Delete);      // "ad"
        Key(Input.Key.Home);
        // The field is still being edited, and TypeInto must not move the caret: X lands at
        // position 0, where Home put it, and not at the end.
        game.TypeInto(field, "X");  // "Xad"
        Key(Input.Key.End);
        game.TypeInto(field, "Y");
        Key(Input.Key.Right);       // past the end: stays
        Key(Input.Key.Backspace);
        Assert.Equal("Xad", game.Do(() => field.text));
        // After "XadY" the Backspace takes the Y, so the caret rests at 3, the length of "Xad".
        Assert.Equal(3, game.Do(() => field.caretPosition));
        Key(Input.Key.Home);
        Key(Input.Key.Backspace);   // nothing before the caret
        Assert.Equal("Xad", game.Do(() => field.text));
        // Neither the caret keys nor repeated TypeInto calls without submit may end the edit.
        Assert.Empty(ends);
    }

    [Fact]
    public void EscapePutsBackTheTextTheEditBeganWith()
    {
        var field = Field();
        // Set before the field has focus, so this is both the first logged change and the text
        // that Escape must bring back.
        game.Do(() => field.text = "keep");
        game.TypeInto(field, "xx");
        game.Input.PressKey(Input.Key.Escape);
        game.Step();
        Assert.Equal("keep", game.Do(() => field.text));
        // Putting the old text back counts as a change, hence the fourth entry, and the end event
        // carries the restored "keep" and not "keepxx".
        Assert.Equal(new[] { "keep", "keepx", "keepxx", "keep" }, changes);
        Assert.Equal(new[] { "keep" }, ends);
        Assert.False(game.Do(() => field.isFocused));
    }

    [Fact]
    public void TabAndShiftTabMoveTheFocusDownAndUpTheFieldsAndTypingFollows()
    {
        // Built out of screen order: Tab goes by place, top to bottom.
        var password = Field("Password", new Vector2(0, 0));
        var name = Field("Name", new Vector2(0, 100));
        var hidden = Field("Hidden", new Vector2(0, -50));
        // Hidden sits at y -50, between Password at 0 and Email at -100, so Tab from Password
        // would land on it if inactive fields counted.
        game.Do(() => hidden.gameObject.SetActive(false));
        var email = Field("Email", new Vector2(0, -100));

        game.TypeInto(name, "Vesta");
        game.Input.PressKey(Key.Tab);
        game.Step();
        // Typed straight into the input with no tap first, so the characters reach Password only
        // if Tab really moved the focus there.
        game.Input.Type("pw1");
        game.Step();
        Assert.Equal(("Vesta", "pw1"), game.Do(() => (name.text, password.text)));
        Assert.Contains("Vesta", ends);
        Assert.True(game.Do(() => password.isFocused));

        // From top to bottom the active fields are Name, Password, Email. Tab therefore goes from
        // Password to Email and then wraps to Name, and Shift+Tab wraps from Name back to Email.
        game.Input.PressKey(Key.Tab);
        game.Step();
        Assert.True(game.Do(() => email.isFocused), "Tab skips a hidden field");
        game.Input.PressKey(Key.Tab);
        game.Step();
        Assert.True(game.Do(() => name.isFocused), "Tab wraps round to the top");
        game.Input.PressKey(Key.BackTab);
        game.Step();
        Assert.True(game.Do(() => email.isFocused), "Shift+Tab goes back, wrapping to the bottom");
    }

    [Fact]
    public void EnterPressesTheFieldsSubmitButtonOnlyWhenItCanBePressed()
    {
        var clicks = 0;
        var button = game.Do(() =>
        {
            var b = UiTestHost.Box("Accept", null, new Vector2(0, -200), new Vector2(200, 60)).gameObject.AddComponent<Button>();
            b.onClick.AddListener(() => clicks++);
            return b;
        });
        var field = Field(setup: f => f.submitButton = button);
        game.Do(() => button.interactable = false);
        // Enter ends the edit even when the button is not interactable, so "abc" is logged in ends
        // although no click happens.
        game.TypeInto(field, "abc", submit: true);
        Assert.Equal(0, clicks);
        game.Do(() => button.interactable = true);
        // Focusing the field again continues after the existing text, so the second edit ends with
        // "abcd".
        game.TypeInto(field, "d", submit: true);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "abc", "abcd" }, ends);
    }

    [Fact]
    public void TextSetFromCodeNotifiesOnlyRealChangesAndIsCutAtTheLimit()
    {
        var field = Field(setup: f => f.characterLimit = 4);
        // The limit of 4 cuts "hello" to "hell" before the change is reported. Setting "hell" next
        // equals the stored text and raises nothing.
        game.Do(() => field.text = "hello");
        game.Do(() => field.text = "hell");
        // The silent setter obeys the limit too and still updates the label, so "quiet" shows as
        // "quie" without a logged change.
        game.Do(() => field.SetTextWithoutNotify("quiet"));
        Assert.Equal(new[] { "hell" }, changes);
        Assert.Equal("quie", game.Do(() => field.text));
        Assert.Equal("quie", Label(field));
        game.Do(() => field.text = "");
        Assert.True(PlaceholderShown(field));
        Assert.Equal(new[] { "hell", "" }, changes);
    }

    [Fact]
    public void PressingElsewhereEndsTheEditAndFocusingAnotherFieldEndsTheFirst()
    {
        var a = Field("A", new Vector2(0, 100));
        var b = Field("B", new Vector2(0, -100));
        game.TypeInto(a, "one");
        // Focusing b ends the edit of a, so only "one" is in ends at this point; "two" follows
        // when the tap at y 400, clear of both fields, takes the focus away.
        game.TypeInto(b, "two");
        Assert.Equal(new[] { "one" }, ends);
        Assert.True(game.Do(() => b.isFocused));
        Assert.False(game.Do(() => a.isFocused));
        game.TapAt(new Vector2(0, 400));
        Assert.Equal(new[] { "one", "two" }, ends);
        Assert.False(game.Do(() => b.isFocused));
    }

    [Fact]
    public void AFieldThatIsOffOrInANonInteractiveGroupCannotBeFocused()
    {
        // Two separate ways to block a field: its own interactable flag here, and a CanvasGroup on
        // the field's object below. TypeInto reports a field that cannot take focus by throwing
        // InvalidOperationException.
        var off = Field("Off", new Vector2(0, 100), f => f.interactable = false);
        var grouped = Field("Grouped", new Vector2(0, -100));
        game.Do(() => grouped.gameObject.AddComponent<CanvasGroup>(g => g.interactable = false));
        Assert.Throws<InvalidOperationException>(() => game.TypeInto(off, "x"));
        Assert.Throws<InvalidOperationException>(() => game.TypeInto(grouped, "x"));
        Assert.Equal("", game.Do(() => off.text + grouped.text));
    }

    [Fact]
    public void HidingTheFieldWhileEditingEndsTheEdit()
    {
        var field = Field();
        game.TypeInto(field, "abc");
        // No Step follows, so the end event and the loss of focus must come from the deactivation
        // itself and not wait for a frame.
        game.Do(() => field.gameObject.SetActive(false));
        Assert.Equal(new[] { "abc" }, ends);
        Assert.False(game.Do(() => field.isFocused));
    }

    /// <summary>
    /// Recognises the caret by its shape: a sprite command without a sprite, at most 3 wide, drawn
    /// by the field's own object. The cast to a nullable type makes FirstOrDefault give null when
    /// there is none, instead of a default struct.
    /// </summary>
    private DrawCommand? Caret(InputField f) =>
        game.CommandsOf(f.gameObject).Where(c => c.Kind == DrawKind.Sprite && c.Sprite == null && c.Size.X <= 3).Cast<DrawCommand?>().FirstOrDefault();

    [Fact]
    public void TheCaretBlinksInRealTimeWhileFocusedAndFollowsTheText()
    {
        // A rate of 1 is one full cycle per second, half on and half off: 0.55 s after the caret
        // was seen it is off, and at 1.05 s it is on again.
        var field = Field(setup: f => f.caretBlinkRate = 1f);
        game.Step();
        Assert.Null(Caret(field));
        game.TypeInto(field, "ab");
        var shown = Caret(field);
        Assert.NotNull(shown);
        var afterTwo = shown!.Value.Center.X;
        // Drawn over the label: after the label's own command.
        var commands = game.Renderer.Last!.Commands;
        Assert.True(commands.FindIndex(c => c.Source == field.textComponent!.gameObject) < commands.FindIndex(c => c.Source == field.gameObject && c.Size.X <= 3));

        // Half a second on (with the game paused: the caret keeps real time) it is off, then on again.
        game.Do(() => Time.TimeScale = 0);
        game.Advance(0.55f);
        Assert.Null(Caret(field));
        game.Advance(0.5f);
        Assert.NotNull(Caret(field));

        game.TypeInto(field, "cd");
        var afterFour = Caret(field)!.Value.Center.X;
        // The label is left-aligned, so adding "cd" does not shift "ab" and the caret moves right
        // by just the width of "cd" at the label's size, 24.
        var width = game.Do(() => field.textComponent!.ResolvedFont.Metrics.Width("cd", 24));
        Assert.Equal(afterTwo + width, afterFour, 1);
    }

    [Fact]
    public void TappingOnTheTextPutsTheCaretAtTheTappedCharacter()
    {
        var field = Field();
        game.Do(() => field.text = "abcdefghij");
        var (left, edge) = game.Do(() =>
        {
            var t = field.textComponent!;
            var m = t.ResolvedFont.Metrics;
            var rect = RectMask2D.CanvasBounds(t.transform);
            return (rect.X, m.Width("abc", 24));
        });
        // One unit right of the edge between c and d, so the nearest caret place is 3, after
        // "abc". The X is measured from the label's left edge, since the text starts there and not
        // at the edge of the background.
        game.TapAt(new Vector2(left + edge + 1, 0));
        Assert.True(game.Do(() => field.isFocused));
        Assert.Equal(3, game.Do(() => field.caretPosition));
    }
}
