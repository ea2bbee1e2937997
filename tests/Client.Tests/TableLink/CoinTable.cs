using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;

namespace Tarvel.Client.Tests.TableLink;

/// <summary>
/// The smallest table there is, over the server's "test" coin toss: stakes on "heads" and "tails", a bet, a take and
/// its count-up. Everything money-related goes through its <see cref="Games.Shared.TableLink"/>; what is left here is
/// what any table writes itself: its state rules and what it shows.
/// </summary>
public sealed class CoinTable : Behaviour
{
    public const string SceneName = "TestTable";
    public static readonly string[] Sides = ["heads", "tails"];

    private readonly Dictionary<string, double> stakes = new(StringComparer.Ordinal);
    private long phaseDeadline;

    public Games.Shared.TableLink Link { get; private set; } = null!;
    public string Phase { get; private set; } = "connecting";
    public string RoundId { get; private set; } = "";
    public bool BetConfirmed { get; private set; }
    public double PendingWin { get; private set; }
    public string Message { get; private set; } = "";
    public double ShownBalance { get; private set; }
    public double ShownWin { get; private set; }
    public int CountUpSteps { get; private set; }
    public List<string> Heard { get; } = [];
    public IReadOnlyDictionary<string, double> Stakes => stakes;
    public double Total => stakes.Values.Sum();
    public float Remaining => Link.Clock.RemainingSeconds(phaseDeadline);

    /// <summary>The scene: one controller object, nothing to draw.</summary>
    public static void Build(Scene _) => new GameObject("CoinTableController").AddComponent<CoinTable>();

    protected override void Awake()
    {
        Link = new Games.Shared.TableLink(this, new TablePolicy(Tarvel.Server.Games.TestGameModule.Id)
        {
            LogPrefix = "[CoinTable]",
            RefreshReasonPrefix = "cointable",
            DeregisterReason = "coin-table-unload",
        });
        Link.StateReceived += OnState;
        Link.BetAccepted += (_, _, balance) => { BetConfirmed = true; Heard.Add("accepted"); ShownBalance = Link.Balance; };
        Link.CommandRefused += (c, code, _) => Heard.Add("refused " + c.Name + " " + code);
        Link.CommandTimedOut += c => Heard.Add("timed-out " + c.Name);
        Link.SessionFailed += (m, _) => Heard.Add("session " + m);
        Link.TakeAnswered += OnTakeAnswered;
        Link.BalanceChanged += () => ShownBalance = Link.Balance;
        ShownBalance = Link.Balance;
    }

    protected override void Start() => Link.Start();

    protected override void Update() => Link.Update();

    protected override void OnDestroy() => Link.Destroy();

    public bool Stake(string side, double amount)
    {
        if (Phase != "betting" || BetConfirmed || Link.CommandPending) return false;
        double next = stakes.GetValueOrDefault(side) + amount;
        if (!Link.Stakes.TryReserve(Total + amount, out var reason))
        {
            Message = reason;
            return false;
        }
        stakes[side] = next;
        return true;
    }

    public bool Confirm()
    {
        if (Total <= 0 || BetConfirmed || Link.CommandPending) return false;
        var bets = new JsonObject();
        foreach (var side in Sides) bets[side] = stakes.GetValueOrDefault(side);
        return Link.SendBet(new JsonObject { ["bets"] = bets });
    }

    public bool Take() => PendingWin > 0 && !Link.TakeInFlight && Link.SendTake();

    public void Leave() => Link.Leave();

    private void OnState(JsonObject envelope)
    {
        var state = envelope["payload"] as JsonObject ?? new JsonObject();
        long serverTime = TableServerClock.ReadServerTime(state);
        if (!Link.Clock.ShouldAccept(serverTime)) return;
        Link.Clock.Sync(serverTime);
        string round = GamePacketReader.ReadString(state["roundId"], RoundId);
        if (round != RoundId)
        {
            Link.EndRound();
            stakes.Clear();
            BetConfirmed = false;
            RoundId = round;
        }
        Phase = GamePacketReader.ReadString(state["phase"], Phase);
        phaseDeadline = GamePacketReader.ReadLong(state["phaseDeadlineMs"], phaseDeadline);
        if (!Link.TakeInFlight)
            PendingWin = state["pendingWin"] is JsonObject win ? GamePacketReader.ReadDouble(win["payout"], 0) : 0;
    }

    private void OnTakeAnswered(TableCommand? _, JsonObject payload, double? balance)
    {
        Heard.Add("take");
        double win = PendingWin;
        Link.StartCountUp(win, balance ?? Link.Balance + win, balance != null, (left, shown) =>
        {
            CountUpSteps++;
            ShownWin = left;
            ShownBalance = shown;
        }, () =>
        {
            ShownWin = 0;
            ShownBalance = Link.Balance;
            PendingWin = 0;
            Heard.Add("counted");
        });
    }
}
