using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;

namespace Tarvel.Games.Velkora.Runtime;

// The money side: the ticket, its one reservation "6:round", "place-bet" and "take", their answers, the balance line
// and the take's count-up (run by the table link).
public sealed partial class Velkora
{
    internal readonly Dictionary<int, double> previousBets = new();
    internal double selectedChip = 10;
    internal double balance;
    internal double displayedBalance;
    internal double pendingPayout;
    internal double takeTargetBalance;
    internal bool takeRequested;
    internal bool previousBetAvailable;
    internal string lastSettledRoundId = "";

    public double TotalBet => VelkoraBetBoard.Total(bets);

    public static string FormatWinnerAmount(double amount) =>
        amount <= 1e-6 ? "0" : amount.ToString("0.00", CultureInfo.InvariantCulture);

    private static string Amount(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    public static BetBoard BoardOfIndex(int index) => index < 1000 ? BetBoard.Single : index < 2000 ? BetBoard.Double : BetBoard.Triple;

    // ---- placing

    public void AddBet(int index)
    {
        if (BettingWindowOpen) StopResultReveal();
        previousBetAvailable = false;
        if (!BettingWindowOpen || confirmed || commandPending) return;
        if (!VelkoraBetBoard.TryGetNext(bets, index, selectedChip, MaximumBetPerMarker, out double next)) return;
        if (!link.Stakes.IsReady)
        {
            ShowEventMessage(VelkoraMessageManager.LoadingBalance);
            return;
        }
        if (!link.Stakes.TryReserve(TotalBet + selectedChip, out string reason))
        {
            ShowEventMessage(VelkoraMessageManager.ReserveFailure(reason));
            return;
        }
        VelkoraBetBoard.Apply(bets, index, next);
        selectedBetIndex = index;
        FocusBetBoard(BoardOfIndex(index));
        SetText("CurrentBetValue", Amount(TotalBet));
        RefreshBalancePreview();
        UpdateMarker(index, next);
    }

    public void ConfirmBets()
    {
        if (!BettingWindowOpen || commandPending || confirmed || TotalBet < MinimumTotalBet) return;
        if (!link.Stakes.IsReady)
        {
            ShowEventMessage(VelkoraMessageManager.LoadingBalance);
            return;
        }
        if (!link.Stakes.TryReserve(TotalBet, out string reason))
        {
            ShowEventMessage(VelkoraMessageManager.ReserveFailure(reason));
            return;
        }
        // Without a registered session the reservation stays and nothing is sent.
        if (!link.IsRegistered) return;
        link.SendBet(CreateBetPayload());
    }

    /// <summary>The "place-bet" payload: all three arrays, empty ones included.</summary>
    public JsonObject CreateBetPayload()
    {
        var single = new JsonArray();
        var @double = new JsonArray();
        var triple = new JsonArray();
        foreach (var (index, amount) in bets)
        {
            if (amount <= 0) continue;
            var board = BoardOfIndex(index);
            int number = board == BetBoard.Single ? index : board == BetBoard.Double ? index - 1000 : index - 2000;
            var element = new JsonObject { ["number"] = number, ["amount"] = amount };
            (board == BetBoard.Single ? single : board == BetBoard.Double ? @double : triple).Add(element);
        }
        return new JsonObject { ["bets"] = new JsonObject { ["single"] = single, ["double"] = @double, ["triple"] = triple } };
    }

    public void ClearBets()
    {
        if (confirmed || commandPending) return;
        bets.Clear();
        link.Stakes.Release(link.Policy.BetId);
        betMarkers.Clear();
        selectedBetIndex = -1;
        SetText("CurrentBetValue", "0");
        RefreshBalancePreview();
    }

    public void ClearSpecificBet()
    {
        if (confirmed || commandPending) return;
        if (selectedBetIndex < 0 || !bets.ContainsKey(selectedBetIndex)) return;
        bets.Remove(selectedBetIndex);
        link.Stakes.Adjust(link.Policy.BetId, TotalBet);
        betMarkers.Hide(selectedBetIndex);
        SetText("CurrentBetValue", Amount(TotalBet));
        RefreshBalancePreview();
        selectedBetIndex = -1;
    }

    /// <summary>Puts the last ticket back, as far as the available balance carries it (in stored order), reserves it
    /// and shows what is left of the balance.</summary>
    public void RestorePreviousBet()
    {
        if (!BettingWindowOpen || confirmed || commandPending || previousBets.Count == 0) return;
        StopResultReveal();
        bets.Clear();
        betMarkers.Clear();
        link.Stakes.Release(link.Policy.BetId);
        double available = link.Stakes.IsReady ? link.Stakes.AvailableBalance ?? balance : balance;
        double sum = 0;
        foreach (var (index, amount) in previousBets)
        {
            if (available + 1e-9 < sum + amount) break;
            sum += amount;
            bets[index] = amount;
            UpdateMarker(index, amount);
        }
        if (sum > 0 && !link.Stakes.TryReserve(sum, out string reason))
        {
            bets.Clear();
            betMarkers.Clear();
            sum = 0;
            ShowEventMessage(VelkoraMessageManager.ReserveFailure(reason));
        }
        previousBetAvailable = false;
        SetText("CurrentBetValue", Amount(sum));
        RefreshBalancePreview();
    }

    // ---- take

    public void TakeWin()
    {
        if (pendingPayout <= 0 || link.CountUpRunning || commandPending) return;
        // A take that cannot go out changes nothing: no flag is left set without a command.
        if (!link.IsRegistered) return;
        if (previousBets.Count == 0 && bets.Count > 0) BetTicket.CopyPositive(bets, previousBets);
        if (!link.SendTake()) return;
        takeRequested = true;
        previousBetAvailable = false;
        if (takeButtonRenderer.IsAlive()) takeButtonRenderer!.Sprite = takeNormalSprite;
        Cue(GameAudioCue.Take);
    }

    // ---- answers

    private void OnBetAccepted(TableCommand command, JsonObject payload, double? answerBalance)
    {
        // The payload's round, when it names one, must be this round's.
        string answerRound = GamePacketReader.ReadString(payload["roundId"], "");
        if (answerRound.Length > 0 && roundId.Length > 0 && answerRound != roundId)
        {
            Log.Warn("[Velkora] A bet answer of round " + answerRound + " accepts nothing in round " + roundId + ".");
            return;
        }
        balance = answerBalance is double b ? (link.Stakes.WalletBalance ?? b) : balance;
        confirmed = true;
        ShowEventMessage(VelkoraMessageManager.Accepted);
        if (pendingPayout <= 0)
        {
            displayedBalance = balance;
            RefreshBalancePreview();
        }
    }

    private void OnTakeAnswered(TableCommand? command, JsonObject payload, double? answerBalance)
    {
        if (previousBets.Count == 0 && bets.Count > 0) BetTicket.CopyPositive(bets, previousBets);
        if (link.CountUpRunning) return;
        double payout = pendingPayout;
        double start = link.Balance;
        displayedBalance = start;
        takeTargetBalance = answerBalance is double b && b > 0 ? b : start + payout;
        link.StartCountUp(payout, takeTargetBalance, answerBalance != null, (winLeft, shown) =>
        {
            SetText("WinScoreText", FormatWinnerAmount(winLeft));
            SetText("ScoreText", shown.ToString("0.00", CultureInfo.InvariantCulture));
        }, CompleteTake);
    }

    private void CompleteTake()
    {
        displayedBalance = balance = link.Balance;
        pendingPayout = 0;
        takeTargetBalance = 0;
        SetText("WinScoreText", "0");
        SetText("ScoreText", balance.ToString("0.00", CultureInfo.InvariantCulture));
        confirmed = false;
        takeRequested = false;
        bets.Clear();
        betMarkers.Clear();
        selectedBetIndex = -1;
        SetText("CurrentBetValue", "0");
        previousBetAvailable = previousBets.Count > 0;
    }

    private void OnCommandRefused(TableCommand command, string code, string message)
    {
        if (command.Name == link.Policy.TakeCommand)
        {
            // A refused take ends only the take: the ticket it came with stays as it was.
            takeRequested = false;
            Log.Warn("[Velkora] The take was refused: " + (message.Length > 0 ? message : code));
            return;
        }
        if (command.Name != link.Policy.BetCommand) return;
        confirmed = false;
        // The link released the stake; the chips stay on the board and the next confirmation reserves again.
        if (string.Equals(code, "BET_LOCKED", StringComparison.OrdinalIgnoreCase)) ShowEventMessage(VelkoraMessageManager.Locked);
        else Log.Warn("[Velkora] The bet was refused: " + (message.Length > 0 ? message : code));
        RefreshBalancePreview();
    }

    private void OnCommandTimedOut(TableCommand command)
    {
        if (command.Name == link.Policy.TakeCommand) takeRequested = false;
    }

    private void OnSessionFailed(string message, IReadOnlyList<TableCommand> abandoned)
    {
        if (abandoned.Count == 0) return;
        takeRequested = false;
    }

    // ---- balance line

    /// <summary>Takes the wallet's news; while a win waits for its take the balance line shows the wallet's balance
    /// (the win is credited at the take, so nothing is subtracted for it).</summary>
    internal void SyncGlobalBalance()
    {
        if (link.CountUpRunning) return;
        if (Math.Abs(link.Balance - balance) < 1e-9 && observedRevision == link.BalanceRevision) return;
        observedRevision = link.BalanceRevision;
        balance = link.Balance;
        if (pendingPayout <= 0) RefreshBalancePreview();
        else
        {
            displayedBalance = balance;
            SetText("ScoreText", displayedBalance.ToString("0.00", CultureInfo.InvariantCulture));
        }
    }

    private long observedRevision = long.MinValue;

    internal void RefreshBalancePreview()
    {
        double? held = confirmed ? link.Stakes.WalletBalance : link.Stakes.AvailableBalance;
        double shown = held ?? (confirmed ? balance : Math.Max(0, balance - TotalBet));
        SetText("ScoreText", shown.ToString("0.00", CultureInfo.InvariantCulture));
    }

    /// <summary>A settled win the server holds: shown as pending, to be taken. The balance line keeps the wallet's
    /// balance; the take's count-up adds the win.</summary>
    internal void TakeOverPayout(double payout)
    {
        pendingPayout = payout;
        displayedBalance = balance;
        SetText("ScoreText", displayedBalance.ToString("0.00", CultureInfo.InvariantCulture));
        SetText("WinScoreText", FormatWinnerAmount(payout));
    }

    /// <summary>Puts the server's ticket on the boards. False, changing nothing, unless "bets" holds the three
    /// arrays with at least one element between them.</summary>
    internal bool RestoreConfirmedBets(JsonNode? serverBets)
    {
        if (!VelkoraTicketReader.TryRead(serverBets, out var ticket)) return false;
        bets.Clear();
        betMarkers.Clear();
        foreach (var (index, amount) in ticket)
        {
            bets[index] = bets.GetValueOrDefault(index) + amount;
            UpdateMarker(index, bets[index]);
        }
        BetTicket.CopyPositive(bets, previousBets);
        SetText("CurrentBetValue", Amount(TotalBet));
        return true;
    }
}

/// <summary>Sums and caps of a ticket (bet index to amount).</summary>
public static class VelkoraBetBoard
{
    public static double Total(IReadOnlyDictionary<int, double> bets)
    {
        double total = 0;
        foreach (var amount in bets.Values) total += amount;
        return total;
    }

