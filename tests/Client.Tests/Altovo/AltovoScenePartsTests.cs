using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Rendering;
using Tarvel.Engine.UI;
using Tarvel.Games.Altovo;

namespace Tarvel.Client.Tests.Altovo;

/// <summary>The crash game's scene parts on one hand-stepped headless host with no server: what they draw and how they
/// move, whatever the round does.</summary>
public sealed class AltovoScenePartsTests
{
    private static HeadlessHost Scene()
    {
        var host = new HeadlessHost();
        host.RegisterScene(AltovoRoundController.SceneName, AltovoSceneBuilder.Build);
        host.Boot(AltovoRoundController.SceneName);
        host.StepFrames(2);
        return host;
    }

    [Fact]
    public void A_long_player_id_is_cut_to_its_column_with_an_ellipsis()
    {
        using var host = Scene();
        var drawer = EngineObject.FindObjectOfType<AltovoPlayerDrawer>()!;
        drawer.ApplyPayload("""{"topPlayers":[{"playerId":"QZ100000012345678901234567","amount":50,"winAmount":80,"cashoutMultiplier":1.6},{"playerId":"QZ7","amount":10}]}""");
        drawer.ToggleDrawer();
        host.Step(1.0);
        var cells = drawer.Panel!.GameObject.GetComponentsInChildren<Label>(true);
        var longId = cells.Single(c => c.Text == "QZ100000012345678901234567");
        var shortId = cells.Single(c => c.Text == "QZ7");
        Assert.True(longId.WasTruncated);
        Assert.False(shortId.WasTruncated);
        var drawn = host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).ToList();
        var cut = drawn.Single(c => c.Text is { } t && t.StartsWith("QZ1000", StringComparison.Ordinal));
        Assert.EndsWith(Label.EllipsisText, cut.Text);
        var box = longId.RectTransform.ScreenRect;
        Assert.True(cut.Position.X >= box.X - 0.5f && cut.Position.X + host.Backend.MeasureText(null, cut.Text!, cut.FontSize).X <= box.XMax + 0.5f,
            "the cut id runs past its column");
        Assert.Contains(drawn, c => c.Text == "QZ7");
    }
}
