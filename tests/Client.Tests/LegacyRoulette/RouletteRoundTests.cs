/*
 * Follows a roulette round from the stake to the next betting phase and checks money, panels,
 * number rows and the saved file along the way. Payment is tested directly on PaymentHandler; the
 * other tests open a RouletteHarness, whose scripted random source makes the drawn number known.
 * Some let the countdown start a real round, while others push values into OnRound, OnNumber or
 * currentPayment to test the displays alone. Stakes leave characterMoney when they are laid, so a
 * win is added with its stake included.
 */
using R3;
using Tarvel.Engine;
using Tarvel.Legacy.Roulette;

namespace Tarvel.Client.Tests.LegacyRoulette;

/// <summary>The round: its payment over the field kinds, the wheel program's timeline, the rows and panels, and what a
/// pause does to a round.</summary>
public sealed class RouletteRoundTests
{
    /// <summary>
    /// What comes back is stake × 36 / numbers covered: 10 on one number gives 360, 10 on a dozen
    /// 10 × 36 / 12 = 30, and 10 on a colour 10 × 36 / 18 = 20. Zero is covered by its own Pleno
    /// only among these rows, so the outside bets lose on it.
    /// </summary>
    public static TheoryData<string, int, int, int> Payments() => new()
    {
        // field, stake, number, what comes back (stake included)
        { "Pleno_17", 10, 17, 360 },
        { "Pleno_0", 10, 0, 360 },
        { "Pleno_17", 10, 18, 0 },
        { "Dozen_2", 10, 17, 30 },
        { "Dozen_2", 10, 0, 0 },
        { "Column_2", 20, 17, 60 },
        { "Red", 10, 1, 20 },
        { "Red", 10, 0, 0 },
        { "Black", 10, 17, 20 },
        { "Even", 10, 18, 20 },
        { "Odd", 10, 0, 0 },
        { "Low_1to18", 10, 18, 20 },
        { "High_19to36", 10, 19, 20 },
        { "High_19to36", 1, 18, 0 },
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void A_winning_stake_returns_36_over_the_numbers_its_field_covers(string fieldName, int stake, int number, int returned)
    {
        var f = BetLayout.Find(fieldName)!;
        // Takes its numbers from the bet layout, so the row tests the layout's coverage along with
        // the payment.
        var field = new ButtonTable { buttonName = f.Name, buttonValue = f.Numbers, isPleno = f.Kind == KeyButton.NumberPleno };
        Assert.Equal(returned, PaymentHandler.CalculateEarnedPayment([(field, stake)], number));
    }

    /// <summary>
    /// Times are measured from the start of the round: number at 13.5 s, end of the round at 20.3
    /// s, payment at 23.3 s, and bets open 10 s plus the magnet's time after the round's end.
    /// </summary>
    [Fact]
    public void The_wheel_program_runs_from_the_countdown_to_the_next_betting_phase()
    {
        using var h = new RouletteHarness(17);
        h.Open();
        var events = new List<(string What, double At)>();
        double now() => Time.TimeAsDouble;
        using var a = h.Table.OnRound.Subscribe(v => events.Add(("round " + v, now())));
        using var b = h.Assets.gameRoullete.OnNumber.Subscribe(n => events.Add(("number " + n, now())));
        using var c = h.Money.currentPayment.Where(p => p != 0).Subscribe(p => events.Add(("paid " + p, now())));
        using var d = h.Table.currentTableActive.Where(v => v).Subscribe(_ => events.Add(("open", now())));
        h.Stake(KeyFicha.Chip10, "Pleno_17");
        h.Stake(KeyFicha.Chip100, "Red");
        // The table is already open, so subscribing to currentTableActive delivers an "open" at
        // once. Without this clearing, that entry would be taken for the reopening after the
        // round.
        events.Clear();
        double start = now();
        var timer = RouletteTimer.instance!;
        h.StepUntil(() => events.Count > 0, 25, 0.02);
        Assert.Equal("round True", events[0].What);
        Assert.Equal(0, timer.Count);
        // The number is in the texts when the wheel starts.
        Assert.Equal("17", h.Find<TextRenderer>("Winner").Text);
        double t0 = events[0].At;
        // The countdown of 20 s began before start was read, as the two stakes ran frames of their
        // own, so slightly less than 20 s may remain.
        Assert.InRange(t0 - start, 19.6, 20.1);
        h.StepUntil(() => events.Any(e => e.What == "open"), 40, 0.02);
        double At(string what) => events.First(e => e.What == what).At - t0;
        Assert.InRange(At("number 17"), 13.45, 13.55);
        Assert.InRange(At("round False"), 20.25, 20.35);
        // The payment announced is net: 17 returns 360, the 100 on Red is lost as 17 is black, and
        // 360 - 110 staked is 250.
        Assert.InRange(At("paid 250"), 23.25, 23.35);
        double magnet = h.Find<MagnetDestroyerDisplay>("MagnetDestroyer").magnetTime;
        Assert.InRange(At("open"), 20.3 + 10 + magnet - 0.05, 20.3 + 10 + magnet + 0.15);
        Assert.Equal(10000 - 110 + 360, h.Money.characterMoney.Value);
        Assert.Empty(h.Table.currentTable);
        Assert.True(timer.Running);
        Assert.Equal(20, timer.Count);
        // The table money equals its file after the round.
        Assert.Equal(h.Money.characterMoney.Value, SaveRoundGateway.Check(h.SavedText, out _)!.playerMoney);
        Assert.Equal(17, EngineObject.FindObjectOfType<RoulleteBallDisplay>()!.RestingNumber);
    }

    [Fact]
    public void An_empty_table_counts_down_again_and_only_one_countdown_runs()
    {
        using var h = new RouletteHarness();
        h.Open();
        var timer = RouletteTimer.instance!;
        // Half a second past the full 20 s: with no stake the countdown has begun again and no
        // round exists.
        h.Advance(20.5, 0.05);
        Assert.True(timer.Running);
        Assert.InRange(timer.Count, 19, 20);
        Assert.Null(h.Table.Round);
        // Deleting an empty table starts no second countdown.
        h.Find<GameDeleteInput>("DeleteButton").Press();
        h.Advance(5);
        Assert.InRange(timer.Count, 14, 15);
        // The second call must replace the first countdown. After 3 s one countdown stands at 17
        // to 18, while two together would have taken off more.
        timer.Timer(20);
        timer.Timer(20);
        h.Advance(3);
        Assert.InRange(timer.Count, 17, 18);
    }

    [Fact]
    public void The_last_five_shift_and_are_coloured_and_the_last_twelve_clear_on_the_thirteenth()
    {
        using var h = new RouletteHarness();
        h.Open();
        int[] draws = [1, 2, 0, 7, 8, 32, 11, 12, 13, 14, 15, 16, 17];
        var wheel = h.Assets.gameRoullete;
        var row = EngineObject.FindObjectOfType<LastTableNumberDisplay>()!;
        for (int i = 0; i < draws.Length; i++)
        {
            // No round runs here, so the test does both steps itself: it records the number for
            // the last five and then announces it to the displays.
            PlayRoundGateway.LastFive(draws[i]);
            wheel.OnNumber.OnNext(draws[i]);
            h.Host.Step(0.02);
            if (i == 5)
            {
                // Newest first. After six draws the oldest, 1, has dropped out of the five, while
                // the longer row still holds it.
                Assert.Equal([32, 8, 7, 0, 2], h.Manager.LastFiveNumbers);
                var slots = Enumerable.Range(0, 5).Select(k => h.Find<TextRenderer>("LastFive_" + k)).ToArray();
                Assert.Equal(["32", "8", "7", "0", "2"], slots.Select(s => s.Text));
                Assert.Equal([RouletteNumbers.RedText, RouletteNumbers.BlackText, RouletteNumbers.RedText, RouletteNumbers.GreenText, RouletteNumbers.BlackText],
                    slots.Select(s => s.Color));
                Assert.Equal("32", h.Find<TextRenderer>("Winner").Text);
                Assert.Equal([32, 8, 7, 0, 2, 1], row.Shown);
            }
            if (i == 11) Assert.Equal(12, row.Shown.Count);
        }
        Assert.Equal([17], row.Shown);
        Assert.Empty(h.Table.currentNumbers);
    }

    [Fact]
    public void The_result_panel_shows_a_loss_in_red_and_the_side_panels_wait_for_it()
    {
        using var h = new RouletteHarness();
        h.Open();
        var panel = EngineObject.FindObjectOfType<WinLostDisplay>()!;
        var rack = GameObject.FindInActiveScene("ChipRack")!;
        // Announces a round without playing one, so the rack is hidden while the wheel and the
        // clock's round stay out of the test.
        h.Table.OnRound.OnNext(true);
        Assert.False(rack.ActiveSelf);
        h.Money.currentPayment.Value = -30;
        h.Host.Step(0.02);
        Assert.True(panel.winLostContainer!.ActiveSelf);
        Assert.Equal("You lost!", panel.tittleLabel!.Text);
        Assert.Equal("-30", panel.valueLabel!.Text);
        Assert.Equal(WinLostDisplay.LossColour, panel.valueLabel.Color);
        Assert.False(rack.ActiveSelf);
        // Just past the panel's time on screen: it closes, the payment goes back to 0 and only
        // then does the rack return.
        h.Advance(panel.secInScreen + 0.1);
        Assert.False(panel.winLostContainer.ActiveSelf);
        Assert.Equal(0, h.Money.currentPayment.Value);
        Assert.True(rack.ActiveSelf);
        // A round that pays exactly its stakes back shows no panel.
        h.Table.OnRound.OnNext(true);
        h.Money.currentPayment.Value = 0;
        // The value is 0 already, and setting an equal value notifies nobody, so the notification
        // has to be forced.
        h.Money.currentPayment.ForceNotify();
        h.Host.Step(0.02);
        Assert.False(panel.winLostContainer.ActiveSelf);
        Assert.True(rack.ActiveSelf);
    }

    /// <summary>
    /// The number is drawn when the round starts, so a pause 5 s into the spin, before the number
    /// is announced, can already settle it.
    /// </summary>
    [Fact]
    public void Minimising_mid_spin_settles_the_drawn_round_and_the_restored_table_shows_it()
    {
        using var h = new RouletteHarness(17);
        h.Open();
        h.Stake(KeyFicha.Chip10, "Pleno_17");
        h.Stake(KeyFicha.Chip50, "Black");
        h.StepUntil(() => !h.Table.currentTableActive.Value, 25);
        h.Advance(5);
        Assert.Equal(60, h.Money.characterBet.Value);
        h.Host.Backend.SetMinimised(true);
        h.Host.Step(0.1);
        Assert.Equal(0, Time.TimeScale);
        // 17 is black: 360 + 100 back for 60 staked, paid at once and saved.
        Assert.Equal(10000 - 60 + 460, SaveRoundGateway.Check(h.SavedText, out _)!.playerMoney);
        // The table is stored as JSON text inside the JSON file, hence the escaped quotes. It must
        // be empty, or restoring would lay stakes that are already paid.
        Assert.Contains("\\\"TableChips\\\":[]", h.SavedText);
        // Long enough for the rest of the round's normal timeline, to show that the win is not
        // paid a second time.
        h.Advance(30);
        Assert.Equal(10000 - 60 + 460, h.Money.characterMoney.Value);
        h.Host.Backend.SetMinimised(false);
        h.Host.Step(0.1);
        h.StepUntil(() => h.Manager.Opened, 10);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(10400, h.Money.characterMoney.Value);
        Assert.Equal(0, h.Money.characterBet.Value);
        // Net again: 460 returned less 60 staked.
        Assert.Equal(400, h.Money.currentPayment.Value);
    }

    [Fact]
    public void Minimising_while_betting_saves_the_stakes_once_and_restoring_puts_them_back()
    {
        using var h = new RouletteHarness();
        h.Open();
        h.Stake(KeyFicha.Chip10, "Pleno_3");
        h.Stake(KeyFicha.Chip50, "Dozen_3");
        h.Host.Backend.SetMinimised(true);
        h.Host.Step(0.1);
        // The file holds the money with the stakes counted back in, 9940 + 60 = 10000, next to the
        // chips themselves. Restoring lays the chips again and takes the 60 off once, which gives
        // 9940.
        const string saved = "{\"idPlayer\":\"Quorin58\",\"playerMoney\":10000,\"playerTable\":\"{\\\"TableChips\\\":[{\\\"idButton\\\":\\\"Pleno_3\\\",\\\"idChip\\\":\\\"Chip10\\\"},{\\\"idButton\\\":\\\"Dozen_3\\\",\\\"idChip\\\":\\\"Chip50\\\"}]}\"}";
        Assert.Equal(saved, h.SavedText);
        // Longer than the countdown of 20 s, so a clock that ran on while minimised would have
        // started a round.
        h.Advance(25);
        Assert.Null(h.Table.Round);
        h.Host.Backend.SetMinimised(false);
        h.Host.Step(0.1);
        h.StepUntil(() => h.Manager.Opened, 10);
        Assert.Equal(60, h.Money.characterBet.Value);
        Assert.Equal(9940, h.Money.characterMoney.Value);
        // The chips return in the order they were laid, so the file written from them is the same
        // text as before.
        Assert.Equal(["Pleno_3", "Dozen_3"], h.Table.currentTable.Select(c => c.Runtime!.currentButton!.buttonName));
        Assert.Equal(saved, h.SavedText);
    }
}
