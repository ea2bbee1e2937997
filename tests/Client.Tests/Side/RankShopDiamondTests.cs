/*
 * Drives the rank, shop and diamond panels against the fixture's server and checks what they show,
 * what they send and what the server holds afterwards. A test opens a panel by name, calls Settle
 * before reading whatever depends on a reply, then looks at the widgets, the static UserDetail and
 * the recorded Requests, Toasts and Opened links. UserDetail.Balance is the client's figure and
 * Fixture.Points the server's; the shop and diamond tests compare them because an order or a
 * diamond purchase must not touch the wallet. The theories feed hand-written replies straight into
 * the panels' reply handlers, to cover answers such as broken JSON.
 */
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Lobby;
using Tarvel.Lobby.Side;
using Tarvel.UI;

namespace Tarvel.Client.Tests.Side;

public sealed class RankShopDiamondTests(SideServerFixture fixture) : SideTestBase(fixture)
{
    // ---- rank -------------------------------------------------------------------------------

    private static List<GameObject> Rows(RankScript rank) =>
        Enumerable.Range(0, rank.Basement!.Transform.ChildCount).Select(i => rank.Basement.Transform.GetChild(i).GameObject).ToList();

    /// <summary>
    /// The fresh player's 5,000,000 points must be the highest on the server, since row 0 is read
    /// as that player's row. Giving another player more would break this test, not the panel.
    /// </summary>
    [Fact]
    public void Ranking_rows_come_from_the_server_with_crowns_for_the_top_three_and_pile_up_on_reopening()
    {
        SignInFreshPlayer(openingPoints: 5_000_000);
        var rank = Open("Rank").GetComponent<RankScript>()!;
        Settle();
        Assert.Equal("""{"user_id":"0"}""", Requests.Last().Body);

        var rows = Rows(rank);
        // The bounds leave room for however many players the server knows. With three rows or
        // fewer the loop below never reaches the plain background BG.
        Assert.InRange(rows.Count, 2, 20);
        // Cells are found by child index: 0 is the rank number, 1 the crown, 2 the name, and the
        // first child of 3 the points. Reordering the children of a row breaks these reads.
        var first = rows[0].Transform;
        Assert.Equal("QZ" + Player, Text(first.GetChild(2).GameObject));
        Assert.Equal("5000000", Text(first.GetChild(3).GetChild(0).GameObject));
        Assert.Equal("1", Text(first.GetChild(0).GameObject));
        for (int i = 0; i < rows.Count; i++)
        {
            var crown = rows[i].Transform.GetChild(1).GameObject;
            Assert.Equal(i < 3, crown.ActiveSelf);
            Assert.Same(i switch { 0 => rank.BG1, 1 => rank.BG2, 2 => rank.BG3, _ => rank.BG }, SideKit.Picture(rows[i]));
        }
        Assert.Same(rank.Crown1, SideKit.Picture(rows[0].Transform.GetChild(1).GameObject));

        // Closing keeps the old rows and opening appends a new set. The variable rows is a
        // snapshot from before: with 5 rows then, the panel must now hold 10, and index 5 is the
        // first row of the second set.
        rank.CloseRankUI();
        Open("Rank");
        Settle();
        Assert.Equal(rows.Count * 2, Rows(rank).Count);
        Assert.Equal("QZ" + Player, Text(Rows(rank)[rows.Count].Transform.GetChild(2).GameObject));
    }

    /// <summary>
    /// Ranks 4 and 2 in one reply both give a row, so the handler needs neither sorted nor gapless
    /// ranks. A false status, an object where the list belongs, or an array at the top level adds
    /// nothing and must not throw.
    /// </summary>
    [Theory]
    [InlineData("""{"response":{"status":false,"data":[{"rank":1,"username":"a","chip_balance":"1"}]}}""", 0)]
    [InlineData("""{"response":{"status":true,"data":[{"rank":4,"username":"a","chip_balance":"1"},{"rank":2,"username":"b","chip_balance":"2"}]}}""", 2)]
    [InlineData("""{"response":{"status":true,"data":{"rank":1}}}""", 0)]
    [InlineData("[]", 0)]
    public void Rank_reply_handling(string reply, int rowsAdded)
    {
        var rank = Open("Rank").GetComponent<RankScript>()!;
        // The opening's own reply adds rows too. Without waiting for it here, those rows could
        // land between the two counts and be taken for the handler's.
        Settle();
        int before = Rows(rank).Count;
        rank.OnRankRequestProcessed(reply, true);
        Assert.Equal(before + rowsAdded, Rows(rank).Count);
    }

