/*
 * Boots the gallery scene without a window, then checks the draw list and clicks one UI button and
 * one world object through the simulated mouse.
 */
using System.Numerics;
using Tarvel.Dev;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Rendering;
using Tarvel.Engine.UI;

namespace Tarvel.Client.Tests.Dev;

public class GalleryTests
{
    [Fact]
    public void The_gallery_builds_draws_and_answers_the_mouse_headless()
    {
        using var host = new HeadlessHost();
        Gallery.Register(host.Engine);
        using var log = Log.Capture();
        host.Boot(Gallery.SceneName);
        host.StepFrames(3);
        // Empties the toast history, so the exact comparison below sees only what the clicks add.
        Toast.ClearHistory();

        var commands = host.DrawList.Commands.ToArray();
        Assert.True(commands.Count(c => c.Kind == DrawCommandKind.Quad) > 60);
        Assert.Contains(commands, c => c.Kind == DrawCommandKind.Text && c.Text == "Clicks: 0");

        // The gold button sits at (40, 80) in the panel at (20, 60): screen (60..180, 80..120) at 1280×720.
        host.Backend.MoveMouse(new Vector2(100, 100)); host.Step();
        // Move, press and release each get a frame, so the pointer is over the button before the
        // press arrives.
        host.Backend.MouseButton(0, true); host.Step();
        host.Backend.MouseButton(0, false); host.Step();
        Assert.Equal(["Gold pressed"], Toast.History);
        host.Step();
        Assert.Contains(host.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.Text && c.Text == "Clicks: 1");

        // A chip on the felt takes the press when no UI is over it (world chip at x = 0, y = -2.7 → 640, 630).
        host.Backend.MoveMouse(new Vector2(640, 630)); host.Step();
        host.Backend.MouseButton(0, true); host.Step();
        host.Backend.MouseButton(0, false); host.Step();
        Assert.Equal("WorldChip_500 clicked", Toast.History[^1]);

        // The capture began before the boot, so a warning from building the scene fails the test
        // too.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warn);
    }
}
