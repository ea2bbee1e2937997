/*
 * Drives each table through its own loopback harness and checks what Escape does there. The theory
 * turns a table name into a running harness with a reserved stake (OpenWithChips), presses Escape
 * once (PressBack), then pumps frames until the scene and the session have caught up. The Andar
 * Bahar fact opens two layers over the table and checks that each press closes just the topmost
 * one. Both read the active scene from the engine's SceneManager, not from the harness.
 */
using Tarvel.Client.Tests.Altovo;
using Tarvel.Client.Tests.AndarBahar;
using Tarvel.Client.Tests.Larrimo;
using Tarvel.Client.Tests.Pivora;
using Tarvel.Client.Tests.SevenUpDown;
using Tarvel.Client.Tests.Support;
using Tarvel.Client.Tests.Velkora;
using Tarvel.Engine;
using Tarvel.Games.AndarBahar.Runtime;

namespace Tarvel.Client.Tests.TableLink;

/// <summary>
/// Escape at a table is the way out its exit control is: back to the lobby with the unconfirmed chips in the wallet
/// again and the game deregistered, on each of the six tables (local server on loopback, clocks held still).
/// </summary>
public sealed class BackKeyTests
{
    private const string Lobby = "02_MainLobby";

    /// <summary>Opens the table with chips on it not yet confirmed; returns the harness and the stake it holds.</summary>
    private static async Task<(LoopbackHarness Harness, double Staked)> OpenWithChips(string table)
    {
        // Each arm stakes but does not confirm, and the number it returns must equal what the
        // wallet then holds in reserve, since the theory compares the two before pressing Escape.
        switch (table)
        {
            case "andar-bahar":
            {
                var h = await TableHarness.StartAsync();
                h.Table.HandleClick("Chip_50");
                h.Table.AddBet(0);
                return (h, 50);
            }
            case "velkora":
            {
                var h = await VelkoraHarness.StartAsync();
                // No coin is picked first, so the 10 returned below depends on the coin the table
                // starts with.
                h.Table.AddBet(3);
                return (h, 10);
            }
            case "pivora":
            {
                var h = await PivoraHarness.StartAsync();
                h.Tap("Coin_5");
                h.Tap("betNumber_9");
                return (h, 5);
            }
            case "larrimo":
            {
                var h = await RouletteHarness.StartAsync();
                h.Stake("high", 100);
                return (h, 100);
            }
            case "altovo":
            {
                var h = await AltovoHarness.StartAsync();
                h.Game.AddChip(h.Left, 20);
                return (h, 20);
            }
            case "seven-up-down":
            {
                var h = await SevenUpDownHarness.StartAsync();
                h.Tap("bet_5");
                return (h, 5);
            }
            default: throw new ArgumentOutOfRangeException(nameof(table), table, null);
        }
    }

    /// <summary>One press of Escape: down for a frame, then up.</summary>
    private static void PressBack(LoopbackHarness h)
    {
        // The frame pumped between the two changes is the one in which the key is down. The second
        // pump lets the release register, so that a following call counts as a new press.
        h.Host.Backend.KeyState(Key.Escape, true);
        h.Pump();
        h.Host.Backend.KeyState(Key.Escape, false);
        h.Pump();
    }

    /// <summary>
    /// Read afresh on each access, so a PumpUntil condition that uses it notices the scene change.
    /// </summary>
    private static string ActiveScene => SceneManager.GetActiveScene().Name;

    [Theory]
    [InlineData("andar-bahar")]
    [InlineData("velkora")]
    [InlineData("pivora")]
    [InlineData("larrimo")]
    [InlineData("altovo")]
    [InlineData("seven-up-down")]
    public async Task Escape_leaves_the_table_for_the_lobby_with_the_unconfirmed_chips_back_in_the_wallet(string table)
    {
        var (h, staked) = await OpenWithChips(table);
        await using var _ = h;
        // Without a held stake and a registered game at this point, the zero and the empty id
        // checked later would prove nothing.
        Assert.Equal(staked, h.Wallet.ReservedAmount);
        Assert.NotEqual("", h.Session.CurrentGameId);

        PressBack(h);

        Assert.True(h.PumpUntil(() => ActiveScene == Lobby), "Escape did not leave " + table + " (scene " + ActiveScene + ")");
        Assert.True(h.PumpUntil(() => h.Session.CurrentGameId == ""), "the game stayed registered");
        Assert.Equal(0, h.Wallet.ReservedAmount);
        // The bet was never confirmed, so the server's balance is still the full 10000, and with
        // the reservation gone the wallet must offer the same amount.
        Assert.Equal(10000, h.ServerBalance());
        Assert.Equal(10000, h.Wallet.AvailablePreviewBalance);
    }

    [Fact]
    public async Task At_andar_bahar_escape_closes_the_rules_then_the_side_menu_before_it_leaves()
    {
        await using var h = await TableHarness.StartAsync();
        var menu = EngineObject.FindObjectOfType<AndarBaharLeftSideMenu>(true) ?? throw new InvalidOperationException("no side menu");
        menu.ShowPopup();
        menu.rulesPanel!.SetActive(true);

        PressBack(h);
        Assert.False(menu.rulesPanel.ActiveSelf);
        Assert.Equal(AndarBaharLeftSideMenu.State.open, menu.currentState);
        Assert.NotEqual(Lobby, ActiveScene);

        PressBack(h);
        Assert.Equal(AndarBaharLeftSideMenu.State.close, menu.currentState);
        Assert.False(menu.GameObject.ActiveSelf);
        // One more frame, so that a scene change begun by the second press would have a chance to
        // show before the check.
        h.Pump();
        Assert.NotEqual(Lobby, ActiveScene);

        PressBack(h);
        Assert.True(h.PumpUntil(() => ActiveScene == Lobby), "the third Escape did not leave the table");
    }
}
