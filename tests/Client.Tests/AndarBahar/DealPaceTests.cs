using System.Text.Json.Nodes;
using Tarvel.Games.AndarBahar.Runtime;

namespace Tarvel.Client.Tests.AndarBahar;

/// <summary>The deal show in the time the server gives it, on the shipped phase lengths (30 s betting, 6 s dealing,
/// 8 s result) against the local server, both clocks stepped by hand.</summary>
public sealed class DealPaceTests
{
    // Centre card 6 (a seven); 44 cards of other ranks, then the seven 19 falls 45th, on Andar.
    private static readonly int[] LongCards =
        Enumerable.Range(0, 52).Where(id => id % 13 != 6).Take(44).Append(19).ToArray();

    private static JsonObject LongDeal => new() { ["mainCard"] = 6, ["cards"] = new JsonArray(LongCards.Select(c => (JsonNode)c).ToArray()) };

    private static async Task<TableHarness> BetOnAndarAsync(JsonObject deal)
    {
        var h = await TableHarness.StartAsync();
        var table = h.Table;
        h.Script(deal);
        table.HandleClick("Chip_100");
        table.AddBet(0);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.BetConfirmed), "the bet was not accepted");
        return h;
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 10)] // a window in the background draws ten frames a second
    public async Task A_45_card_deal_ends_within_dealing_the_win_shows_in_the_result_and_the_next_betting_is_whole(double frame)
    {
        await using var h = await BetOnAndarAsync(LongDeal);
        var table = h.Table;
        Assert.Equal(6000, h.Module.Settings.DealingMs);
        Assert.Equal(8000, h.Module.Settings.ResultMs);

        h.AdvanceToNextPhase("dealing");
        Assert.True(table.IsDealing);
        Assert.Equal(45, h.Module.Dealt.Count);

        // Through the dealing phase at the window's frame rate: the show ends on its own before the result is due.
        while (h.Module.Phase == "dealing" && table.IsDealing) h.Advance(frame, frame);
        Assert.Equal("dealing", h.Module.Phase);
        Assert.False(table.IsDealing, "the show ran past the dealing phase");
        Assert.Equal(LongCards, table.ShownDeal.Select(c => c.Card).ToArray());
        Assert.Equal(19, table.ShownCard(table.AndarCardObject));
        Assert.Equal(LongCards[^2], table.ShownCard(table.BaharCardObject));
        // The cards came one by one, not all at the end: the show used most of the phase.
        Assert.InRange(h.ServerRemaining, 0, 1.5);

        h.AdvanceToNextPhase("result");
        Assert.True(h.PumpUntil(() => table.ResultPayout == 190 && table.TakeOffered), "no win in the result phase");
        Assert.Equal("result", h.Module.Phase);
        Assert.InRange(h.ServerRemaining, 7.5, 8);
        Assert.Equal("Congratulations!!! You Win. Press Take.", table.CurrentMessage);
        Assert.Equal("190.00", AndarBaharScript.GetText("WiningPointText"));

        h.AdvanceToNextPhase("betting");
        Assert.Equal(h.Module.RoundId, table.RoundId);
        Assert.InRange(table.RemainingSeconds(), 29.5f, 30f);
        // The new round starts with clear sides; the centre keeps the last round's card.
        Assert.Equal(-1, table.ShownCard(table.AndarCardObject));
        Assert.Equal(-1, table.ShownCard(table.BaharCardObject));
        Assert.Equal(6, table.ShownCard(table.MainCardObject));
    }

    [Fact]
    public async Task A_short_deal_plays_at_its_nominal_pace()
    {
        await using var h = await BetOnAndarAsync(RoundTests.AndarDeal);
        var table = h.Table;
        h.AdvanceToNextPhase("dealing");
        double start = h.ServerRemaining;
        while (table.IsDealing && h.Module.Phase == "dealing") h.Advance(1.0 / 60, 1.0 / 60);
        double took = start - h.ServerRemaining;
        // Five cards and the centre flip at the nominal pace take about 2.9 s; nothing is rushed.
        Assert.InRange(took, 2.6, 3.4);
    }

    [Fact]
    public async Task A_show_that_cannot_keep_up_ends_at_once_with_every_card_when_the_result_begins()
    {
        await using var h = await BetOnAndarAsync(LongDeal);
        var table = h.Table;
        h.AdvanceToNextPhase("dealing");
        h.Advance(0.5, 1.0 / 30);
        Assert.True(table.IsDealing);
        int shownBefore = table.ShownDeal.Count;
        Assert.InRange(shownBefore, 1, 20);

        // The window stalls (no frame time passes) while the server ends the dealing phase.
        h.Clock.Advance((long)Math.Ceiling(h.ServerRemaining * 1000) + 1);
        h.Server.Tick();
        Assert.True(h.PumpUntil(() => table.Phase == "result"), "the result state was held back");
        Assert.False(table.IsDealing);
        Assert.Equal(LongCards, table.ShownDeal.Select(c => c.Card).ToArray());
        Assert.Equal(19, table.ShownCard(table.AndarCardObject));
        Assert.Equal(6, table.ShownCard(table.MainCardObject));
        Assert.True(h.PumpUntil(() => table.ResultPayout == 190 && table.TakeOffered), "no win");
        Assert.Equal(8, table.resultCardBetIndex);
    }
}
