using System.Globalization;
using System.Numerics;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Hosting;
using Tarvel.Games;
using Tarvel.Games.Placeholders.Runtime;

namespace Tarvel.Client.Tests.Placeholders;

/// <summary>
/// The eight placeholder scenes, one table of cases: each opened from its catalogue row with the signed-in player's
/// wallet (the local server on loopback), its title, "Coming soon", its named texts filled, and the ways out: the
/// Lobby button (a real click, within the 18 px band around its hit box) and Escape, each loading the lobby once.
/// </summary>
public sealed class PlaceholderSceneTests
{
    public static TheoryData<string> Scenes => new(PlaceholderSceneBuilder.Rows.Select(r => r.Scene));

    private static string ActiveScene => SceneManager.GetActiveScene().Name;

    private static async Task<LoopbackTable> Start() =>
        await LoopbackTable.StartAsync("tarvel-placeholder-tests", _ => { }, host =>
        {
            ArtLibrary.Install(host.Engine.Resources, ArtMode.SizeOnly);
            foreach (var row in GameCatalogue.Scenes.Where(r => r.Tile?.Placeholder == true))
                host.RegisterScene(row.Scene, row.Builder!);
        }, withSession: false);

    private static RecoveredLegacyVisualController Open(LoopbackTable t, string scene)
    {
        if (BalanceService.Instance.IsAlive()) t.OpenScene(scene);
        else { SceneManager.LoadScene(scene); t.Pump(); }
        t.Pump();
        Assert.Equal(scene, ActiveScene);
        return EngineObject.FindObjectOfType<RecoveredLegacyVisualController>() ?? throw new InvalidOperationException("no controller in " + scene);
    }

    private static List<GameObject> Named(string name) =>
        AllObjects().Where(g => string.Equals(g.Name, name, StringComparison.OrdinalIgnoreCase)).ToList();

