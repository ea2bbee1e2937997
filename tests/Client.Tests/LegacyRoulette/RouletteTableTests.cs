/*
 * Plays the table on its real scene and checks that money, chips, saved entries and labels stay in
 * step through staking, undo, delete, repeat and holding a field. Stakes go through h.Stake, which
 * names a chip and a field, and buttons are found by object name and pressed. Effects that take
 * time need a Step, Advance or StepUntil before they can be read. Free money plus characterBet
 * stays the same until a round pays, because a stake moves money from one to the other and undo or
 * delete moves it back.
 */
using R3;
using Tarvel.Engine.Animation;
using Tarvel.Engine.EventSystems;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Legacy.Roulette;
using Tarvel.Legacy.Roulette.Components;

namespace Tarvel.Client.Tests.LegacyRoulette;

/// <summary>The table's money, chips and buttons while bets are open, on the real scene "Game".</summary>
public sealed class RouletteTableTests
{
    private static readonly string EmptyFile = "{\"idPlayer\":\"Quorin58\",\"playerMoney\":10000,\"playerTable\":\"{\\\"TableChips\\\":[]}\"}";

    [Fact]
    public void A_first_opening_creates_the_table_with_10000_and_stakes_stack_on_their_field()
    {
        using var h = new RouletteHarness();
        h.Open();
        Assert.Equal(10000, h.Money.characterMoney.Value);
        Assert.Equal(EmptyFile, h.SavedText);
        var field = h.Field("Pleno_17");
        // The pivot has to be read before the first stake, since the chips' places are counted
        // from it: the first sits on it, the second one StackStep further.
        var pivot = field.buttonData.currentSpritePivot;
        h.Stake(KeyFicha.Chip10, "Pleno_17");
        h.Stake(KeyFicha.Chip10, "Pleno_17");
        h.Stake(KeyFicha.Chip50, "Pleno_17");
        Assert.Equal(70, h.Money.characterBet.Value);
        Assert.Equal(9930, h.Money.characterMoney.Value);
        Assert.Equal("70", h.Find<TextRenderer>("PlacedBetsTxt").Text);
        Assert.Equal("9930", h.Find<TextRenderer>("BalanceTxt").Text);
        Assert.Equal(9930, h.Prefs.GetInt("Balance", -1));
        // The k-th chip of a field sits k steps up its stack, each keeping the amount it staked.
        var chips = h.Table.currentTable.ToArray();
        Assert.Equal([10, 10, 50], chips.Select(c => c.Runtime!.stakedAmount));
        for (int k = 0; k < 3; k++)
        {
            var p = chips[k].Transform.Position;
            var expected = pivot + k * ButtonTable.StackStep;
            Assert.Equal(expected.X, p.X, 3);
            Assert.Equal(expected.Y, p.Y, 3);
        }
        // The entries keep chip names, not amounts, in the order the chips were placed.
        Assert.Equal(["Chip10", "Chip10", "Chip50"], h.Table.currentTableInGame.Select(e => e.idChip));
        // A stack reads as one chip from above: its field's tag says what it holds.
        h.Host.Step(0.01);
        Assert.Equal(70, h.Find<FieldStakeDisplay>("Pleno_17").Shown);
        Assert.Equal(0, h.Find<FieldStakeDisplay>("Pleno_18").Shown);
    }

    [Fact]
    public void A_stake_the_money_cannot_cover_is_refused_and_all_in_stakes_what_is_left()
    {
        using var h = new RouletteHarness();
        // With no save file, this preference supplies the opening money in place of 10000.
        h.Prefs.SetInt("Balance", 1234);
        h.Open();
        Assert.Equal(1234, h.Money.characterMoney.Value);
        // 5000 is more than the 1234 available. The refusal must leave money, table and label as
        // they were and only tell the player.
        h.Stake(KeyFicha.Chip5000, "Red");
        Assert.Equal(0, h.Money.characterBet.Value);
        Assert.Empty(h.Table.currentTable);
        Assert.Contains(ButtonPushChipTableCmd.RefusedMessage, Toast.History);
        Assert.Equal("0", h.Find<TextRenderer>("PlacedBetsTxt").Text);

        h.Stake(KeyFicha.Chip20, "Black");
        // After the chip of 20, all-in takes 1234 - 20 = 1214. The entry says ChipAll, so the
        // amount has to be read from the chip's Runtime.
        h.Stake(KeyFicha.ChipAll, "Dozen_1");
        Assert.Equal(0, h.Money.characterMoney.Value);
        Assert.Equal(1234, h.Money.characterBet.Value);
        Assert.Equal([20, 1214], h.Table.currentTable.Select(c => c.Runtime!.stakedAmount));
        Assert.Equal("ChipAll", h.Table.currentTableInGame[^1].idChip);
        // Nothing is left for a second all-in.
        h.Stake(KeyFicha.ChipAll, "Dozen_2");
        Assert.Equal(2, h.Table.currentTable.Count);
        Assert.Equal(1234, h.Money.characterBet.Value);
    }

