/*
 * Checks typing, filtering, masking, selection, clipboard use and caret drawing of the text input
 * field. Field builds a canvas with one field and its label; the tests then focus it with a click
 * and send text or keys through the host's backend. Input is seen when the host steps, which the
 * Type and Press helpers do. Results are read from the field, its label, its events or the draw
 * list.
 */
using System.Numerics;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Rendering;
using Tarvel.Engine.UI;

namespace Tarvel.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Runs setup before the first step, so options are in place before the field handles a frame.
    /// The caller owns the returned host and must dispose it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static (HeadlessHost host, InputField field, Label label) Field(Action<InputField>? setup = null)
    {
        var host = Ui.Host();
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        var box = Ui.Box("Field", canvas.Transform, 100, 100, 300, 50);
        var textRt = UIFactory.CreateRect("Text", box);
        textRt.Stretch();
        var label = textRt.GameObject.AddComponent<Label>();
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = label;
        setup?.Invoke(field);
        host.Step();
        return (host, field, label);
    }

    /// <summary>
    /// Clicks the middle of the box, which starts at (100, 100) and measures 300 by 50.
    /// </summary>
    private static void Focus(HeadlessHost host, InputField field) => Ui.Click(host, new Vector2(250, 125));

    private static void Type(HeadlessHost host, string s) { host.Backend.Type(s); host.Step(); }

    /// <summary>
    /// Held keys go down first, so the modifier is already set when the main key is seen. The
    /// second step lets the release register, so the same key can be pressed again.
    /// </summary>
    private static void Press(HeadlessHost host, Key key, params Key[] held)
    {
        foreach (var h in held) host.Backend.KeyState(h, true);
        host.Backend.KeyState(key, true); host.Step();
        host.Backend.KeyState(key, false);
        foreach (var h in held) host.Backend.KeyState(h, false);
        host.Step();
    }

    [Fact]
    public void A_validator_and_a_limit_keep_an_eight_digit_id()
    {
        var (host, field, label) = Field(f =>
        {
            f.CharacterLimit = 8;
            // Returning '\0' drops the character.
            f.OnValidateInput = (_, _, c) => char.IsDigit(c) ? c : '\0';
        });
        using var _ = host;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        Focus(host, field);
        Assert.True(field.IsFocused);

        // The digits alone are 12345678901, cut to eight by the limit. The whole batch raises a
        // single change event.
        Type(host, "12ab-34 5678901");
        Assert.Equal("12345678", field.Text);
        Assert.Equal("12345678", label.Text);
        Assert.Equal(8, field.CaretPosition);
        Assert.Equal(["12345678"], changes);

        Press(host, Key.Backspace);
        Assert.Equal("1234567", field.Text);
        Press(host, Key.Home);
        Press(host, Key.Delete);
        Assert.Equal("234567", field.Text);

        // Paste goes through the same validator and limit.
        Clipboard.SetText("9-9-9-9");
        // The caret is at the start after Home and Delete, and six characters leave room for two
        // more, so two nines go in front and the rest is dropped.
        Press(host, Key.V, Key.LeftControl);
        Assert.Equal("99234567", field.Text);
    }

    [Theory]
    [InlineData(ContentType.Pin, "12a3", "123", "***")]
    [InlineData(ContentType.Password, "s3cr#t", "s3cr#t", "******")]
    [InlineData(ContentType.DigitsOnly, "٣4x5", "45", "45")]
    [InlineData(ContentType.IntegerNumber, "-12-3", "-123", "-123")]
    [InlineData(ContentType.DecimalNumber, "1.2.5", "1.25", "1.25")]
    [InlineData(ContentType.Standard, "a b", "a b", "a b")]
    public void Content_types_filter_and_mask(ContentType type, string typed, string text, string shown)
    {
        // The rows cover the edge cases: a digit outside 0-9 is refused by DigitsOnly, a minus
        // counts only at the front, a second decimal point is dropped, and masked types show one
        // star per character while Text keeps the real value.
        var (host, field, label) = Field(f => f.ContentType = type);
        using var _ = host;
        Focus(host, field);
        Type(host, typed);
        Assert.Equal(text, field.Text);
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void Passwords_are_never_copied()
    {
        var (host, field, _) = Field(f => f.ContentType = ContentType.Password);
        using var __ = host;
        // Known content to begin with, so a copy that did go through would be noticed.
        Clipboard.SetText("before");
        Focus(host, field);
        Type(host, "hunter2");
        Press(host, Key.A, Key.LeftControl);
        Press(host, Key.C, Key.LeftControl);
        Assert.Equal("before", Clipboard.GetText());
    }

    [Fact]
    public void Set_without_notify_changes_the_text_silently_and_enter_submits()
    {
        var (host, field, label) = Field(f => f.CharacterLimit = 5);
        using var _ = host;
        var changes = new List<string>();
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);

        // The limit applies to text set from code too, and the label follows although no event is
        // raised.
        field.SetTextWithoutNotify("abcdefgh");
        host.Step();
        Assert.Equal("abcde", field.Text);
        Assert.Equal("abcde", label.Text);
        Assert.Empty(changes);

        // The plain setter raises the event at once, without a step.
        field.Text = "xy";
        Assert.Equal(["xy"], changes);

        Focus(host, field);
        // Focusing leaves the caret behind "xy", so the typed letter is appended. Enter then
        // raises both submit and end of edit with the final text.
        Type(host, "z");
        Press(host, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["xyz"], submitted);
        Assert.Equal(["xyz"], ended);
    }

    [Fact]
    public void Selection_is_replaced_by_typing_and_arrows_move_the_caret()
    {
        var (host, field, _) = Field();
        using var _ = host;
        Focus(host, field);
        Type(host, "hello");
        Press(host, Key.Left);
        // The caret moved from 5 to 4, and Shift with Left extends to 3, selecting the second "l"
        // of "hello". Typing replaces just that letter.
        Press(host, Key.Left, Key.LeftShift);
        Assert.Equal("l", field.SelectedText);
        Type(host, "L");
        Assert.Equal("helLo", field.Text);
        Press(host, Key.A, Key.LeftControl);
        Type(host, "x");
        Assert.Equal("x", field.Text);

        // Clicking elsewhere ends the edit.
        Ui.Click(host, new Vector2(900, 600));
        Assert.False(field.IsFocused);
        Type(host, "ignored");
        Assert.Equal("x", field.Text);
    }
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void The_caret_is_drawn_where_the_text_starts_and_ends_whatever_the_texts_pivot(float px, float py)
    {
        // The blink rate is 0 so that the caret is there in whichever frame the test reads.
        var (host, field, label) = Field(f => f.CaretBlinkRate = 0);
        using var _ = host;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RectTransform.Pivot = new Vector2(px, py);
        // A colour nothing else in the scene uses, which lets the tests pick the caret out among
        // the quads.
        var caretColour = new Color(0.9f, 0.1f, 0.3f, 1);
        field.CaretColor = caretColour;
        Focus(host, field);
        Type(host, "12345678");

        float CaretX() => host.DrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Quad && c.Color == caretColour).P0.X;
        var text = host.DrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Text && c.Text == "12345678");
        // PreferredWidth is in the label's own units, so it is scaled by drawn size over font size
        // to get screen pixels.
        float scale = text.FontSize / label.FontSize;
        Assert.Equal(text.Position.X + label.PreferredWidth * scale, CaretX(), 1);
        Press(host, Key.Home);
        Assert.Equal(text.Position.X, CaretX(), 1);
    }

    [Theory]
    [InlineData(ContentType.Standard)]
    [InlineData(ContentType.Password)]
    public void A_cleared_field_draws_its_caret_where_the_text_starts(ContentType type)
    {
        var (host, field, label) = Field(f => { f.CaretBlinkRate = 0; f.ContentType = type; });
        using var _ = host;
        label.Alignment = TextAnchor.MiddleLeft;
        var caretColour = new Color(0.9f, 0.1f, 0.3f, 1);
        field.CaretColor = caretColour;
        Focus(host, field);
        Type(host, "s3cret");
        // Read while the stars are still drawn, to have a start position to compare with once the
        // field is empty. Six backspaces then remove the six characters.
        float start = host.DrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Text).Position.X;
        for (int i = 0; i < 6; i++) Press(host, Key.Backspace);
        Assert.Equal("", field.Text);
        float caret = host.DrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Quad && c.Color == caretColour).P0.X;
        Assert.Equal(start, caret, 1);
    }
}