    private static IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            foreach (var t in root.GetComponentsInChildren<Transform>(true))
                yield return t.GameObject;
    }

    private static string TextOf(GameObject go) => go.GetComponent<TextRenderer>()?.Text ?? "(no text)";

    /// <summary>Counts the lobby's loads from here on.</summary>
    private static Func<int> CountLobbyLoads()
    {
        int loads = 0;
        SceneManager.SceneLoaded += (s, _) => { if (s.Name == LoopbackTable.Lobby) loads++; };
        return () => loads;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public async Task A_placeholder_shows_its_name_coming_soon_and_the_balance_and_every_exit_object_is_the_lobby_button(string scene)
    {
        await using var t = await Start();
        var controller = Open(t, scene);
        string balance = t.Wallet.AuthoritativeBalance.ToString("F2", CultureInfo.InvariantCulture);
        Assert.Equal("10000.00", balance);

        Assert.Equal(scene, TextOf(Named(PlaceholderSceneBuilder.TitleObject).Single()));
        Assert.Equal("Coming soon", TextOf(Named(PlaceholderSceneBuilder.NoteObject).Single()));
        foreach (var name in controller.BalanceFields)
        {
            var fields = Named(name);
            Assert.Equal(scene == "Keno" ? 2 : 1, fields.Count);
            Assert.All(fields, f => Assert.Equal(balance, TextOf(f)));
        }
        foreach (var name in controller.ZeroFields)
            Assert.Equal("0.00", TextOf(Named(name).Single()));

        // Only the Lobby button says "exit" or "close", and its hit box is the one collider the base collected.
        var exits = AllObjects().Where(g => RecoveredLegacyVisualController.IsExitName(g.Name)).ToList();
        Assert.Equal([PlaceholderSceneBuilder.ExitObject], exits.Select(g => g.Name));
        Assert.Equal(1, controller.ExitColliderCount);
        Assert.Equal("Lobby", exits[0].GetComponentsInChildren<TextRenderer>(true).Single().Text);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public async Task The_lobby_button_leaves_within_its_18_px_band_and_escape_leaves_once(string scene)
    {
        await using var t = await Start();
        var controller = Open(t, scene);
        var (left, top, right, bottom) = ExitRect();

        // Left and bottom edges of the band belong to it; right and top end just short of 18 px; 19 px never leaves.
        float midX = (left + right) / 2, midY = (top + bottom) / 2;
        Assert.True(controller.IsExitAtScreenPoint(new Vector2(left - 18, midY)));
        Assert.True(controller.IsExitAtScreenPoint(new Vector2(midX, bottom + 18)));
        Assert.True(controller.IsExitAtScreenPoint(new Vector2(right + 17.9f, midY)));
        Assert.True(controller.IsExitAtScreenPoint(new Vector2(midX, top - 17.9f)));
        Assert.False(controller.IsExitAtScreenPoint(new Vector2(right + 18, midY)));
        Assert.False(controller.IsExitAtScreenPoint(new Vector2(midX, top - 18)));
        Assert.False(controller.IsExitAtScreenPoint(new Vector2(left - 19, midY)));
        Assert.False(controller.IsExitAtScreenPoint(new Vector2(midX, bottom + 19)));

        // A press off the button that is released on its band leaves: the release is what counts.
        var lobbyLoads = CountLobbyLoads();
        t.Host.Backend.MoveMouse(new Vector2(midX, 40));
        t.Host.Backend.MouseButton(0, true);
        t.Pump();
        Assert.Equal(scene, ActiveScene);
        t.Host.Backend.MoveMouse(new Vector2(left - 10, bottom + 10));
        t.Host.Backend.MouseButton(0, false);
        t.Pump();
        t.Pump();
        Assert.Equal(LoopbackTable.Lobby, ActiveScene);
        Assert.Equal(1, lobbyLoads());

        // Escape: the lobby once, however long the key is held.
        controller = Open(t, scene);
        lobbyLoads = CountLobbyLoads();
        t.Host.Backend.KeyState(Key.Escape, true);
        t.Pump();
        Assert.True(controller.LoadingLobby);
        t.Pump();
        t.Host.Backend.KeyState(Key.Escape, false);
        t.Pump();
        Assert.Equal(LoopbackTable.Lobby, ActiveScene);
        Assert.Equal(1, lobbyLoads());
    }

    [Fact]
    public async Task Without_a_wallet_the_balance_comes_from_the_cached_balance_a_disabled_exit_is_ignored_and_destroying_leaves_nothing()
    {
        await using var t = await Start();
        EngineObject.DestroyImmediate(t.Wallet.GameObject);
        PlayerPrefs.SetString("points_decimal", "1234.5");
        var controller = Open(t, "Keno");
        Assert.All(Named("Score"), f => Assert.Equal("1234.50", TextOf(f)));

        var (left, top, right, bottom) = ExitRect();
        var middle = new Vector2((left + right) / 2, (top + bottom) / 2);
        var exit = Named(PlaceholderSceneBuilder.ExitObject).Single();
        exit.GetComponent<BoxCollider2D>()!.Enabled = false;
        Assert.False(controller.IsExitAtScreenPoint(middle));
        exit.GetComponent<BoxCollider2D>()!.Enabled = true;
        exit.SetActive(false);
        Assert.False(controller.IsExitAtScreenPoint(middle));
        exit.SetActive(true);
        Assert.True(controller.IsExitAtScreenPoint(middle));

        // Destroying the controller loads nothing: only Escape or an exit tap leaves.
        var lobbyLoads = CountLobbyLoads();
        EngineObject.Destroy(controller.GameObject);
        t.Pump();
        t.Pump();
        Assert.Equal(("Keno", 0), (ActiveScene, lobbyLoads()));
    }

    /// <summary>The exit collider's drawn bounds on the screen (pixels, origin top-left).</summary>
    private static (float Left, float Top, float Right, float Bottom) ExitRect()
    {
        var exit = Named(PlaceholderSceneBuilder.ExitObject).Single();
        var box = exit.GetComponent<BoxCollider2D>()!;
        var m = exit.Transform.LocalToWorldMatrix;
        var a = Vector3.Transform(new Vector3(box.Offset - box.Size / 2, 0), m);
        var b = Vector3.Transform(new Vector3(box.Offset + box.Size / 2, 0), m);
        var sa = Camera.Main!.WorldToScreenPoint(a);
        var sb = Camera.Main!.WorldToScreenPoint(b);
        return (MathF.Min(sa.X, sb.X), MathF.Min(sa.Y, sb.Y), MathF.Max(sa.X, sb.X), MathF.Max(sa.Y, sb.Y));
    }
}
