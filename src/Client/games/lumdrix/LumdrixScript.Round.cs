using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Engine;

namespace Tarvel.Games.Lumdrix.Runtime;

// The line bets and the moves of a play, and how a state or play record from the server is mirrored.
public sealed partial class LumdrixScript
{
    /// <summary>Line bets and BET are editable only in these statuses (exact).</summary>
    public bool CanEditBet() => playStatus is "ready" or "lost" or "claimed" or "closed";

    /// <summary>Whether a bet edit or a spin must wait: a count-up still moves the last win into the balance.</summary>
    private bool LockedByTake => takeTransferActive;

    /// <summary>One tap on line <paramref name="index"/> (0-based): its bet plus 1, the new total reserved.</summary>
    public void CycleLineBet(int index)
    {
        if (index < 0 || index >= Lines || !CanEditBet() || LockedByTake) return;
        decimal next = lineBets[index] + 1;
        if (next > MaximumLineBet) return;
        decimal total = TotalBet - lineBets[index] + next;
        if (!WalletReady()) return;
        if (!Reserve(total)) return;
        lineBets[index] = next;
        UpdateBetPresentation();
    }

    /// <summary>BET: every played line (every line when none is) set to the first played line's bet plus 1.</summary>
    public void CycleAllActiveLines()
    {
        if (!CanEditBet() || LockedByTake) return;
        int first = Array.FindIndex(lineBets, b => b > 0);
        decimal value = first >= 0 ? lineBets[first] + 1 : 1;
        int count = first >= 0 ? lineBets.Count(b => b > 0) : Lines;
        if (value > MaximumLineBet) return;
        if (!WalletReady()) return;
        if (!Reserve(value * count)) return;
        for (int i = 0; i < Lines; i++)
            if (first < 0 || lineBets[i] > 0) lineBets[i] = value;
        UpdateBetPresentation();
    }

    public void StartSpin()
    {
        if (commandPending || revealRoutine != null || activeSpinGrid != null || playStatus == "spinning" || LockedByTake) return;
        if (!registered) { SetMessage("Connecting..."); return; }
        if (!CanEditBet()) { SetMessage("Please take your winning amount."); return; }
        decimal total = TotalBet;
        if (total < MinimumTotalBet) { SetMessage("Minimum total bet is 5."); return; }
        if (!WalletReady()) return;
        if (!Reserve(total)) return;
        commandPending = true;
        awaitingSpinReveal = true;
        wagerCreatedThisSession = true;
        var bets = new JsonArray();
        foreach (var b in lineBets) bets.Add(b);
        StartRoutine(SendHttpCommand("spin", new JsonObject { ["lineBets"] = bets }));
    }

    public void TakeWin()
    {
        if (playStatus != "pending-win" || pendingWin <= 0 || commandPending || takeTransferActive) return;
        showingDoubleUp = false;
        commandPending = true;
        if (doubleUpPanel.IsAlive()) doubleUpPanel!.SetActive(false);
        StartRoutine(SendHttpCommand("take-win", new JsonObject()));
    }

    public void ShowDoubleUp()
    {
        if (playStatus != "pending-win" || pendingWin <= 0 || commandPending || takeTransferActive) return;
        showingDoubleUp = true;
        if (doubleUpPanel.IsAlive()) doubleUpPanel!.SetActive(true);
        SetMessage("Choose Big or Small.");
    }

    public void SendDoubleUp(string choice)
    {
        if (!showingDoubleUp || !registered || playStatus != "pending-win" || commandPending) return;
        commandPending = true;
        StartRoutine(SendHttpCommand("double-up", new JsonObject { ["choice"] = choice }));
    }

    public void ToggleChart()
    {
        if (!paymentChart.IsAlive()) return;
        chartVisible = !chartVisible;
        paymentChart!.SetActive(chartVisible);
    }

    private bool WalletReady()
    {
        if (BalanceService.Instance is { IsReady: true }) return true;
        SetMessage("Loading balance…");
        return false;
    }

    private bool Reserve(decimal total)
    {
        if (link.Stakes.TryReserve((double)total, out string reason)) return true;
        SetMessage(string.IsNullOrWhiteSpace(reason) ? "Bet amount exceeds available balance." : reason);
        return false;
    }

