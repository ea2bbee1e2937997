/*
 * Tests three input and text pieces on a headless host: the account id guard on an input field,
 * the pop effect that scales an object up or down, and the rolling text that settles into its
 * final value. Each test gets a new host booted into an empty login scene. A builder method sets
 * up the component, then the test steps time by hand and compares the label, scale or caret with
 * values worked out from the elapsed share of the duration.
 */
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.UI;
using UIAddons;

namespace Tarvel.Client.Tests.Services;

public sealed class UiPieceTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public UiPieceTests()
    {
        host.RegisterScene("01_Login", _ => { });
        host.Boot("01_Login");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The field and its initial text are set while the object is inactive, so the guard meets
    /// existing text when it is switched on. The frame after ActivateInputField lets the focus take
    /// effect before anything is typed.
    /// </summary>
    private (InputField Field, AccountIdInputGuard Guard) IdField(string initial = "")
    {
        var go = new GameObject("PlayerId");
        go.SetActive(false);
        var field = go.AddComponent<InputField>();
        field.Text = initial;
        var guard = go.AddComponent<AccountIdInputGuard>();
        go.SetActive(true);
        host.Step();
        field.ActivateInputField();
        host.Step();
        return (field, guard);
    }

    [Theory]
    [InlineData("123-456 789 01", "12345678")]       // pasted: eleven digits with dashes and blanks
    [InlineData("1234567", "1234567")]
    [InlineData("12345678", "12345678")]
    [InlineData("123456789", "12345678")]            // a ninth digit
    [InlineData("12a", "12")]                         // a letter inserts nothing
    [InlineData("١٢٣٤", "")]                          // Arabic-Indic digits are not id digits
    [InlineData("１２３", "")]                         // nor full-width ones
    [InlineData("9\u0663 8", "98")]
    public void Id_guard_keeps_eight_ascii_digits_with_the_caret_at_the_end(string typed, string expected)
    {
        var (field, _) = IdField();
        Assert.True(field.IsFocused);
        field.TypeText(typed);
        host.Step();
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected.Length, field.CaretPosition);
        Assert.Equal(expected.Length, field.SelectionAnchorPosition);
        Assert.False(field.HasSelectedText);
    }

    [Fact]
    public void Id_guard_normalizes_text_set_in_code_and_the_caret_cannot_move_inside()
    {
        var (field, guard) = IdField("QZ 1000-0001-77");
        // The digits of the initial text are 1000000177, of which the first eight remain.
        Assert.Equal("10000001", field.Text);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.Text = "٣12x34";
        // Text assigned by code is cleaned within the assignment itself; no frame is needed. The
        // caret, in contrast, is put back on the next step.
        Assert.Equal("1234", field.Text);
        field.CaretPosition = 1;
        host.Step();
        Assert.Equal(4, field.CaretPosition);
        // Returning the null character is how the validator refuses a character; an accepted one
        // comes back unchanged.
        Assert.Equal('\0', guard.ValidateCharacter("12", 2, '٣'));
        Assert.Equal('7', guard.ValidateCharacter("12", 2, '7'));
    }

    private PopEffect Pop(Vector3 scale)
    {
        var go = new GameObject("Popup");
        go.Transform.LocalScale = scale;
        return go.AddComponent<PopEffect>();
    }

    [Fact]
    public void Pop_up_set_in_the_scene_grows_to_its_scene_scale_and_ends()
    {
        var pop = Pop(new Vector3(2, 3, 1));
        // Setting the fields without calling StartPopEffect is enough: the effect picks them up on
        // its first frame.
        pop.effectType = PopEffectType.Up;
        pop.effectTime = 0.5f;
        host.Step(0.02);
        // The scale is the elapsed share of the scene scale on each axis: 0.02 / 0.5 = 0.04 here,
        // then 0.22 / 0.5 = 0.44 after the longer frame.
        Assert.Equal(2 * 0.04f, pop.Transform.LocalScale.X, 3);
        host.Step(0.2);
        Assert.Equal(2 * 0.44f, pop.Transform.LocalScale.X, 3);
        Assert.Equal(3 * 0.44f, pop.Transform.LocalScale.Y, 3);
        host.StepFrames(20, 0.02);
        Assert.Equal(new Vector3(2, 3, 1), pop.Transform.LocalScale);
        Assert.Equal(PopEffectType.None, pop.effectType);
        // The stored scale is cleared at the end along with the type, leaving the effect idle.
        Assert.Equal(Vector2.Zero, pop.initScale);
        Assert.True(pop.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(EffectEndType.None, true, false, false)]
    [InlineData(EffectEndType.Deactivate, false, false, false)]
    [InlineData(EffectEndType.Callback, false, true, false)]
    [InlineData(EffectEndType.Destroy, false, false, true)]
    public void Pop_down_always_deactivates_and_then_runs_its_end_action(EffectEndType end, bool _, bool calls, bool destroyed)
    {
        var pop = Pop(new Vector3(1, 1, 1));
        int called = 0;
        // A callback is passed in each row, so the Callback row is the one that may count it. The
        // object is switched off for the other end types too, even None.
        pop.StartPopEffect(PopEffectType.Down, 0.1f, end, () => called++, delay: 0.04f);
        host.Step(0.02);
        Assert.Equal(1f, pop.Transform.LocalScale.X); // still in its delay
        // The total is now 0.22 s, past the 0.04 s of delay and 0.1 s of shrinking.
        host.StepFrames(10, 0.02);
        Assert.False(pop.GameObject.ActiveSelf);
        Assert.Equal(calls ? 1 : 0, called);
        // The destroyed state is checked after one more frame, so a destruction that is carried
        // out at the end of a frame has taken place.
        host.Step();
        Assert.Equal(destroyed, pop.GameObject.IsDestroyed);
        Assert.Equal(PopEffectType.None, pop.effectType);
    }

    private RollingTextEffect Roller(string shown)
    {
        var go = new GameObject("Win");
        go.AddComponent<Label>().Text = shown;
        var roll = go.AddComponent<RollingTextEffect>();
        // A fixed seed makes the random characters the same in each run, so a failure can be
        // repeated.
        roll.random = new Random(7);
        host.Step(0);
        return roll;
    }

    [Fact]
    public void Rolling_text_settles_left_to_right_over_the_last_third_and_never_shows_z()
    {
        var roll = Roller("");
        var label = roll.GetComponent<Label>()!;
        int ended = 0;
        roll.StartCounting("HELLO", 3f, false, true, EffectEndType.Callback, () => ended++);
        // Without a delay the old text is replaced within the call by one placeholder per
        // character of the result.
        Assert.Equal("aaaaa", label.Text);

        var settledAt = new double?[5];
        double t = 0;
        // HELLO has no Z, so a Z in this set could come only from the random letters.
        var seen = new HashSet<char>();
        while (roll.isRolling && t < 4)
        {
            host.Step(0.01);
            t += 0.01;
            foreach (var c in label.Text) seen.Add(c);
            for (int j = 0; j < 5; j++)
                if (settledAt[j] == null && roll.startChar > j) settledAt[j] = t;
        }
        Assert.Equal("HELLO", label.Text);
        Assert.Equal(1, ended);
        Assert.DoesNotContain('Z', seen);
        // Nothing settles in the first 2 s, then one letter every 0.2 s, from the left.
        Assert.All(settledAt, s => Assert.NotNull(s));
        // The rolling lasts 3 s, so the last third is 1 s and each of the five letters gets 0.2 s.
        // Letter 2, for example, must settle between 2.4 and 2.6 s, with two frames of slack.
        for (int j = 0; j < 5; j++) Assert.InRange(settledAt[j]!.Value, 2.0 + 0.2 * j - 0.02, 2.0 + 0.2 * (j + 1) + 0.02);
        for (int j = 1; j < 5; j++) Assert.True(settledAt[j] > settledAt[j - 1]);
    }

    [Fact]
    public void Rolling_number_uses_digits_swells_and_returns_to_its_scale()
    {
        var roll = Roller("0");
        var label = roll.GetComponent<Label>()!;
        // Changed after the first frame has run, so a scale remembered from then would be wrong.
        // The effect has to swell from 2 to about 2.4 and come back to 2.
        roll.Transform.LocalScale = new Vector3(2, 2, 1);
        roll.StartCounting(98765f, 1f, true, false, EffectEndType.None);
        float peak = 0;
        while (roll.isRolling)
        {
            host.Step(0.02);
            peak = Math.Max(peak, roll.Transform.LocalScale.X);
            if (roll.isRolling) Assert.All(label.Text, c => Assert.True(char.IsAsciiDigit(c), label.Text));
        }
        Assert.Equal("98765", label.Text);
        Assert.InRange(peak, 2.3f, 2.5f); // swells to about 1.2 times
        Assert.Equal(new Vector3(2, 2, 1), roll.Transform.LocalScale);
    }

    [Fact]
    public void Rolling_text_holds_the_old_text_during_its_delay()
    {
        var roll = Roller("OLD");
        var label = roll.GetComponent<Label>()!;
        // The fourth-to-last text stays visible for 0.1 s here, unlike a start without delay. The
        // 61 steps make 1.22 s, well past delay and rolling together.
        roll.StartCounting("NEW", 0.5f, false, false, EffectEndType.None, null, 0.1f);
        host.Step(0.02);
        Assert.Equal("OLD", label.Text);
        host.StepFrames(60, 0.02);
        Assert.Equal("NEW", label.Text);
        Assert.False(roll.isRolling);
    }
}
