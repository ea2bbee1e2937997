/*
 * Runs the roulette table on a simulated host and checks what outlasts a round: the save file, the
 * reward's waiting time and prize, the subscriptions, and what remains after leaving or quitting.
 * Tests that need an earlier state write the save file or the preferences before h.Open(), which
 * reads them, then move time on with Step or StepUntil and read money, labels and file back.
 * playerMoney in the file is free money plus the stakes on the table, and opening the table splits
 * that sum again.
 */
using R3;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Legacy.Roulette;

namespace Tarvel.Client.Tests.LegacyRoulette;

/// <summary>The saved table's file and its refusals, the reward wheel, and the reactive wiring's ends.</summary>
public sealed class RouletteSaveAndRewardTests
{
    /// <summary>
    /// playerTable is itself JSON held in a string, hence the doubled escapes. The 2500 includes
    /// the stakes: Chip100 takes 100 and ChipAll the remaining 2400.
    /// </summary>
    private const string Saved = "{\"idPlayer\":\"Quorin58\",\"playerMoney\":2500,\"playerTable\":\"{\\\"TableChips\\\":[{\\\"idButton\\\":\\\"Red\\\",\\\"idChip\\\":\\\"Chip100\\\"},{\\\"idButton\\\":\\\"Pleno_0\\\",\\\"idChip\\\":\\\"ChipAll\\\"}]}\"}";

    [Fact]
    public void A_saved_table_opens_with_its_money_and_stakes_and_is_never_overwritten_with_10000()
    {
        using var h = new RouletteHarness();
        Directory.CreateDirectory(Path.GetDirectoryName(h.SavePath)!);
        File.WriteAllText(h.SavePath, Saved);
        // The preference differs from the file, so ending with 2500 staked shows that the file
        // wins when both exist.
        h.Prefs.SetInt("Balance", 9999);
        h.Open();
        // The all-in stake is the last one: it takes what the first left.
        Assert.Equal(0, h.Money.characterMoney.Value);
        Assert.Equal(2500, h.Money.characterBet.Value);
        Assert.Equal([100, 2400], h.Table.currentTable.Select(c => c.Runtime!.stakedAmount));
        Assert.Equal(0, h.Prefs.GetInt("Balance", -1));
        Assert.Equal(Saved, h.SavedText);
        // Leaving the table writes the same file back.
        SceneManager.LoadScene(RouletteScenes.Lobby);
        h.Host.StepFrames(3, 0.02);
        // 0 free plus 2500 staked is written as 2500, and ChipAll is stored by name and not by
        // amount, so the text comes out identical.
        Assert.Equal(Saved, h.SavedText);
    }