    // ---- shop -------------------------------------------------------------------------------

    [Fact]
    public void Shop_picks_a_pack_orders_it_on_close_and_shows_the_servers_balance()
    {
        string player = SignInFreshPlayer(openingPoints: 1234);
        var shop = Open("Shop").GetComponent<ShopScript>()!;
        Assert.Equal("Chips : 10", Text(shop.ChipTxt));
        Assert.True(shop.CardSelectionImage[0].ActiveSelf);

        // Card 3 is the fourth mark, index 3, and selecting it must clear the mark on card 0 that
        // opening had set.
        Tap(GameObject.FindAnywhere("ChipCard3"));
        Assert.Equal("500", shop.Chips);
        Assert.Equal("Chips : 500", Text(shop.ChipTxt));
        Assert.Equal([false, false, false, true], shop.CardSelectionImage.Select(c => c.ActiveSelf));

        // Closing is what places the order. The panel hides at once, before any answer, while the
        // balance and its label are only right once the reply has been handled.
        shop.CloseShopUI();
        Assert.False(shop.ShopPanel!.ActiveSelf);
        Settle();
        Assert.Equal("""{"user_id":"0","chip_amount":"500"}""", Json.Write(LastBody("/api/user/shop/order")));
        Assert.Equal(1234, UserDetail.Balance);
        Assert.Equal("1234", Text(shop.TotalChips));
        // An order is no payment: the wallet is unchanged.
        Assert.Equal(1234, Fixture.Points(player));
        Assert.Contains(Toasts, t => t.Contains("once the payment is confirmed", StringComparison.Ordinal));

        // Opening again drops the earlier choice of 500 and goes back to the first pack.
        Open("Shop");
        Assert.Equal("10", shop.Chips);
        Assert.Equal("Chips : 10", Text(shop.ChipTxt));
    }

    [Fact]
    public void Paying_opens_the_payment_page_in_the_browser_only_when_one_is_set()
    {
        var shop = Open("Shop").GetComponent<ShopScript>()!;
        shop.AddChips();
        Assert.Empty(Opened);
        Assert.Contains("The payment page is not available", Toasts);

        // The rest of the link is appended to this base, which therefore has to end where the user
        // id goes. The order id is UserDetail.ID followed by five digits, and the amount is 10
        // because no other pack was picked.
        SideAddresses.PaymentBase = "https://pay.example/checkout?user=";
        UserDetail.ID = "QZ1";
        shop.AddChips();
        var page = Assert.Single(Opened);
        Assert.Matches(@"^https://pay\.example/checkout\?user=0&amount=10&order_id=QZ1\d{5}$", page);

        OpenSucceeds = false;
        shop.AddChips();
        Assert.Contains("Could not open the browser", Toasts);
    }

    /// <summary>
    /// The shop has four cards, indexes 0 to 3, so 4 is the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(4)]
    public void A_card_outside_the_list_changes_nothing(int index)
    {
        var shop = Open("Shop").GetComponent<ShopScript>()!;
        shop.CardSelectionBtn(index);
        Assert.True(shop.CardSelectionImage[0].ActiveSelf);
    }

