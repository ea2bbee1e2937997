using Tarvel.Engine;
using Tarvel.Legacy.Roulette;

namespace Tarvel.Client.Tests.LegacyRoulette;

public sealed class RouletteTableTests
{
    [Fact]
    public void A_first_opening_creates_the_table_with_10000_and_stakes_stack_on_their_field()
    {
        using var h = new RouletteHarness();
        h.Open();
        Assert.True(h.Money.characterMoney.Value == 10000, string.Join("\n", h.Logs.Messages));
        Assert.Equal("{\"idPlayer\":\"Quorin58\",\"playerMoney\":10000,\"playerTable\":\"{\\\"TableChips\\\":[]}\"}", h.SavedText);
        h.Stake(KeyFicha.Chip10, "Pleno_17");
        h.Stake(KeyFicha.Chip10, "Pleno_17");
        h.Stake(KeyFicha.Chip50, "Pleno_17");
        Assert.Equal(70, h.Money.characterBet.Value);
        Assert.Equal(9930, h.Money.characterMoney.Value);
        Assert.Equal("70", h.Find<TextRenderer>("PlacedBetsTxt").Text);
        Assert.Equal("9930", h.Find<TextRenderer>("BalanceTxt").Text);
    }
}
