using Tarvel.Server.Games.AndarBahar;

namespace Tarvel.Server.Tests;

/// <summary>The suit and colour spots must pay on the suit the card art shows for the same id.</summary>
public class AndarBaharSuitTests
{
    [Theory]
    [InlineData(0, "Heart", "Red")]      // ace of hearts
    [InlineData(13, "Spade", "Black")]   // ace of spades
    [InlineData(26, "Club", "Black")]    // ace of clubs
    [InlineData(51, "Diamond", "Red")]   // king of diamonds
    public void Suit_and_colour_spots_follow_the_card_art(int card, string suitKey, string colourKey)
    {
        var winning = Enumerable.Range(15, 6)
            .Where(spot => AndarBaharOdds.Wins(spot, card, andarWon: true))
            .Select(spot => AndarBaharOdds.BetKeys[spot])
            .ToArray();
        Assert.Equal(new[] { suitKey, colourKey }, winning);
    }
}