    public static bool TryGetNext(IReadOnlyDictionary<int, double> bets, int index, double chip, double maximum, out double next)
    {
        next = bets.GetValueOrDefault(index) + chip;
        return next <= maximum;
    }

    public static void Apply(IDictionary<int, double> bets, int index, double amount) => bets[index] = amount;
}

/// <summary>Reads the server's "bets" object {"single", "double", "triple"} into bet indices.</summary>
public static class VelkoraTicketReader
{
    private static readonly (string Key, int Offset, int Max)[] Boards = [("single", 0, 9), ("double", 1000, 99), ("triple", 2000, 999)];

    /// <summary>True when all three members are arrays holding at least one element between them. Elements that are
    /// not objects, name no number (or a negative one, or one beyond the board) or carry no amount above 0 are skipped.</summary>
    public static bool TryRead(JsonNode? node, out List<(int Index, double Amount)> ticket)
    {
        ticket = [];
        if (node is not JsonObject o) return false;
        int elements = 0;
        foreach (var (key, _, _) in Boards)
        {
            if (o[key] is not JsonArray a) return false;
            elements += a.Count;
        }
        if (elements == 0) return false;
        foreach (var (key, offset, max) in Boards)
            foreach (var element in (JsonArray)o[key]!)
            {
                if (element is not JsonObject e) continue;
                int number = GamePacketReader.ReadInt(e["number"], -1);
                double amount = GamePacketReader.ReadDouble(e["amount"], 0);
                if (number < 0 || number > max || amount <= 0) continue;
                ticket.Add((offset + number, amount));
            }
        return true;
    }
}