    [Theory]
    [InlineData("""{"response":{"status":true,"data":{"total_chip_balance":800}}}""", 800)]
    [InlineData("""{"response":{"status":false,"data":{"total_chip_balance":800}}}""", 50)]
    [InlineData("""{"response":{"status":true,"data":{"total_chip_balance":"lots"}}}""", 50)]
    [InlineData("oops", 50)]
    public void Shop_reply_handling(string reply, int balance)
    {
        var shop = Open("Shop").GetComponent<ShopScript>()!;
        UserDetail.Balance = 50;
        shop.OnShopRequestProcessed(reply, true);
        Assert.Equal(balance, UserDetail.Balance);
        // A refused or unusable JSON reply still rewrites the label from the local balance, hence
        // 50. Text that is not JSON at all stops the handler earlier, and the label reads 0.
        Assert.Equal(reply == "oops" ? "0" : balance.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(shop.TotalChips));
    }

    // ---- diamonds ---------------------------------------------------------------------------

    private static List<BuyDiamond> Packs(DiamondOffer offer) =>
        Enumerable.Range(0, offer.Content!.Transform.ChildCount).Select(i => offer.Content.Transform.GetChild(i).GetComponent<BuyDiamond>()!).ToList();

    [Fact]
    public void Offer_check_lists_the_packs_and_buying_lowers_only_the_local_chips()
    {
        string player = SignInFreshPlayer();
        // Only the client's figure is set to 300; the server's wallet holds 10,000, which is
        // checked after the purchase.
        UserDetail.Balance = 300;
        var offer = Open("Diamond").GetComponent<DiamondOffer>()!;
        Settle();
        Assert.Equal("""{"user_id":"0","diamond_id":"8","free_fire_id":"123456789"}""", Json.Write(LastBody("/api/user/diamond/offer/check")));
        var packs = Packs(offer);
        Assert.Equal([100, 250, 500, 1000], packs.Select(p => p.Price));
        Assert.Equal("50", Text(packs[0].qty));
        Assert.Same(offer.DiamondImages[1], SideKit.Picture(packs[1].DiamondImage));
        Assert.False(LobbyView.IsInteractable(offer.AddGemsButton));
        Assert.False(LobbyView.IsActive(offer.OfferMessage));

        Tap(packs[1].GameObject);
        Assert.Equal("250", Text(offer.AddGems));
        // The second tap replaces the first choice instead of adding to it: 300 - 100 leaves 200,
        // whereas both packs together would cost 350.
        Tap(packs[0].GameObject);
        Tap(offer.AddGemsButton);
        Assert.Equal(200, UserDetail.Balance);
        Assert.Equal("200", Text(offer.BalanceCapital));
        Assert.Equal("", Text(offer.AddGems));
        Assert.False(LobbyView.IsInteractable(offer.AddGemsButton));
        Assert.Equal(10_000, Fixture.Points(player));

        // A price equal to the balance is not enough.
        UserDetail.Balance = 500;
        Tap(packs[2].GameObject);
        Assert.Equal("Insufficient Balance", Text(offer.AddGems));
        Assert.False(LobbyView.IsInteractable(offer.AddGemsButton));
        // Calling the handler directly goes round the disabled button, so the handler has to
        // compare price and balance itself.
        offer.OnAddGemsClick(500);
        Assert.Equal(500, UserDetail.Balance);

        // Every opening adds another set.
        offer.CloseDiamondUI();
        Open("Diamond");
        Settle();
        Assert.Equal(8, Packs(offer).Count);
    }

    /// <summary>
    /// Prices are compared with UserDetail.Balance, not with the server's wallet. Neither signing
    /// in nor opening the panel may raise that figure, or the pack for 100 would become affordable.
    /// </summary>
    [Fact]
    public void With_no_chips_every_pack_is_insufficient()
    {
        SignInFreshPlayer();
        var offer = Open("Diamond").GetComponent<DiamondOffer>()!;
        Settle();
        foreach (var pack in Packs(offer))
        {
            Tap(pack.GameObject);
            Assert.Equal("Insufficient Balance", Text(offer.AddGems));
        }
    }

