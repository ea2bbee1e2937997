using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Games.Shared;

namespace Tarvel.Client.Tests.TableLink;

/// <summary>The coin toss's phases as the table knows them.</summary>
public enum CoinPhase { Connecting, Betting, Result }

/// <summary>
/// The smallest table there is, over the server's "test" coin toss: stakes on "heads" and "tails", a bet, a take and
/// its count-up. Everything money-related goes through its <see cref="Games.Shared.TableLink"/> and the round through
/// its mirror; what is left here is what any table writes itself: its round's fields and what it shows.
/// </summary>
public sealed class CoinTable : Behaviour
{
    public const string SceneName = "TestTable";
    public static readonly string[] Sides = ["heads", "tails"];

    public static readonly PhaseMap<CoinPhase> Phases = new(CoinPhase.Connecting, ("betting", CoinPhase.Betting), ("result", CoinPhase.Result));

    /// <summary>The policy the next table made on this flow starts from (a test of one setting changes it).</summary>
    public static Func<TablePolicy, TablePolicy> PolicyForTests { get => policyForTests.Value ?? (p => p); set => policyForTests.Value = value; }
    private static readonly AsyncLocal<Func<TablePolicy, TablePolicy>?> policyForTests = new();

    /// <summary>What the table holds for one round: replaced whole when the next round starts.</summary>
    public sealed class CoinRound
    {
        public Dictionary<string, double> Stakes { get; } = new(StringComparer.Ordinal);
        public bool Confirmed { get; set; }
    }

    public Games.Shared.TableLink Link { get; private set; } = null!;
    public RoundMirror<CoinPhase, CoinRound> Mirror { get; private set; } = null!;
    public CoinPhase Phase => Mirror.Phase;
    public string RoundId => Mirror.RoundId;
    public bool BetConfirmed => Mirror.Round.Confirmed;
    public double PendingWin { get; private set; }
    public string Message { get; private set; } = "";
    public double ShownBalance { get; private set; }
    public double ShownWin { get; private set; }
    public int CountUpSteps { get; private set; }
    public List<string> Heard { get; } = [];
    /// <summary>The mirror's transitions in the order they came.</summary>
    public List<string> Transitions { get; } = [];
    public IReadOnlyDictionary<string, double> Stakes => Mirror.Round.Stakes;
    public double Total => Mirror.Round.Stakes.Values.Sum();
    public float Remaining => Mirror.RemainingSeconds;

    /// <summary>The scene: one controller object, nothing to draw.</summary>
    public static void Build(Scene _) => new GameObject("CoinTableController").AddComponent<CoinTable>();

    protected override void Awake()
    {
        Link = new Games.Shared.TableLink(this, PolicyForTests(new TablePolicy(Tarvel.Server.Games.TestGameModule.Id)
        {
            LogPrefix = "[CoinTable]",
            RefreshReasonPrefix = "cointable",
            DeregisterReason = "coin-table-unload",
        }));
        Mirror = Link.Mirror<CoinPhase, CoinRound>(Phases);
        Mirror.RoundStarted += (_, s) => Transitions.Add("round " + s.RoundId);
        Mirror.PhaseEntered += (from, to, _) => Transitions.Add("phase " + from + ">" + to);
        Mirror.TicketRestored += (ticket, _) =>
        {
            Transitions.Add("ticket");
            // The server holds this ticket: it is the board, confirmed.
            if (ticket["bets"] is JsonObject bets)
                foreach (var side in Sides) Mirror.Round.Stakes[side] = Tarvel.Games.Runtime.GamePacketReader.ReadDouble(bets[side], 0);
            Mirror.Round.Confirmed = true;
        };
        Mirror.PendingWinOffered += (win, _) => Transitions.Add("win " + win.Payout.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Mirror.Applied += s =>
        {
            if (!Link.TakeInFlight) PendingWin = s.PendingWin?.Payout ?? 0;
        };
        Link.BetAccepted += (_, _, balance) => { Mirror.Round.Confirmed = true; Heard.Add("accepted"); ShownBalance = Link.Balance; };
        Link.CommandRefused += (c, code, _) => Heard.Add("refused " + c.Name + " " + code);
        Link.CommandTimedOut += c => Heard.Add("timed-out " + c.Name);
        Link.SessionFailed += (m, _) => Heard.Add("session " + m);
        Link.EventReceived += (name, _, _) => Heard.Add("event " + name);
        Link.TakeAnswered += OnTakeAnswered;
        Link.BalanceChanged += () => ShownBalance = Link.Balance;
        ShownBalance = Link.Balance;
    }

    protected override void Start() => Link.Start();

    protected override void Update() => Link.Update();

    protected override void OnDestroy() => Link.Destroy();

    public bool Stake(string side, double amount)
    {
        var round = Mirror.Round;
        if (Phase != CoinPhase.Betting || round.Confirmed || Link.CommandPending) return false;
        double next = round.Stakes.GetValueOrDefault(side) + amount;
        if (!Link.Stakes.TryReserve(Total + amount, out var reason))
        {
            Message = reason;
            return false;
        }
        round.Stakes[side] = next;
        return true;
    }

    public bool Confirm()
    {
        if (Total <= 0 || BetConfirmed || Link.CommandPending) return false;
        var bets = new JsonObject();
        foreach (var side in Sides) bets[side] = Stakes.GetValueOrDefault(side);
        return Link.SendBet(new JsonObject { ["bets"] = bets });
    }

    public bool Take() => PendingWin > 0 && !Link.TakeInFlight && Link.SendTake();

    public void Leave() => Link.Leave();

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
            Mirror.ForgetOfferedWin();
            Heard.Add("counted");
        });
    }
}