    /// <summary>
    /// The first value only labels the case; the second is the whole file. Field and chip names
    /// must be known ones: Pleno_37 and Chip7 are refused, and so is a bare 10 in the place of
    /// Chip10.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "not JSON", "{\"idPlayer\":\"Quorin58\",\"playerMoney\":" },
        { "negative money", "{\"idPlayer\":\"Quorin58\",\"playerMoney\":-5,\"playerTable\":\"{\\\"TableChips\\\":[]}\"}" },
        { "money not a number", "{\"idPlayer\":\"Quorin58\",\"playerMoney\":\"lots\",\"playerTable\":\"\"}" },
        { "unknown field", "{\"idPlayer\":\"Quorin58\",\"playerMoney\":50,\"playerTable\":\"{\\\"TableChips\\\":[{\\\"idButton\\\":\\\"Pleno_37\\\",\\\"idChip\\\":\\\"Chip10\\\"}]}\"}" },
        { "unknown chip", "{\"idPlayer\":\"Quorin58\",\"playerMoney\":50,\"playerTable\":\"{\\\"TableChips\\\":[{\\\"idButton\\\":\\\"Red\\\",\\\"idChip\\\":\\\"Chip7\\\"}]}\"}" },
        { "chip by number", "{\"idPlayer\":\"Quorin58\",\"playerMoney\":50,\"playerTable\":\"{\\\"TableChips\\\":[{\\\"idButton\\\":\\\"Red\\\",\\\"idChip\\\":\\\"10\\\"}]}\"}" },
        { "table not JSON", "{\"idPlayer\":\"Quorin58\",\"playerMoney\":50,\"playerTable\":\"[oops\"}" },
    };

    /// <summary>
    /// The copy beside the save file has to hold the refused text unchanged, because the fresh
    /// table then takes over the old file name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_saved_table_that_fails_its_check_is_kept_aside_and_the_table_starts_fresh(string why, string text)
    {
        _ = why;
        using var h = new RouletteHarness();
        Directory.CreateDirectory(Path.GetDirectoryName(h.SavePath)!);
        File.WriteAllText(h.SavePath, text);
        h.Open();
        Assert.Contains(SaveRoundGateway.UnreadableMessage, Toast.History);
        Assert.Equal(text, File.ReadAllText(h.SavePath + ".unreadable"));
        Assert.Equal(10000, h.Money.characterMoney.Value);
        Assert.Equal(0, h.Money.characterBet.Value);
        h.StepUntil(() => File.Exists(h.SavePath), 2);
        Assert.Equal("{\"idPlayer\":\"Quorin58\",\"playerMoney\":10000,\"playerTable\":\"{\\\"TableChips\\\":[]}\"}", h.SavedText);
    }

    /// <summary>
    /// With a wait of 120 seconds, an opening 119 seconds ago leaves 1 second and one 121 seconds
    /// ago is past due; label, flag and button must agree on it.
    /// </summary>
    [Theory]
    [InlineData(119, "0h:00m:01s", false)]
    [InlineData(121, "REWARD!", true)]
    public void The_reward_counts_down_from_its_last_opening(int secondsAgo, string label, bool ready)
    {
        using var h = new RouletteHarness();
        h.Prefs.SetFloat("SecondsToWaitReward", 120);
        // The stored opening is computed before the clock is moved back on the next line. With the
        // two swapped, the first case would be 122 seconds old when the reward looks, and already
        // due.
        h.Prefs.SetString("LastRewardOpen", (h.RewardTicks - secondsAgo * TimeSpan.TicksPerSecond).ToString(System.Globalization.CultureInfo.InvariantCulture));
        h.RewardTicks -= 3 * TimeSpan.TicksPerSecond; // the table opens 3 s into the clock; the reward's look comes 2 s after its start
        h.Open();
        h.Host.Step(0.05);
        Assert.Equal(label, h.Find<TextRenderer>("RewardTimerTxt").Text);
        Assert.Equal(ready, h.Assets.rewardFortune.isRewardPossible.Value);
        Assert.Equal(ready, h.Find<GameRewardInput>("RewardButton").Enabled);
        Assert.Equal("1h:02m:05s", RewardHandler.Format(3725));
    }

    [Theory]
    [InlineData("future")]
    [InlineData("")]
    [InlineData("soon")]
    public void A_last_opening_in_the_future_or_unreadable_starts_the_wait_again(string stored)
    {
        using var h = new RouletteHarness();
        h.Prefs.SetFloat("SecondsToWaitReward", 120);
        h.Prefs.SetString("LastRewardOpen", stored == "future" ? (h.RewardTicks + TimeSpan.TicksPerDay).ToString(System.Globalization.CultureInfo.InvariantCulture) : stored);
        h.Open();
        h.Host.Step(0.05);
        Assert.False(h.Assets.rewardFortune.isRewardPossible.Value);
        // The bad value must have been replaced by roughly the present time, with 6 seconds of
        // room for the opening. So little gone from 120 seconds makes the label below begin with
        // one minute.
        Assert.InRange(RewardClock.NowTicks() - (long)RewardHandler.LastChestOpen(), 0, 6 * TimeSpan.TicksPerSecond);
        Assert.StartsWith("0h:01m:", h.Find<TextRenderer>("RewardTimerTxt").Text);
    }

    /// <summary>
    /// Each step is half a section, so an odd count ends between two multiples of the section and
    /// gets another half. For 8 sections and 101 steps, 2272.5 degrees is 112.5 past the full
    /// turns, and 22.5 more gives 135, section 3. For 10 sections and 150 steps the angle is 180,
    /// already a multiple of 36, and stays.
    /// </summary>
    [Theory]
    [InlineData(8, 101)]
    [InlineData(6, 133)]
    [InlineData(10, 150)]
    public void The_reward_wheel_stops_on_a_sections_middle(int sections, int steps)
    {
        // This is whole-number division, so a new case needs a section count that divides 360; 7
        // would give 51 and leave 3 degrees over.
        float section = 360 / sections;
        float angle = steps * section / 2 % 360;
        if (angle % section != 0) angle += section / 2;
        Assert.Equal(0f, angle % section, 3);
        Assert.Equal((int)(angle / section) % sections, FortuneRewardDisplay.SectionAt(angle, section, sections));
    }

    [Fact]
    public void The_prize_is_saved_before_it_is_shown_back_at_the_table()
    {
        // The 101 fixes how many half-sections the wheel turns, so the winning section is known
        // beforehand.
        using var h = new RouletteHarness(101);
        h.Prefs.SetFloat("SecondsToWaitReward", 120);
        h.Prefs.SetString("LastRewardOpen", (h.RewardTicks - 600 * TimeSpan.TicksPerSecond).ToString(System.Globalization.CultureInfo.InvariantCulture));
        h.Open();
        h.Stake(KeyFicha.Chip100, "Red");
        h.Host.Step(0.05);
        Assert.True(h.Assets.rewardFortune.isRewardPossible.Value);
        h.Find<GameRewardInput>("RewardButton").OnClick(RouletteScenes.Reward);
        h.Host.Step(0.05);
        Assert.Equal(RouletteScenes.Reward, SceneManager.GetActiveScene().Name);
        Assert.Equal(10000, SaveRoundGateway.Check(h.SavedText, out _)!.playerMoney);
        var wheel = EngineObject.FindObjectOfType<FortuneRewardDisplay>()!;
        var reward = h.Assets.rewardFortune;
        h.StepUntil(() => reward.isPayment && !reward.isPlay, 30, 1 / 60.0);
        int section = FortuneRewardDisplay.SectionAt(wheel.Angle, wheel._totalAngle, reward.sectionCount);
        int prize = reward.payment[section];
        // 101 half-sections end on a border; the last turn puts the pointer in the middle of section 51 mod 8 = 3.
        Assert.Equal(3, section);
        // The prize must reach the file while the reward scene is still active; otherwise a game
        // closed at this point would lose it.
        h.StepUntil(() => SaveRoundGateway.Check(h.SavedText, out _)!.playerMoney == 10000 + prize, 2, 1 / 60.0);
        Assert.Equal(RouletteScenes.Reward, SceneManager.GetActiveScene().Name);
        // The back button waits for the return with the prize.
        EngineObject.FindObjectOfType<GameRewardCloseInput>()!.OnClick();
        h.Host.Step(0.02);
        Assert.Equal(RouletteScenes.Reward, SceneManager.GetActiveScene().Name);
        Assert.Contains("Red", h.SavedText);
        h.StepUntil(() => SceneManager.GetActiveScene().Name == RouletteScenes.Game, 3);
        h.StepUntil(() => h.Manager.Opened, 10);
        Assert.Equal(prize, h.Money.currentPayment.Value);
        // Opening the table takes the saved stake on Red out of the total again, which leaves 100
        // less than the saved money.
        Assert.Equal(10000 + prize - 100, h.Money.characterMoney.Value);
        Assert.Equal(100, h.Money.characterBet.Value);
        Assert.Equal("You win!", EngineObject.FindObjectOfType<WinLostDisplay>()!.tittleLabel!.Text);
        Assert.False(reward.isRewardPossible.Value);
    }

    [Fact]
    public void A_destroyed_component_hears_nothing_more_and_a_failing_handler_is_logged()
    {
        using var h = new RouletteHarness();
        h.Open();
        var display = EngineObject.FindObjectOfType<GameMoneyDisplay>()!;
        var label = display.moneyLabel!;
        Assert.True(display.Subscriptions > 0);
        EngineObject.Destroy(display);
        h.Host.Step(0.02);
        Assert.Equal(0, display.Subscriptions);
        h.Money.characterMoney.Value = 1234;
        Assert.Equal("10000", label.Text);

        var heard = new List<int>();
        var subject = new Subject<int>();
        // The throw on 1 must not end the subscription: 2 still arrives, and the failure shows up
        // in the log.
        subject.Subscribe(v =>
        {
            if (v == 1) throw new InvalidOperationException("broken handler");
            heard.Add(v);
        });
        subject.OnNext(1);
        subject.OnNext(2);
        Assert.Equal([2], heard);
        Assert.Contains(h.Logs.Messages, m => m.Contains("[Roulette] A stream handler failed: InvalidOperationException: broken handler"));
    }

    [Fact]
    public void Leaving_the_table_leaves_the_time_scale_at_1_and_no_back_key_behind()
    {
        using var h = new RouletteHarness();
        h.Open();
        // Pausing puts the scale at 0 first, so the 1 after leaving is a real reset and not just
        // the starting value.
        h.Manager.TogglePauseGame();
        Assert.Equal(0, Time.TimeScale);
        // One press warns; the table stays.
        h.Host.Backend.KeyState(Key.Escape, true);
        h.Host.Step(0.02);
        h.Host.Backend.KeyState(Key.Escape, false);
        h.Host.Step(0.02);
        Assert.Contains(Tarvel.Legacy.Roulette.Managers.GameManager.BackKeyToast, Toast.History);
        EngineObject.FindObjectOfType<InterfaceDisplay>()!.ExitLobby();
        h.Host.Step(0.02);
        Assert.Equal(RouletteScenes.Lobby, SceneManager.GetActiveScene().Name);
        Assert.Equal(1, Time.TimeScale);
        Assert.Null(Tarvel.Legacy.Roulette.Managers.GameManager.Instance);
        // The same double press quits at the table. In the lobby it must do nothing, which shows
        // that the table no longer listens for the key.
        for (int i = 0; i < 2; i++)
        {
            h.Host.Backend.KeyState(Key.Escape, true);
            h.Host.Step(0.02);
            h.Host.Backend.KeyState(Key.Escape, false);
            h.Host.Step(0.02);
        }
        Assert.False(h.Host.Engine.App.QuitRequested);
        Assert.True(h.Host.Engine.IsRunning);
    }

    [Fact]
    public void Two_back_presses_within_half_a_second_save_and_quit()
    {
        using var h = new RouletteHarness();
        h.Open();
        h.Stake(KeyFicha.Chip10, "Even");
        // The two presses begin 0.2 seconds apart, inside the half second allowed.
        for (int i = 0; i < 2; i++)
        {
            h.Host.Backend.KeyState(Key.Escape, true);
            h.Host.Step(0.1);
            h.Host.Backend.KeyState(Key.Escape, false);
            h.Host.Step(0.1);
        }
        Assert.False(h.Host.Engine.IsRunning);
        Assert.Contains("\\\"idButton\\\":\\\"Even\\\"", h.SavedText);
    }
}