    /// <summary>A state record: the balance re-read from the wallet, then its play (none: ready).</summary>
    public void ApplyState(JsonObject state)
    {
        var wallet = BalanceService.Instance;
        if (TryDecimalValue(state, "balance", out _))
            walletBalance = wallet.IsAlive() ? ToDecimal(wallet!.AvailablePreviewBalance) : ToDecimal(TarvelGlobals.Balance);
        else
            walletBalance = Math.Max(0, ToDecimal(TarvelGlobals.Balance));
        if (!takeTransferActive && pointsText.IsAlive()) pointsText!.Text = F2(walletBalance);
        if (state["play"] is JsonObject play)
        {
            ApplyPlay(play, false);
            return;
        }
        playStatus = "ready";
        pendingWin = 0;
        if (!takeTransferActive && winnerText.IsAlive()) winnerText!.Text = "0";
        SetMessage(ReadyMessage);
    }

    /// <summary>
    /// A play record. While a spin's reels have not stopped, its grid, its winning lines and its win are kept back:
    /// they show when the reels stop (the reveal applies the play again then).
    /// </summary>
    public void ApplyPlay(JsonObject play, bool updateMessage)
    {
        playStatus = play["status"] is JsonValue s && s.TryGetValue(out string? status) ? status : "ready";
        pendingWin = Math.Max(0, DecimalValue(play, "pendingAmount"));
        var wallet = BalanceService.Instance;
        if (TryDecimalValue(play, "balance", out _))
            walletBalance = wallet.IsAlive() ? ToDecimal(wallet!.AvailablePreviewBalance) : ToDecimal(TarvelGlobals.Balance);
        if (!takeTransferActive)
        {
            if (pointsText.IsAlive()) pointsText!.Text = F2(walletBalance);
            if (winnerText.IsAlive()) winnerText!.Text = awaitingSpinReveal ? "0" : FormatWinnerAmount(pendingWin);
        }
        if (wagerCreatedThisSession && play["lineBets"] is JsonArray { Count: Lines } bets)
        {
            var taken = new decimal[Lines];
            bool usable = true;
            for (int i = 0; i < Lines && usable; i++)
                usable = bets[i] is JsonObject ? false : TryNumber(bets[i], out taken[i]) && taken[i] >= 0;
            if (usable) Array.Copy(taken, lineBets, Lines);
        }
        UpdateBetPresentation();
        if (!awaitingSpinReveal)
        {
            if (play["grid"] is JsonArray { Count: 9 } grid) SetGridSprites(Texts(grid), true);
            ShowWinningLines(play["winningLines"] as JsonArray);
        }
        if (playStatus != "pending-win") showingDoubleUp = false;
        if (doubleUpPanel.IsAlive()) doubleUpPanel!.SetActive(showingDoubleUp);
        if (!updateMessage)
        {
            if (pendingWin > 0) SetMessage("Please take your winning amount.");
            else if (playStatus == "lost") SetMessage("Better luck next time.");
            else SetMessage(ReadyMessage);
        }
    }

    /// <summary>The total bet ("F2"), the balance (unless a count-up owns it) and each line's amount and marker.</summary>
    public void UpdateBetPresentation()
    {
        if (totalBetText.IsAlive()) totalBetText!.Text = F2(TotalBet);
        if (!takeTransferActive && pointsText.IsAlive())
        {
            var wallet = BalanceService.Instance;
            decimal shown = wallet is { IsReady: true }
                ? ToDecimal(CanEditBet() ? wallet.AvailablePreviewBalance : wallet.AuthoritativeBalance)
                : walletBalance;
            pointsText!.Text = F2(shown);
        }
        for (int i = 0; i < Lines; i++)
        {
            if (betTexts[i].IsAlive()) betTexts[i]!.Text = lineBets[i].ToString("0.##", CultureInfo.InvariantCulture);
            if (betMarkers[i].IsAlive()) betMarkers[i]!.SetActive(lineBets[i] > 0);
        }
    }

    private static bool TryNumber(JsonNode? node, out decimal value)
    {
        var holder = new JsonObject { ["v"] = node?.DeepClone() };
        return TryDecimalValue(holder, "v", out value);
    }

    private static string?[] Texts(JsonArray array) =>
        array.Select(n => n is JsonValue v && v.TryGetValue(out string? s) ? s : null).ToArray();
}