    [Fact]
    public void Undo_delete_and_repeat_give_back_exactly_what_each_chip_staked()
    {
        // The 5 fixes the number the round ends on, which makes both later stakes, Pleno_5 and
        // Odd, win.
        using var h = new RouletteHarness(5);
        h.Open();
        h.Stake(KeyFicha.Chip10, "Pleno_5");
        h.Stake(KeyFicha.Chip50, "Odd");
        h.Choose(KeyFicha.Chip5);
        // Undo takes the chip of 50 back (not the chosen 5), and its own entry with it.
        h.Find<GameUndoInput>("UndoButton").Press();
        h.Host.Step(0.3);
        Assert.Equal(10, h.Money.characterBet.Value);
        Assert.Equal(9990, h.Money.characterMoney.Value);
        Assert.Equal([("Pleno_5", "Chip10")], h.Table.currentTableInGame.Select(e => (e.idButton, e.idChip)));
        Assert.Equal("10", h.Find<TextRenderer>("PlacedBetsTxt").Text);
        // Undo on an empty table changes nothing.
        h.Find<GameUndoInput>("UndoButton").Press();
        h.Host.Step(0.3);
        h.Find<GameUndoInput>("UndoButton").Press();
        h.Host.Step(0.3);
        Assert.Equal(0, h.Money.characterBet.Value);
        Assert.Equal(10000, h.Money.characterMoney.Value);

        // Delete sweeps three chips off with the magnet, each refunded; the countdown that runs is the only one.
        h.Stake(KeyFicha.Chip10, "Pleno_5");
        h.Stake(KeyFicha.Chip20, "Pleno_5");
        h.Stake(KeyFicha.Chip100, "Column_2");
        var timer = RouletteTimer.instance!;
        // The countdown must go on from this value through the sweep: it may drop by up to 3 but
        // must not rise.
        int count = timer.Count;
        h.Find<GameDeleteInput>("DeleteButton").Press();
        h.Host.Step(0.05);
        Assert.False(h.Table.currentTableActive.Value);
        // The table stays closed while the magnet works. Reading magnetTime from the component
        // keeps the wait right when the sweep's length changes.
        h.Advance(h.Find<MagnetDestroyerDisplay>("MagnetDestroyer").magnetTime + 0.1);
        Assert.True(h.Table.currentTableActive.Value);
        Assert.Equal(0, h.Money.characterBet.Value);
        Assert.Equal(10000, h.Money.characterMoney.Value);
        Assert.Empty(h.Table.currentTableInGame);
        Assert.Empty(h.Table.currentTable);
        Assert.True(timer.Running);
        Assert.InRange(timer.Count, count - 3, count);

        // Repeat puts the last round's stakes back (charged), only on an empty table.
        h.Stake(KeyFicha.Chip10, "Pleno_5");
        h.Stake(KeyFicha.Chip50, "Odd");
        // The pattern also counts a null Round as not paid yet, so the wait can begin before there
        // is a round.
        h.StepUntil(() => h.Table.Round is { Paid: true }, 60);
        h.StepUntil(() => h.Table.currentTableActive.Value, 30);
        // 10 on the number 5 returns 360 and 50 on Odd returns 100, stakes included, so 9940
        // becomes 10400.
        Assert.Equal(10000 - 60 + 360 + 100, h.Money.characterMoney.Value);
        h.Find<GameRestoreInput>("RestoreButton").Press();
        h.Host.Step(0.05);
        Assert.Equal(60, h.Money.characterBet.Value);
        Assert.Equal(["Pleno_5", "Odd"], h.Table.currentTableInGame.Select(e => e.idButton));
        h.Host.Step(0.3);
        // With chips on the table, a repeat must add nothing: the bet stays at 60 and does not
        // become 120.
        h.Find<GameRestoreInput>("RestoreButton").Press();
        h.Host.Step(0.05);
        Assert.Equal(60, h.Money.characterBet.Value);
    }

    [Fact]
    public void Bets_and_buttons_do_nothing_while_the_wheel_turns()
    {
        using var h = new RouletteHarness(0);
        h.Open();
        h.Stake(KeyFicha.Chip10, "Pleno_0");
        h.StepUntil(() => !h.Table.currentTableActive.Value, 25);
        // One more second puts the checks inside the turn and not at the moment the bets close.
        h.Advance(1);
        Assert.False(h.Field("Pleno_3").Click());
        h.Find<GameUndoInput>("UndoButton").Press();
        h.Find<GameDeleteInput>("DeleteButton").Press();
        h.Host.Step(0.5);
        Assert.Single(h.Table.currentTable);
        Assert.Equal(10, h.Money.characterBet.Value);
        Assert.False(EngineObject.FindObjectOfType<ChipSelectInput>()!.Choose(GameObject.FindInActiveScene("Select_Chip50")!.GetComponent<ChipSelected>()!));
    }

    [Fact]
    public void Holding_a_field_lights_the_numbers_it_covers_and_a_tap_places_one_chip()
    {
        using var h = new RouletteHarness();
        h.Open();
        var dozen = h.Field("Dozen_1");
        var pressed = new List<LongPress>();
        // The messages are collected in the order they come, so the last one after the release is
        // the end of the hold.
        using var _ = h.Table.OnPressedButton.Subscribe(pressed.Add);
        var handler = (IMouseHandler)dozen;
        handler.OnMouseDown();
        h.Advance(0.6);
        Assert.Equal(12, pressed.Single().values.Length);
        Assert.True(pressed[0].isPressed);
        // The first dozen covers 1 to 12: Pleno_7 lies inside it and Pleno_13 is the first number
        // outside.
        Assert.Equal("IsPressed", h.Find<Animator>("Pleno_7").CurrentState?.Name);
        Assert.Equal("Idle", h.Find<Animator>("Pleno_13").CurrentState?.Name);
        // Both calls together make a release on the same field, which counts as a click: one chip
        // is placed even after the long hold.
        handler.OnMouseUp();
        handler.OnMouseUpAsButton();
        h.Host.Step(0.05);
        Assert.False(pressed[^1].isPressed);
        Assert.Equal("Idle", h.Find<Animator>("Pleno_7").CurrentState?.Name);
        Assert.Single(h.Table.currentTable);
    }
}
