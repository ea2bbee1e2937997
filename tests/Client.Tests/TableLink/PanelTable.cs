/*
 * Holds both ends of a raw-event game: PanelTable on the client and PanelModule on the server,
 * joined by the game id and event names that PanelTable declares. A bet reserves its stake under
 * the panel's name, goes out raw, is placed on the module's RoundTable by HandleRaw, and comes
 * back to OnBetAnswer, which settles the waiting command. States take the other path: the round
 * table builds them, and OnState follows the round and phase from them.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;
using Tarvel.Server;
using Tarvel.Server.Games;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Client.Tests.TableLink;

/// <summary>
/// A two-panel table that speaks only raw events, as the crash game does: a stake per panel under "9:left" and
/// "9:right", sent as "OnBetsPlaced" {"panelId","points"} and answered by the same event; states arrive as
/// "OnPanelRoundState". Only the link's raw path is used.
/// </summary>
public sealed class PanelTable : Behaviour
{
    public const string GameId = "9";
    public const string SceneName = "PanelTable";
    public const string BetEvent = "OnBetsPlaced";
    public const string StateEvent = "OnPanelRoundState";

    public Games.Shared.TableLink Link { get; private set; } = null!;
    public string RoundId { get; private set; } = "";
    public string Phase { get; private set; } = "connecting";
    public List<string> Heard { get; } = [];

    public static void Build(Scene _) => new GameObject("PanelTableController").AddComponent<PanelTable>();

    protected override void Awake()
    {
        Link = new Games.Shared.TableLink(this, new TablePolicy(GameId) { LogPrefix = "[PanelTable]", UsesGameEnvelope = false, DeregisterReason = "panel-unload" });
        // Both listeners are in place before Start sets the link going, so the first state or
        // answer finds its handler.
        Link.ListenRaw(StateEvent, OnState);
        Link.ListenRaw(BetEvent, OnBetAnswer);
    }

    protected override void Start() => Link.Start();
    protected override void Update() => Link.Update();
    protected override void OnDestroy() => Link.Destroy();

    /// <summary>
    /// The stake is reserved before anything is sent, so a refused reservation leaves only a note
    /// in Heard and no traffic.
    /// </summary>
    public bool Bet(string panel, double points)
    {
        if (!Link.Stakes.TryReserve(panel, points, out var reason)) { Heard.Add("reserve " + reason); return false; }
        // The trailing panel names the stake this command carries; OnBetAnswer looks for it in the
        // command's Stakes to pair the answer with its bet.
        return Link.EmitRaw(BetEvent, new JsonObject { ["panelId"] = panel, ["points"] = points }, BetEvent, panel);
    }

    private void OnState(SocketIOEvent e)
    {
        var state = GamePacketReader.ParseOrEmpty(e);
        Link.MarkStateReceived();
        // A state without a roundId keeps the current one, so it is not taken for a new round.
        string round = GamePacketReader.ReadString(state["roundId"], RoundId);
        if (round != RoundId)
        {
            // The old round is closed on the link before the new id is taken over. The first state
            // also comes through here, since RoundId starts empty.
            Link.EndRound();
            RoundId = round;
        }
        Phase = GamePacketReader.ReadString(state["phase"], Phase);
    }

    private void OnBetAnswer(SocketIOEvent e)
    {
        var reply = GamePacketReader.ParseOrEmpty(e);
        var data = reply["data"] as JsonObject ?? new JsonObject();
        string panel = GamePacketReader.ReadString(data["panelId"], "");
        // A reply with no status reads as 0 and so counts as refused.
        bool accepted = GamePacketReader.ReadInt(reply["status"], 0) == 200;
        // Bets on both panels can be waiting under the same event name, so the panel decides which
        // one is answered: a reply for "right" leaves "left" pending. Null means that no waiting
        // command matched, which is noted as "(not ours)".
        var command = Link.ResolveRaw(BetEvent, accepted, Games.Shared.TableLink.ReadBalance(data), c => c.Stakes.Contains(panel));
        Heard.Add((accepted ? "accepted " : "refused ") + panel + (command == null ? " (not ours)" : ""));
    }
}

/// <summary>The server's side of <see cref="PanelTable"/> on the shared round table: "betting" 10 s, then "crashed" 4 s
/// with nothing paid; one bet per panel and round.</summary>
public sealed class PanelModule : IGameModule, IRoundRules
{
    private readonly RoundTable table;

    public PanelModule()
    {
        table = new RoundTable(new RoundTableOptions
        {
            RoundPrefix = PanelTable.GameId,
            Phases = [new PhaseSpec("betting", 10_000), new PhaseSpec("crashed", 4_000)],
            Stakes = new StakeRules { Rule = TicketRule.Once, MinimumTotalMinor = 10_00, MaximumPerSpotMinor = 5000_00 },
        }, this);
    }

    public string GameId => PanelTable.GameId;
    public RoundTable Table => table;
    /// <summary>
    /// Flat, because OnState reads roundId and phase from the top level of the message.
    /// </summary>
    public StateShape StateShape => StateShape.Flat(PanelTable.StateEvent);
    public IReadOnlyCollection<string> RawEvents { get; } = [PanelTable.BetEvent];

    public void Start(IGameContext context) => table.Start(context);
    public void Tick(long nowMs) => table.Tick(nowMs);
    public JsonObject BuildState(string playerId, long nowMs) => table.BuildState(playerId, nowMs);

    public void PhaseEntered(long atMs)
    {
        // Entering "crashed" settles the round with a payout of 0 for each bet; entering "betting"
        // needs no work.
        if (table.Phase == "crashed") table.Settle(_ => 0);
    }

    public void WriteShared(JsonObject state, long nowMs) { }
    public void WritePlayer(JsonObject state, string playerId, long nowMs) { }

    public void HandleRaw(RawGameEvent raw)
    {
        string panel = raw.Data["panelId"]?.ToString() ?? "";
        // The key joins round and panel, so "left" and "right" are separate bets within a round,
        // while a repeat on one panel carries the same key. The slot applies the once-only ticket
        // rule per panel.
        var bet = table.Stakes.Place(raw.PlayerId, "bet:" + table.RoundId + ":" + panel, raw.NowMs,
            () => SpotRequest.TryReadAmount(raw.Data["points"], out long minor) ? SpotRequest.Of(("points", minor)) : SpotRequest.Refuse("Enter the points"),
            slot: panel);
        // Both replies name the panel, because the client needs it to find its command. Only an
        // accepted bet carries a balance, converted from minor units to points.
        raw.Reply(PanelTable.BetEvent, bet.Refusal is { } refused
            ? new JsonObject { ["status"] = 400, ["code"] = refused.Code, ["message"] = refused.Message, ["data"] = new JsonObject { ["panelId"] = panel } }
            : new JsonObject { ["status"] = 200, ["data"] = new JsonObject { ["panelId"] = panel, ["balance"] = Money.ToPoints(bet.BalanceMinor) } });
    }

    /// <summary>
    /// Bets arrive through HandleRaw, so any command sent in the game envelope is refused.
    /// </summary>
    public CommandResult Handle(GameCommand command) => CommandResult.Fail(400, "UNKNOWN_COMMAND", "Unknown command " + command.Command);
}
