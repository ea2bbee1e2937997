using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;
using Tarvel.Server.Store;

namespace Tarvel.Server.Games.SinglePlay;

/// <summary>One settled play: its round id (made by the book, unique per player), the request id that staked it, the
/// stake, the win it held, the balance right after the stake, what made the request what it was (a repeat must match
/// it) and the game's own public record of it.</summary>
public sealed record PlayRecord(string RoundId, string RequestId, long StakeMinor, long WinMinor, long BalanceAfterStakeMinor,
    string Fingerprint, JsonObject Record)
{
    public JsonObject ToJson() => new()
    {
        ["roundId"] = RoundId,
        ["requestId"] = RequestId,
        ["stakeMinor"] = StakeMinor,
        ["winMinor"] = WinMinor,
        ["balanceAfterStakeMinor"] = BalanceAfterStakeMinor,
        ["fingerprint"] = Fingerprint,
        ["record"] = Record.DeepClone(),
    };

    public static PlayRecord? FromJson(JsonObject? o)
    {
        if (o is null) return null;
        try
        {
            return new PlayRecord((string)o["roundId"]!, (string)o["requestId"]!, (long)o["stakeMinor"]!, (long)o["winMinor"]!,
                (long)o["balanceAfterStakeMinor"]!, (string?)o["fingerprint"] ?? "", o["record"] as JsonObject ?? new JsonObject());
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
        {
            return null;
        }
    }
}

/// <summary>What the game decides once the stake is debited: the win to hold (0 when lost), the public record of the
/// play (shown again later) and the held win's metadata.</summary>
public sealed record PlayResult(long WinMinor, JsonObject Record, JsonObject? WinMetadata = null);

/// <summary>The answer of <see cref="SinglePlayBook.Play"/>: a refusal (nothing debited), or the play; <see cref="Repeat"/>
/// marks the first play of the same request given again.</summary>
public sealed record PlayOutcome(CommandResult? Refusal, PlayRecord? Play, bool Repeat = false)
{
    public bool Succeeded => Refusal is null && Play is not null;
}

/// <summary>The answer of <see cref="SinglePlayBook.Change"/>: a refusal, or the held win before and after.</summary>
public sealed record ChangeOutcome(CommandResult? Refusal, long BeforeMinor, long AfterMinor)
{
    public bool Succeeded => Refusal is null;
}

/// <summary>The money of a game without phases, where each play is staked, decided and settled at once (Bingo, the reel
/// game): a play debits its stake by request id, settles and holds its win in the same transaction (the round is
/// marked settled with it, so a restart never refunds it), and is kept as the player's last play. While a win is held
/// no new play is taken; the held win may be changed (a double-up, 0 loses it) and is taken once: a second take of the
/// same play answers with the first take's result. Every call runs under the game's lock inside the command's store
/// transaction; what the book keeps in memory is undone with it when that transaction rolls back.</summary>
public sealed class SinglePlayBook(string roundPrefix)
{
    public const string WinPendingCode = "WIN_PENDING";
    private readonly WinBook wins = new();
    private readonly Dictionary<string, PlayRecord?> last = new(StringComparer.Ordinal);
    private IGameContext? context;

    public void Start(IGameContext gameContext)
    {
        context = gameContext;
        wins.Attach(gameContext.Wallet, gameContext.GameId);
    }

    private IGameContext Context => context ?? throw new InvalidOperationException("The single-play book is not started");

    /// <summary>The held wins of the game (read-only use: all changes go through the book).</summary>
    public WinBook Wins => wins;

    /// <summary>The player's held win, 0 when none.</summary>
    public long HeldMinor(string playerId) => wins.TotalOf(playerId);

    /// <summary>The player's last play, kept in the store (so it outlives a restart); null before the first.</summary>
    public PlayRecord? Last(string playerId)
    {
        if (!last.TryGetValue(playerId, out var play)) last[playerId] = play = PlayRecord.FromJson(Context.Results.LastPlay(playerId));
        return play;
    }

    /// <summary>Stakes a play: the same request again (the same <paramref name="fingerprint"/>) answers the first play,
    /// another request under its id is 409 REQUEST_ID_REUSED; while a win is held 409 WIN_PENDING; a stake the balance
    /// cannot cover 402 INSUFFICIENT_FUNDS. Otherwise the stake is debited, <paramref name="decide"/> runs (only now:
    /// nothing is decided before the stake is taken) and its win is held.</summary>
    public PlayOutcome Play(string playerId, string requestId, long stakeMinor, string fingerprint, Func<string, PlayResult> decide)
    {
        var previous = Last(playerId);
        if (previous is not null && previous.RequestId == requestId)
            return previous.Fingerprint == fingerprint
                ? new PlayOutcome(null, previous, Repeat: true)
                : new PlayOutcome(CommandResult.Fail(409, Limits.RequestIds.ReusedCode, "This round id was already played with other bets"), null);
        if (HeldMinor(playerId) > 0)
            return new PlayOutcome(CommandResult.Fail(409, WinPendingCode, "Previous win waiting. Take it or double up first."), null);
        if (stakeMinor <= 0) return new PlayOutcome(CommandResult.Fail(400, "INVALID_BET", "There is no stake"), null);

        string roundId = roundPrefix + "-" + playerId + "-" + requestId;
        var debit = Context.Wallet.DebitStake(playerId, stakeMinor, roundId, requestId);
        switch (debit.Outcome)
        {
            case MoneyOutcome.Applied:
                break;
            case MoneyOutcome.InsufficientFunds:
                return new PlayOutcome(CommandResult.Fail(402, "INSUFFICIENT_FUNDS", "Bet amount exceeds available balance."), null);
            case MoneyOutcome.Duplicate or MoneyOutcome.RequestIdConflict:
                // An older play (not the last) under this id: played once, and never again.
                return new PlayOutcome(CommandResult.Fail(409, Limits.RequestIds.ReusedCode, "This round id was already played"), null);
            default:
                return new PlayOutcome(CommandResult.Fail(400, "INVALID_BET", "The stake could not be taken"), null);
        }

        var result = decide(roundId);
        long win = Math.Max(0, result.WinMinor);
        if (!wins.Settle(roundId, [(playerId, win, result.WinMetadata)], Context.Clock.UtcNowMs))
            throw new InvalidOperationException("Round " + roundId + " was settled before its stake was taken");
        var play = new PlayRecord(roundId, requestId, stakeMinor, win, debit.BalanceMinor, fingerprint, result.Record);
        Context.Results.SetLastPlay(playerId, roundId, play.ToJson());
        last[playerId] = play;
        // Rolled back (the command or its batch failed): read from the store again on next need.
        Context.Wallet.OnRollback(() =>
        {
            last.Remove(playerId);
            wins.Forget(playerId);
        });
        return new PlayOutcome(null, play);
    }

    /// <summary>Changes the held win of the player's last play (a double-up's outcome; 0 loses it). 409 NOTHING_HELD when
    /// no win is held.</summary>
    public ChangeOutcome Change(string playerId, long amountMinor, JsonObject? metadata = null)
    {
        var play = Last(playerId);
        long before = HeldMinor(playerId);
        if (play is null || before <= 0 || !wins.Change(playerId, play.RoundId, Math.Max(0, amountMinor), metadata))
            return new ChangeOutcome(CommandResult.Fail(409, "NOTHING_HELD", "There is no win to play with"), before, before);
        return new ChangeOutcome(null, before, Math.Max(0, amountMinor));
    }

    /// <summary>Credits the held win of the player's last play, once (request id "take:" + its round). A second take of
    /// that play answers the first take's result (<see cref="TakeOutcome.Repeat"/>), also after a restart; with nothing
    /// held and no take of the last play, 409 NOTHING_TO_TAKE.</summary>
    public TakeOutcome Take(string playerId)
    {
        var play = Last(playerId);
        if (play is null) return new TakeOutcome(CommandResult.Fail(409, "NOTHING_TO_TAKE", "There is no win to take"), 0, Context.Wallet.Balance(playerId), []);
        return wins.Take(playerId, "take:" + play.RoundId, play.RoundId);
    }
}