    /// <summary>
    /// An unreadable price ends the list instead of being skipped: 10, x, 30 gives one row, not
    /// two. Nine good packs give eight rows, the most one reply can add.
    /// </summary>
    [Theory]
    [InlineData("""{"response":{"status":true,"data":[{"buy_amt":"10","qty":1},{"buy_amt":"x","qty":2},{"buy_amt":"30","qty":3}]}}""", 1)]
    [InlineData("""{"response":{"status":true,"data":[{"buy_amt":"1","qty":1},{"buy_amt":"2","qty":1},{"buy_amt":"3","qty":1},{"buy_amt":"4","qty":1},{"buy_amt":"5","qty":1},{"buy_amt":"6","qty":1},{"buy_amt":"7","qty":1},{"buy_amt":"8","qty":1},{"buy_amt":"9","qty":1}]}}""", 8)]
    [InlineData("""{"response":{"status":false,"message":"Offer over"}}""", 0)]
    [InlineData("{", 0)]
    public void Offer_list_reply_handling(string reply, int rows)
    {
        var offer = Open("Diamond").GetComponent<DiamondOffer>()!;
        Settle();
        int before = Packs(offer).Count;
        offer.OnOfferList(reply, true);
        Assert.Equal(before + rows, Packs(offer).Count);
        if (reply.Contains("Offer over", StringComparison.Ordinal)) Assert.Contains("Offer over", Toasts);
    }

    [Fact]
    public void A_closed_offer_shows_its_message_and_an_unset_address_says_so()
    {
        var offer = Open("Diamond").GetComponent<DiamondOffer>()!;
        Settle();
        offer.OnOfferChecked("""{"response":{"status":false,"message":"No offer today"}}""", true);
        Assert.True(LobbyView.IsActive(offer.OfferMessage));
        Assert.Equal("No offer today", Text(offer.OfferMessage));

        // With an empty address the panel must give up before sending, so the request count stays
        // put and the label carries the reason.
        offer.DiamondAddUrl = "";
        int sent = Requests.Count;
        offer.AddDiamonds();
        Assert.Equal(sent, Requests.Count);
        Assert.Equal("Diamond offers are not available", Text(offer.OfferMessage));
    }

    [Fact]
    public void Add_diamonds_needs_a_sign_in_and_sends_the_token()
    {
        var screen = Open("DiamondAdd").GetComponent<DiamondScript>()!;
        screen.AddDiamonds();
        // Holds for the opening as well as the press: this panel asks the server for nothing by
        // itself.
        Assert.Empty(Requests);
        Assert.Contains(Logs.Messages, m => m.Contains("[Auth] Diamond request blocked before login.", StringComparison.Ordinal));

        string player = SignInFreshPlayer();
        screen.AddDiamonds();
        Settle();
        // The body names the signed-in player here, unlike the offer check, which sends user id 0.
        Assert.Equal($$"""{"user_id":"{{player}}","diamond_id":"8","free_fire_id":"123456789"}""", Json.Write(LastBody("/api/user/AddDiamond")));
        Assert.Contains(Logs.Messages, m => m.Contains("Diamond request received", StringComparison.Ordinal));
    }
}

public sealed class DiamondPictureTests(SideServerFixture fixture) : SideTestBase(fixture)
{
    [Fact]
    public void A_row_picture_that_cannot_be_loaded_is_logged_and_leaves_the_row_as_it_was()
    {
        var offer = Open("Diamond").GetComponent<DiamondOffer>()!;
        Settle();
        // The prefab itself serves as the row, so the result does not depend on the packs the
        // server listed.
        var row = offer.BuyDiamondPrefab!.GetComponent<BuyDiamond>()!;
        offer.BuyDiamondPrefab.SetActive(true);
        var before = SideKit.Picture(row.DiamondImage);
        row.DownloadOfferUI(Fixture.Origin + "/no-such-picture.png");
        // A failed download shows only in the log, so that line is the signal that the attempt is
        // over and the picture can be compared.
        WaitFor(() => Logs.Messages.Any(m => m.StartsWith("[Side]", StringComparison.Ordinal) && m.Contains("404", StringComparison.Ordinal)), "the failed picture's log line");
        Assert.Same(before, SideKit.Picture(row.DiamondImage));
    }
}
