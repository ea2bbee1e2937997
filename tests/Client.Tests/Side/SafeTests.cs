/*
 * Tests the safe, a second chip balance beside the player's wallet, at three levels: the amount
 * check SafeScript.Validate, the panel working against the fixture's server, and the server's
 * address called without a panel. A panel test usually runs OpenSafe, types an amount, presses
 * YesBtn and calls Settle; leaving out Settle keeps a move unanswered, which the test of the
 * double press relies on. UserDetail.Balance and UserDetail.Safechip hold what the client
 * believes, and Fixture.Points tells what the server really has in the wallet.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Engine.Net;
using Tarvel.Lobby;
using Tarvel.Lobby.Side;
using Tarvel.UI;

namespace Tarvel.Client.Tests.Side;

public sealed class SafeTests(SideServerFixture fixture) : SideTestBase(fixture)
{
    /// <summary>
    /// The limit itself may be sent: 100 of 100 passes and 101 does not. Only ASCII digits count as
    /// a number, so -5 is refused as not whole rather than as below one, and so are the Arabic
    /// digits. 000 is read as zero. With a limit of 0 even 1 is too much.
    /// </summary>
    [Theory]
    [InlineData("", 100, SafeScript.Check.Empty)]
    [InlineData("abc", 100, SafeScript.Check.NotAWholeNumber)]
    [InlineData("12.5", 100, SafeScript.Check.NotAWholeNumber)]
    [InlineData("-5", 100, SafeScript.Check.NotAWholeNumber)]
    [InlineData("١٢", 100, SafeScript.Check.NotAWholeNumber)]
    [InlineData("0", 100, SafeScript.Check.BelowOne)]
    [InlineData("000", 100, SafeScript.Check.BelowOne)]
    [InlineData("1", 100, SafeScript.Check.Send)]
    [InlineData("100", 100, SafeScript.Check.Send)]
    [InlineData("101", 100, SafeScript.Check.AboveLimit)]
    [InlineData("1", 0, SafeScript.Check.AboveLimit)]
    public void Amount_checks(string typed, long limit, SafeScript.Check expected) =>
        Assert.Equal(expected, SafeScript.Validate(typed, limit));

    /// <summary>
    /// Waits for the balance query that opening sends, so its reply cannot overwrite figures or
    /// change request counts later in a test.
    /// </summary>
    private SafeScript OpenSafe()
    {
        var panel = Open("Safe");
        Settle();
        return panel.GetComponent<SafeScript>()!;
    }

    /// <summary>
    /// The balance query is a deposit of 0, and it carries no request_id, unlike a real move. Its
    /// body says user 0, so the token is what tells the server whose 2500 to return. DEPOSITE is
    /// the spelling the server accepts.
    /// </summary>
    [Fact]
    public void Opening_asks_for_the_balances_with_the_bearer_token()
    {
        SignInFreshPlayer(openingPoints: 2500);
        var safe = OpenSafe();

        var body = LastBody("/api/user/safe");
        Assert.Equal("""{"user_id":"0","action":"DEPOSITE","amount":"0"}""", Json.Write(body));
        // The server notes a request once its answer is written, which the panel may have read already.
        WaitFor(() => Fixture.Server.Test.Traffic().Any(e => e.Kind == "http" && e.Text.Contains("/api/user/safe -> 200", StringComparison.Ordinal)), "the server's note of the safe request");
        Assert.Equal(2500, UserDetail.Balance);
        Assert.Equal(0, UserDetail.Safechip);
        Assert.Equal("2500", Text(safe.Currentchip));
        Assert.Equal("0", Text(safe.Safechip));
    }

    [Fact]
    public void Deposit_and_take_move_chips_between_wallet_and_safe_on_the_server()
    {
        string player = SignInFreshPlayer(openingPoints: 1000);
        var safe = OpenSafe();

        Type(safe.depositechip, "400");
        safe.YesBtn();
        Settle();
        // The 400 chips leave the wallet and enter the safe, so the two still add up to 1000;
        // after taking 150 back they stand at 750 and 250. An answered move also empties the input
        // field.
        Assert.Equal(600, UserDetail.Balance);
        Assert.Equal(400, UserDetail.Safechip);
        Assert.Equal(600, Fixture.Points(player));
        Assert.Equal("", Text(safe.depositechip));
        Assert.Equal("400", Text(safe.Safechip));

        // TakeBtn turns the panel to the other direction: the arrow rotates half a turn and the
        // backgrounds swap. The next YesBtn then takes chips out instead of depositing.
        safe.TakeBtn();
        Assert.Equal(180, safe.Arrow!.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(SafeScript.Take, safe.Direction);
        Assert.False(LobbyView.IsActive(safe.DepositBG));
        Assert.True(LobbyView.IsActive(safe.TakeoutBG));
        Type(safe.depositechip, "150");
        safe.YesBtn();
        Settle();
        Assert.Equal(750, UserDetail.Balance);
        Assert.Equal(250, UserDetail.Safechip);
        Assert.Equal(750, Fixture.Points(player));

        // The safe survives reopening: the server keeps it.
        safe.CloseSafeUI();
        // Zeroed so that the 250 below can only have come from the server's answer to the
        // reopening.
        UserDetail.Safechip = 0;
        Open("Safe");
        Settle();
        Assert.Equal(250, UserDetail.Safechip);
    }

    [Fact]
    public void A_move_pressed_twice_before_its_answer_is_sent_once_and_moves_the_chips_once()
    {
        string player = SignInFreshPlayer(openingPoints: 1000);
        var safe = OpenSafe();
        Type(safe.depositechip, "200");
        safe.YesBtn();
        // There is no Settle since the first press, so its answer has not been handled yet. The
        // amount is typed again to make the second press the same move.
        Type(safe.depositechip, "200");
        safe.YesBtn();
        Settle();
        // Filtering on the amount leaves out the opening's query, which goes to the same address
        // with amount 0.
        var moves = Requests.Where(r => r.Url.EndsWith("/api/user/safe", StringComparison.Ordinal))
            .Select(r => JsonNode.Parse(r.Body)!.AsObject()).Where(b => (string?)b["amount"] == "200").ToList();
        // The same move (its request id kept) is not sent again while it is out; the server would apply it once anyway.
        Assert.Single(moves);
        Assert.Equal(32, ((string)moves[0]["request_id"]!).Length);
        Assert.Equal(800, Fixture.Points(player));
        Assert.Equal(200, UserDetail.Safechip);

        // Answered, the next press is a move of its own.
        Type(safe.depositechip, "200");
        safe.YesBtn();
        Settle();
        // 800 less another 200: the block on repeating ends with the answer, and an equal amount
        // is then a new move.
        Assert.Equal(600, Fixture.Points(player));
    }

    [Fact]
    public void A_move_that_got_no_answer_is_sent_again_with_its_request_id()
    {
        string player = SignInFreshPlayer(openingPoints: 1000);
        var safe = OpenSafe();
        var address = safe.SafeURL;
        // Nothing listens on port 9 of loopback: the request fails without an answer.
        safe.SafeURL = "http://127.0.0.1:9/api/user/safe";
        Type(safe.depositechip, "300");
        safe.YesBtn();
        Settle();
        // The same amount in the same direction is now a retry. Keeping the id matters because a
        // client without an answer cannot know whether the move was applied; with the same id the
        // server can still count it once.
        safe.SafeURL = address;
        Type(safe.depositechip, "300");
        safe.YesBtn();
        Settle();
        var moves = Requests.Where(r => r.Url.EndsWith("/api/user/safe", StringComparison.Ordinal))
            .Select(r => JsonNode.Parse(r.Body)!.AsObject()).Where(b => (string?)b["amount"] == "300").ToList();
        // The first attempt is in the list although it reached no server, so both ids can be
        // compared. The wallet lost 300 once: 1000 to 700.
        Assert.Equal(2, moves.Count);
        Assert.Equal((string?)moves[0]["request_id"], (string?)moves[1]["request_id"]);
        Assert.Equal(700, Fixture.Points(player));
    }

    [Theory]
    [InlineData("0", "Enter at least 1 chip")]
    [InlineData("abc", "Enter a whole number of chips")]
    [InlineData("1001", "Not enough chips")]
    public void Refused_amounts_send_nothing_and_say_why(string typed, string toast)
    {
        SignInFreshPlayer(openingPoints: 1000);
        var safe = OpenSafe();
        int sent = Requests.Count;

        // Typed on the keyboard, letters never reach the field.
        Type(safe.depositechip, typed);
        Assert.Equal(new string(typed.Where(char.IsAsciiDigit).ToArray()), Text(safe.depositechip));
        // Typing abc leaves the field empty, which would test the wrong refusal. Force puts the
        // raw text in, so YesBtn has to judge the letters itself.
        Force(safe.depositechip, typed);
        safe.YesBtn();
        Settle();

        Assert.Equal(sent, Requests.Count);
        Assert.Contains(toast, Toasts);
        Assert.Equal(1000, UserDetail.Balance);
    }

    /// <summary>
    /// The limit follows the direction: the wallet for a deposit, the safe for taking. After the
    /// deposit the wallet is 0 and the safe 300, so 301 is one too many, and the toast must name
    /// the safe.
    /// </summary>
    [Fact]
    public void A_deposit_equal_to_the_balance_is_sent_and_taking_more_than_the_safe_is_not()
    {
        string player = SignInFreshPlayer(openingPoints: 300);
        var safe = OpenSafe();
        Type(safe.depositechip, "300");
        safe.YesBtn();
        Settle();
        Assert.Equal(0, Fixture.Points(player));
        Assert.Equal(300, UserDetail.Safechip);

        safe.TakeBtn();
        int sent = Requests.Count;
        Type(safe.depositechip, "301");
        safe.YesBtn();
        Assert.Equal(sent, Requests.Count);
        Assert.Contains("Not enough chips in the safe", Toasts);
    }

    /// <summary>
    /// A reply is taken whole or not at all. The negative chip balance also discards the valid safe
    /// balance of 100 beside it, and a refused reply changes nothing even though it carries
    /// figures.
    /// </summary>
    public static TheoryData<string, int, int> Replies => new()
    {
        // reply text, balance after, safe after (the screen starts at 50 / 7)
        { """{"response":{"status":true,"data":{"chip_balance":900,"safe_balance":100}}}""", 900, 100 },
        { """{"response":{"status":false,"message":"Not enough chips to deposit","data":{"chip_balance":1,"safe_balance":2}}}""", 50, 7 },
        { """{"response":{"status":true,"data":{"chip_balance":-5,"safe_balance":100}}}""", 50, 7 },
        { """{"response":{"status":true}}""", 50, 7 },
        { "<html>502</html>", 50, 7 },
        { "", 50, 7 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Reply_handling(string reply, int balance, int safeChips)
    {
        var safe = Open("Safe").GetComponent<SafeScript>()!;
        Settle();
        // Set only after the opening's reply has been handled, which would otherwise replace 50
        // and 7.
        UserDetail.Balance = 50;
        UserDetail.Safechip = 7;
        safe.OnRaferRequestProcessed(reply, true);
        Assert.Equal(balance, UserDetail.Balance);
        Assert.Equal(safeChips, UserDetail.Safechip);
    }

    /// <summary>
    /// Calls the server without the panel, so none of the client's checks apply. No token gives
    /// 401, a malformed amount or unknown action 400, and a move the balances cannot cover 409.
    /// </summary>
    [Fact]
    public async Task The_server_checks_the_token_the_action_and_the_safe_itself()
    {
        string player = Fixture.NewPlayer(openingPoints: 100);
        string token = Fixture.Token(player);
        var noToken = await Fixture.PostAsync("/api/user/safe", new JsonObject { ["user_id"] = "0", ["action"] = "DEPOSITE", ["amount"] = "10" });
        Assert.Equal(401, noToken.Status);
        // Passes when the status is false and also when it is missing; only a true status fails.
        Assert.False(noToken.Body.Path("response", "status").TryGetBool(out bool s1) && s1);

        var overdraw = await Fixture.PostAsync("/api/user/safe", new JsonObject { ["action"] = "DEPOSITE", ["amount"] = "101" }, token);
        Assert.Equal(409, overdraw.Status);
        var take = await Fixture.PostAsync("/api/user/safe", new JsonObject { ["action"] = "TAKE", ["amount"] = "1" }, token);
        Assert.Equal(409, take.Status);
        Assert.Equal("Not enough chips in the safe", take.Body.Member("response").GetString("message"));
        var odd = await Fixture.PostAsync("/api/user/safe", new JsonObject { ["action"] = "DEPOSITE", ["amount"] = "-1" }, token);
        Assert.Equal(400, odd.Status);
        var unknown = await Fixture.PostAsync("/api/user/safe", new JsonObject { ["action"] = "STEAL", ["amount"] = "1" }, token);
        Assert.Equal(400, unknown.Status);
        // Reads the wallet after all the refusals above, so a refused move that still took chips
        // would show here.
        Assert.Equal(100, Fixture.Points(player));

        // Two deposits at once never overdraw the wallet.
        var both = await Task.WhenAll(
            Fixture.PostAsync("/api/user/safe", new JsonObject { ["action"] = "DEPOSITE", ["amount"] = "60" }, token),
            Fixture.PostAsync("/api/user/safe", new JsonObject { ["action"] = "DEPOSITE", ["amount"] = "60" }, token));
        // The wallet of 100 covers one deposit of 60 but not two. Exactly one may succeed and
        // leave 40; if both passed, it would stand at -20.
        Assert.Single(both, r => r.Status == 200);
        Assert.Equal(40, Fixture.Points(player));
    }
}
