/*
 * Drives toggles, buttons, sliders and toasts through a headless host and checks what a player
 * would see. The tests change a widget or the mouse, step the host so the change is processed,
 * then read the widget, the values its listeners recorded or the draw list. Canvases match the
 * host's 1280 by 720 screen, so layout coordinates double as mouse positions.
 */
using System.Numerics;
using Tarvel.Engine.Rendering;
using Tarvel.Engine.UI;

namespace Tarvel.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void A_toggle_group_keeps_one_on_and_reports_each_change()
    {
        using var host = Ui.Host();
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        var group = UIFactory.CreateRect("Group", canvas).GameObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = UIBuilder.Toggle(canvas.Transform, $"T{i}", $"Option {i}", i == 0, group);
            // Rows are 40 high and 50 apart, so toggle 1 covers y 50 to 90 and the clicks at (100,
            // 70) land on it.
            t.RectTransform.At(0, i * 50, 200, 40);
            return t;
        }).ToList();
        var log = new List<string>();
        // Listeners are added after the toggles are built, so the initial state of T0 is not
        // logged. The copy n is needed because the closures share the loop's i, which is 3 by the
        // time they run.
        for (var i = 0; i < 3; i++) { var n = i; toggles[i].OnValueChanged.AddListener(on => log.Add($"{n}:{on}")); }
        host.Step();
        Assert.True(toggles[0].Graphic!.Enabled);
        Assert.False(toggles[1].Graphic!.Enabled);

        Ui.Click(host, new Vector2(100, 70));
        // The old toggle reports going off before the new one reports going on.
        Assert.Equal(["0:False", "1:True"], log);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        Assert.True(toggles[1].Graphic!.Enabled);

        // Clicking the one that is on leaves it on when the group may not be empty.
        log.Clear();
        Ui.Click(host, new Vector2(100, 70));
        Assert.Empty(log);
        Assert.True(toggles[1].IsOn);

        // Listeners stay silent, yet the group still switches toggle 1 off.
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Empty(log);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void Buttons_tint_on_hover_and_press_and_grey_out_when_not_interactable()
    {
        using var host = Ui.Host();
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        var b = UIBuilder.Button(canvas.Transform, "B", "Go");
        b.RectTransform.At(300, 300, 200, 60);
        var colors = ColorBlock.Default;
        // Without a fade the tint need not pass through blended colours, so exact values can be
        // compared after a step or two.
        colors.FadeDuration = 0;
        b.Colors = colors;
        var img = (Image)b.TargetGraphic!;
        host.Step();
        Assert.Equal(colors.NormalColor, img.TintColor);

        host.Backend.MoveMouse(new Vector2(350, 330)); host.Step(); host.Step();
        Assert.Equal(colors.HighlightedColor, img.TintColor);
        host.Backend.MouseButton(0, true); host.Step(); host.Step();
        Assert.Equal(colors.PressedColor, img.TintColor);
        host.Backend.MouseButton(0, false); host.Step();
        // The pointer still rests on the button, so the disabled colour has to win over the
        // highlighted one.
        b.Interactable = false;
        host.Step();
        Assert.Equal(colors.DisabledColor, img.TintColor);
        // The tint multiplies the colour the game set; the colour itself is untouched.
        Assert.Equal(UIBuilder.Accent, img.Color);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_moves_its_fill()
    {
        using var host = Ui.Host();
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        var s = UIBuilder.Slider(canvas.Transform, "S", 0, 100, 0);
        s.RectTransform.At(0, 0, 220, 30);
        s.WholeNumbers = true;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        host.Step();
        // The handle slides over 10..210.
        Ui.Click(host, new Vector2(110, 15));
        // (110 - 10) / 200 is 0.5, which is 50 on the 0 to 100 range.
        Assert.Equal(50, s.Value);
        Assert.Equal(0.5f, s.FillRect!.AnchorMax.X, 3);
        host.Backend.MouseButton(0, true); host.Step();
        // x 400 lies past the handle's end at 210, so the value stops at 100. The press just
        // before, still at x 110, leaves 50 unchanged and reports nothing.
        host.Backend.MoveMouse(new Vector2(400, 15)); host.Step();
        host.Backend.MouseButton(0, false); host.Step();
        Assert.Equal(100, s.Value);
        Assert.Equal([50f, 100f], values);
        s.SetValueWithoutNotify(10);
        Assert.Equal([50f, 100f], values);
    }

    [Fact]
    public void A_toast_shows_at_the_bottom_for_about_two_seconds_and_is_recorded()
    {
        using var host = Ui.Host();
        Toast.ClearHistory();
        using var log = Log.Capture();
        Toast.Show("Not Enough balance");
        host.Step(0.5);
        Assert.Equal("Not Enough balance", Toast.Current);
        var text = host.DrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Text && c.Text == "Not Enough balance");
        Assert.True(text.Position.Y > 600, $"toast drawn at y {text.Position.Y}");
        Assert.Contains(log.Lines, l => l.Message == "[Toast] Not Enough balance");

        Toast.Show("<b>literal</b>");
        // 1.9 and then 0.2 seconds bracket the two-second life, counted from the second Show. Had
        // this toast waited for the first to end, it would still be showing at the last check.
        host.Step(1.9);
        Assert.Equal("<b>literal</b>", Toast.Current);
        Assert.Contains(host.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.Text && c.Text == "<b>literal</b>");
        host.Step(0.2);
        Assert.Null(Toast.Current);
        Assert.Equal(["Not Enough balance", "<b>literal</b>"], Toast.History);
    }
}
