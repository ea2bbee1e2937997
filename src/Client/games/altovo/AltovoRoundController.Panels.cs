/*
 * Turns clicks on the bet panels into server messages, and the replies back into panel state. A
 * click passes the press guard and the panel's own checks, the stake is held through link.Stakes,
 * and the message goes out with Pending or CashoutPending set. OnBetResponse and OnCashoutResponse
 * find the waiting panel, clear that flag, settle the request and adjust the wallet. What belongs
 * to one round sits in the mirror's round object, while stake, modes and the queue flag sit in the
 * BetPanel. RefreshPanel computes the look from this state and has to be called after each change
 * to it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Engine.UI;
using Tarvel.Games.Shared;
using Tarvel.Session;

namespace Tarvel.Games.Altovo;

/// <summary>The two bet panels: a stake each held in the wallet under the panel's id, placed at once while betting or
/// queued for the next round during a flight, cashed out by hand while the plane flies, and in auto mode re-placed each
/// round with the server cashing out at 1.1x.</summary>
public sealed partial class AltovoRoundController
{
    /// <summary>
    /// Root is set by AddPanel; the other scene references stay null when the panel has no such
    /// object, so each use checks first.
    /// </summary>
    public sealed class BetPanel
    {
        /// <summary>
        /// One string with several uses: it keys the round's fields, the stake held in the wallet
        /// and the press guard, and it is the panelId in the messages to the server.
        /// </summary>
        public string Id = "";
        public GameObject Root = null!;
        public Button? Primary;
        public Button? Cashout;
        public Button? Increment;
        public Button? Decrement;
        public Button? AutoBetButton;
        public Button? AutoCashoutButton;
        public Button? ManualModeButton;
        public Button? AutoModeButton;
        public RectTransform? ModeHighlight;
        public RectTransform? AutoModeHighlight;
        /// <summary>
        /// The running slide, or null once it has reached its tab.
        /// </summary>
        public Routine? ModeHighlightTransition;
        public Label? ManualModeLabel;
        public Label? AutoModeLabel;
        public Image? AutoCashoutAmount;
        public Label? AutoCashoutAmountLabel;
        public Image? AutoCashoutMultiplierIcon;
        public Label? AmountText;
        /// <summary>
        /// 0 when the panel has no amount label; UpdatePanelAmount then leaves the font size alone.
        /// </summary>
        public float AmountFontSize;
        public List<Button> Chips = new();
        /// <summary>
        /// The player's own changes keep it between 0 and MaximumBetPerPanel. RestoreOwnBets writes
        /// the server's amount and applies just the lower bound.
        /// </summary>
        public float Stake;
        // The round's fields of this panel live in the round's object (see AltovoRound).
        internal Func<AltovoPanelRound> RoundOf = () => new AltovoPanelRound();
        /// <summary>
        /// A bet was sent and its reply is still out. Like the other properties that use RoundOf,
        /// it looks the round object up at each access, so it shows the new round's value as soon
        /// as the mirror holds another round. Before AddPanel sets RoundOf, each access gets a
        /// fresh object and a written value is lost.
        /// </summary>
        public bool Pending { get => RoundOf().Pending; set => RoundOf().Pending = value; }
        public bool CashoutPending { get => RoundOf().CashoutPending; set => RoundOf().CashoutPending = value; }
        /// <summary>
        /// A live bet is Accepted and not CashedOut, and both have to be tested. After a cash-out
        /// reply both are true, whereas RestoreOwnBets leaves Accepted false for a bet that was
        /// cashed out.
        /// </summary>
        public bool Accepted { get => RoundOf().Accepted; set => RoundOf().Accepted = value; }
        public bool CashedOut { get => RoundOf().CashedOut; set => RoundOf().CashedOut = value; }
        public bool AutoBet;
        /// <summary>
        /// Leaving auto mode clears this and AutoBet, and their toggles do nothing outside auto
        /// mode.
        /// </summary>
        public bool AutoCashout;
        public bool AutoMode;
        public float AutoCashoutMultiplier = 1.1f;
        /// <summary>
        /// Known to the client alone: queueing sends no message, it holds the stake and sets this
        /// flag.
        /// </summary>
        public bool QueuedForNextRound;
        public string? BetId { get => RoundOf().BetId; set => RoundOf().BetId = value; }
        public double WinAmount { get => RoundOf().WinAmount; set => RoundOf().WinAmount = value; }
        /// <summary>
        /// Starts at -1, which is no frame's number, so the first tap is not taken for a repeat.
        /// </summary>
        public int LastPrimaryActivationFrame = -1;
        /// <summary>An auto cash-out switch made while the bet waited for its acceptance, sent once it is accepted.</summary>
        public bool? AutoCashoutToSend;
    }

    /// <summary>
    /// During a flight a panel may queue when it has no bet in play: either it did not bet in this
    /// round or it has already cashed out.
    /// </summary>
    private bool CanQueueNextRound(BetPanel p) => IsFlightInProgress && !p.Pending && (!p.Accepted || p.CashedOut);

    /// <summary>
    /// A stake that is waiting for its reply or in play must not change, because the wallet holds
    /// exactly that amount for it.
    /// </summary>
    private bool CanEditStake(BetPanel p) =>
        (acceptingBets || CanQueueNextRound(p)) && link.Stakes.IsReady && !p.Pending && (!p.Accepted || p.CashedOut);

    public double TotalWin => panels.Sum(p => p.WinAmount);

    /// <summary>
    /// Drops trailing zeros where Money keeps them: 12.5 reads "12.5" here and "12.50" there.
    /// </summary>
    private static string Format(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);
    private static string Money(float value) => value.ToString("0.00", CultureInfo.InvariantCulture);

    // ---- binding

    private void AddPanel(string id, string objectName)
    {
        // Inactive objects are searched too. Without a match no panel is added, and replies or
        // restored bets that name this id then find none.
        var rootRect = FindObjectsOfType<RectTransform>(true)
            .FirstOrDefault(r => string.Equals(r.GameObject.Name, objectName, StringComparison.OrdinalIgnoreCase));
        if (rootRect == null) return;
        // The round is looked up through the mirror at each access. Storing the object itself
        // would tie the panel to the round in which it was bound.
        var panel = new BetPanel { Id = id, Root = rootRect.GameObject, RoundOf = () => mirror.Round.Panel(id) };
        foreach (var button in panel.Root.GetComponentsInChildren<Button>(true))
        {
            // Old listeners go first, so that binding the same button again does not make one
            // click act twice.
            button.OnClick.RemoveAllListeners();
            string name = button.GameObject.Name;
            if (name.Equals("place-bet-btn", StringComparison.OrdinalIgnoreCase)) { panel.Primary = button; button.OnClick.AddListener(() => ActivatePrimary(panel)); }
            else if (name.Equals("cash-out-btn", StringComparison.OrdinalIgnoreCase)) { panel.Cashout = button; button.OnClick.AddListener(() => CashOut(panel)); }
            else if (name.Equals("increment-button", StringComparison.OrdinalIgnoreCase)) { panel.Increment = button; button.OnClick.AddListener(() => ChangeStake(panel, 1)); }
            else if (name.Equals("decrement-button", StringComparison.OrdinalIgnoreCase)) { panel.Decrement = button; button.OnClick.AddListener(() => ChangeStake(panel, -1)); }
            else if (name.StartsWith("bet_", StringComparison.OrdinalIgnoreCase)
                     && float.TryParse(name[4..], NumberStyles.Float, CultureInfo.InvariantCulture, out var chip) && float.IsFinite(chip))
            {
                // A chip's value is the number in its name: "bet_50" adds 50 to the stake. A name
                // whose rest is not a finite number falls through to the tests below.
                panel.Chips.Add(button);
                button.OnClick.AddListener(() => AddChip(panel, chip));
            }
            else if (name.Contains("auto-cashout", StringComparison.OrdinalIgnoreCase)) { panel.AutoCashoutButton = button; button.OnClick.AddListener(() => ToggleAutoCashout(panel)); }
            else if (name.Contains("auto-bet", StringComparison.OrdinalIgnoreCase)) { panel.AutoBetButton = button; button.OnClick.AddListener(() => ToggleAutoBet(panel)); }
        }
        panel.AmountText = FindChild(panel.Root, "bet-amount-txt")?.GetComponent<Label>();
        panel.AmountFontSize = panel.AmountText?.FontSize ?? 0;
        if (FindChild(panel.Root, "Bet Auto Tabs") is { } tabs)
        {
            panel.ModeHighlight = FindChild(tabs, "Selected Bet Tab")?.GetComponent<RectTransform>();
            panel.AutoModeHighlight = FindChild(tabs, "Selected Auto Tab")?.GetComponent<RectTransform>();
            panel.ManualModeLabel = FindChild(tabs, "Bet Tab")?.GetComponent<Label>();
            panel.AutoModeLabel = FindChild(tabs, "Auto Tab")?.GetComponent<Label>();
            // One highlight serves both tabs, at x = -92 for manual and 92 for auto. The scene's
            // second highlight is therefore switched off.
            if (panel.ModeHighlight != null)
            {
                panel.ModeHighlight.AnchoredPosition = new Vector2(-92, panel.ModeHighlight.AnchoredPosition.Y);
                panel.ModeHighlight.SizeDelta = new Vector2(176, 28);
            }
            panel.AutoModeHighlight?.GameObject.SetActive(false);
            panel.ManualModeButton = BindModeButton(panel.ManualModeLabel, () => SetAutoMode(panel, false, true));
            panel.AutoModeButton = BindModeButton(panel.AutoModeLabel, () => SetAutoMode(panel, true, true));
        }
        if (FindChild(panel.Root, "auto-cashout-amount") is { } amount)
        {
            panel.AutoCashoutAmount = amount.GetComponent<Image>();
            panel.AutoCashoutAmountLabel = amount.GetComponentInChildren<Label>(true);
            panel.AutoCashoutMultiplierIcon = FindChild(amount, "Multiplier X")?.GetComponent<Image>();
        }
        panels.Add(panel);
        // Place Bet and Cash Out share one place on screen: the second click of a double click on Cash Out must not
        // land on the Place Bet (for the next round) that the first one brought up.
        link.Presses.Watch(panel.Id, () => PanelAction(panel));
        // Comes after the binding, since it paints the panel through RefreshPanel. With playSound
        // false the highlight jumps into place without a slide or a sound.
        SetAutoMode(panel, false, false);
        UpdatePanelAmount(panel);
    }

    /// <summary>The first object below root (root itself first, inactive ones included) with that name in any case.</summary>
    public static GameObject? FindChild(GameObject root, string childName)
    {
        foreach (var t in Descend(root.Transform))
            if (string.Equals(t.GameObject.Name, childName, StringComparison.OrdinalIgnoreCase)) return t.GameObject;
        return null;
    }

    private static Button? BindModeButton(Label? label, Action action)
    {
        // A missing tab label leaves the panel without that mode button and does not stop the
        // binding.
        if (label == null) return null;
        label.RaycastTarget = true;
        var button = label.GameObject.GetComponent<Button>() ?? label.GameObject.AddComponent<Button>();
        button.TargetGraphic = label;
        // SetAutoMode colours this label itself, and a button transition on the same graphic would
        // interfere with that colour.
        button.Transition = Tarvel.Engine.UI.Transition.None;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
        return button;
    }

    // ---- mode and stake

    public void SetAutoMode(BetPanel panel, bool enabled, bool playSound)
    {
        // Worked out before the fields below are overwritten, since it needs the old mode and the
        // old switch. It is true when an accepted bet still in play has automatic cash-out on.
        bool leavingLiveAuto = panel.AutoMode && !enabled && panel.AutoCashout && panel.Accepted && !panel.CashedOut;
        panel.AutoMode = enabled;
        if (!enabled)
        {
            panel.AutoBet = false;
            panel.AutoCashout = false;
            // The server holds a live automatic cash-out for the bet: leaving auto mode withdraws it.
            if (leavingLiveAuto) SendAutoCashout(panel, false);
        }
        panel.AutoModeHighlight?.GameObject.SetActive(false);
        if (panel.ModeHighlight != null)
        {
            panel.ModeHighlight.GameObject.SetActive(true);
            // A slide that is still running is stopped first, or two routines would pull the
            // highlight to different sides.
            if (panel.ModeHighlightTransition != null) StopRoutine(panel.ModeHighlightTransition);
            panel.ModeHighlightTransition = null;
            float target = enabled ? 92 : -92;
            if (playSound) panel.ModeHighlightTransition = StartRoutine(SlideHighlight(panel, target));
            else panel.ModeHighlight.AnchoredPosition = new Vector2(target, panel.ModeHighlight.AnchoredPosition.Y);
        }
        var white = Color.White;
        var dim = new Color(0.22f, 0.28f, 0.25f, 1);
        // The chosen tab gets the dark colour and the other one white, so in auto mode the manual
        // label is the white one.
        if (panel.ManualModeLabel != null) { panel.ManualModeLabel.Color = enabled ? white : dim; panel.ManualModeLabel.FontStyle = FontStyle.Bold; }
        if (panel.AutoModeLabel != null) { panel.AutoModeLabel.Color = enabled ? dim : white; panel.AutoModeLabel.FontStyle = FontStyle.Bold; }
        if (playSound) sounds?.PlayBetInteraction();
        RefreshPanel(panel);
    }

    private static IEnumerator SlideHighlight(BetPanel panel, float target)
    {
        var rect = panel.ModeHighlight!;
        // Starts from where the highlight is now, so a switch in the middle of a slide turns back
        // without a jump.
        float from = rect.AnchoredPosition.X, t = 0;
        while (t < 0.16f)
        {
            yield return null;
            t += Time.UnscaledDeltaTime;
            float u = Math.Clamp(t / 0.16f, 0, 1);
            // Slow at both ends. From -92 to 92, a quarter of the time gives e = 0.15625 and x =
            // -63.25; half the time gives x = 0.
            float e = 3 * u * u - 2 * u * u * u;
            rect.AnchoredPosition = new Vector2(from + (target - from) * e, rect.AnchoredPosition.Y);
        }
        // Lands on the exact target whatever rounding the last step left.
        rect.AnchoredPosition = new Vector2(target, rect.AnchoredPosition.Y);
        panel.ModeHighlightTransition = null;
    }

    public void AddChip(BetPanel panel, float value) => SetStake(panel, panel.Stake + value);

    public void ChangeStake(BetPanel panel, float delta) => SetStake(panel, panel.Stake + delta);

    private void SetStake(BetPanel panel, float requested)
    {
        // Also reached by clicks that arrive after the buttons should have been locked, so the
        // rule is tested here and not just in the display.
        if (!CanEditStake(panel)) return;
        // A change past either end lands on the limit: 0.5 less 1 becomes 0, which then releases
        // the hold.
        float stake = Math.Clamp(requested, 0, MaximumBetPerPanel);
        // The wallet is asked before the stake is stored. When it refuses, the panel goes on
        // showing the old stake, which is the one still held.
        if (!TryReservePanelStake(panel, stake)) return;
        panel.Stake = stake;
        UpdatePanelAmount(panel);
        RefreshBalancePreview();
        RefreshPanel(panel);
        sounds?.PlayBetInteraction();
    }

    /// <summary>Holds exactly the stake shown: a new total replaces the held one; 0 releases it.</summary>
    private bool TryReservePanelStake(BetPanel panel, float amount) => TryReservePanelStake(panel, amount, out _);

    private bool TryReservePanelStake(BetPanel panel, float amount, out string refusal)
    {
        refusal = "";
        // Releasing comes before the readiness test, so a stake of 0 succeeds even while the
        // wallet is not ready.
        if (amount <= 0)
        {
            link.Stakes.Release(panel.Id);
            return true;
        }
        // Fails with an empty refusal, so a caller that shows the reason needs a text of its own.
        if (!link.Stakes.IsReady) return false;
        if (!link.Stakes.TryReserve(panel.Id, amount, out refusal))
        {
            Log.Info("[Altovo] Stake of " + Money(amount) + " on " + panel.Id + " not held: " + refusal);
            return false;
        }
        return true;
    }

    // ---- placing

    public void ActivatePrimary(BetPanel panel)
    {
        // A tap that reaches the button twice in one frame places one bet.
        if (panel.LastPrimaryActivationFrame == Time.FrameCount) return;
        panel.LastPrimaryActivationFrame = Time.FrameCount;
        // CashOut asks the guard with the same id, so presses on the two buttons are judged
        // together.
        if (!link.Presses.Accept(panel.Id)) return;
        PlaceBet(panel, playClick: true);
    }

    /// <summary>What a press on the panel's button place (Place Bet or Cash Out) does now.</summary>
    private string PanelAction(BetPanel panel)
    {
        // While a reply is out the place is busy, whatever the button shows.
        if (panel.Pending || panel.CashoutPending) return PressHold.Busy;
        if (ShowsCashout(panel)) return "cash-out";
        if (!acceptingBets && panel.QueuedForNextRound) return "cancel-queued";
        if (acceptingBets && (panel.Pending || (panel.Accepted && !panel.CashedOut))) return "placed";
        // "place" is also the answer when the button is disabled, for example because the stake is
        // below the minimum.
        return CanQueueNextRound(panel) ? "queue" : "place";
    }

    /// <summary>
    /// Cash Out is offered while a bet is in play in a round that has not crashed, once the
    /// multiplier is above 1. Missing ids count as empty text, so before any round is known both
    /// sides are equal and the button stays hidden.
    /// </summary>
    private bool ShowsCashout(BetPanel panel) =>
        !acceptingBets && !string.Equals(crashedRoundId ?? "", roundId ?? "", StringComparison.Ordinal)
        && panel.Accepted && !panel.CashedOut && !panel.CashoutPending && multiplier > 1;

    /// <summary>
    /// A call does one of four things: it cancels a queued bet, gives up, sends the bet, or queues
    /// it. The flag playClick marks a tap by the player; automatic placing passes false and makes
    /// neither the click sound nor the refusal message.
    /// </summary>
    public void PlaceBet(BetPanel panel, bool playClick)
    {
        if (playClick) sounds?.PlayBetInteraction();
        // Tested first, because a queued panel would also pass the checks further down and be
        // queued again instead of cancelled.
        if (!acceptingBets && panel.QueuedForNextRound)
        {
            // Cancelling a queued bet gives its stake back to the balance until the next round holds it again.
            panel.QueuedForNextRound = false;
            link.Stakes.Release(panel.Id);
            RefreshBalancePreview();
            RefreshPanel(panel);
            return;
        }
        if ((panel.Accepted && !panel.CashedOut) || panel.Pending) return;
        // These cases end without a message. An empty player id is among them because the bet has
        // to say whose it is.
        if (panel.Stake < MinimumBet || !link.Stakes.IsReady || PlayerId.Length == 0) return;
        if (!TryReservePanelStake(panel, panel.Stake, out var refusal))
        {
            // The stake a panel keeps after a lost round can be more than the balance left: a tap on its green
            // Place Bet said nothing while the status line reads only the minimum.
            if (playClick) Toast.Show(refusal.Length > 0 ? refusal : BalanceService.ExceedsText);
            return;
        }
        RefreshBalancePreview();
        if (acceptingBets)
        {
            // Set before sending, so that a reply finds a waiting panel and a second press is
            // turned away.
            panel.Pending = true;
            panel.QueuedForNextRound = false;
            RefreshPanel(panel);
            // The cash-out multiplier travels with the bet: 1.1 unless it was changed, or 0 when
            // automatic cash-out is off.
            var payload = Json.ToNode(new BetPayload(PlayerId, panel.Id, panel.Stake, panel.AutoCashout ? panel.AutoCashoutMultiplier : 0)) as JsonObject;
            if (payload == null || !link.EmitRaw("OnBetsPlaced", payload, "OnBetsPlaced", panel.Id))
            {
                // Nothing went out, so no reply will clear the flag or settle the stake. Both are
                // taken back here, or the panel would stay on "Bet Placed".
                panel.Pending = false;
                link.Stakes.Release(panel.Id);
                RefreshBalancePreview();
                RefreshPanel(panel);
            }
            return;
        }
        if (CanQueueNextRound(panel))
        {
            // The stake stays held from the reservation above, so it cannot be spent on the other
            // panel in the meantime.
            panel.QueuedForNextRound = true;
            RefreshPanel(panel);
        }
    }

    public void ToggleAutoBet(BetPanel panel)
    {
        if (!panel.AutoMode) return;
        panel.AutoBet = !panel.AutoBet;
        sounds?.PlayBetInteraction();
        RefreshPanel(panel);
        // Switching on during betting joins the current round at once. In a flight just the switch
        // changes.
        if (panel.AutoBet && acceptingBets && !panel.Accepted && !panel.Pending) PlaceBet(panel, playClick: false);
    }

    public void ToggleAutoCashout(BetPanel panel)
    {
        if (!panel.AutoMode) return;
        panel.AutoCashout = !panel.AutoCashout;
        sounds?.PlayBetInteraction();
        // There are three cases. A bet in play needs a message now; a bet waiting for its reply
        // has no id yet, so the choice is kept for OnBetResponse; with no bet at all the switch
        // alone is enough, because the next bet's message carries it.
        if (panel.Accepted && !panel.CashedOut)
        {
            // A refused switch is undone: the server never heard of it.
            if (!SendAutoCashout(panel, panel.AutoCashout)) panel.AutoCashout = !panel.AutoCashout;
        }
        else if (panel.Pending) panel.AutoCashoutToSend = panel.AutoCashout;
        RefreshPanel(panel);
    }

    /// <summary>
    /// True means that the message was handed to the link, not that the server agreed. Unlike bets
    /// and cash-outs, it is sent without naming a reply to wait for.
    /// </summary>
    private bool SendAutoCashout(BetPanel panel, bool on)
    {
        var payload = Json.ToNode(new AutoCashoutPayload(panel.Id, panel.BetId ?? "", panel.AutoCashoutMultiplier)) as JsonObject;
        return payload != null && link.EmitRaw(on ? "OnAutoCashout" : "OnCancelAutoCashout", payload);
    }

    public void CashOut(BetPanel panel)
    {
        if (!link.Presses.Accept(panel.Id)) return;
        sounds?.PlayBetInteraction();
        // Repeats most of the display rule, since a click can arrive after the state has changed
        // and before the button is redrawn.
        if (!panel.Accepted || panel.CashedOut || panel.CashoutPending || multiplier <= 1) return;
        if (panel.Cashout != null) panel.Cashout.Interactable = false;
        // Set before the refresh: ShowsCashout is then false and the button disappears until the
        // reply arrives, which keeps a second request from going out.
        panel.CashoutPending = true;
        RefreshPanel(panel);
        // Sends the multiplier the client shows at this moment. The amount won is taken from the
        // reply, not computed from it.
        var payload = Json.ToNode(new CashoutPayload(PlayerId, panel.Id, panel.BetId ?? "", multiplier)) as JsonObject;
        if (payload == null || !link.EmitRaw("OnCashOut", payload, "OnCashOut"))
        {
            // The request did not leave, so the button comes back for another try.
            panel.CashoutPending = false;
            RefreshPanel(panel);
            return;
        }
        Log.Info("[Altovo] Cashout requested for " + panel.Id + " at " + multiplier.ToString("0.00", CultureInfo.InvariantCulture) + "x.");
    }

    // ---- replies

    private BetPanel? MatchReply(ResponseData? data, Func<BetPanel, bool> waiting)
    {
        if (data != null)
        {
            // A reply names its panel or bet; it changes that panel only while the panel waits for it.
            var named = panels.FirstOrDefault(p => (!string.IsNullOrEmpty(data.panelId) && p.Id == data.panelId)
                                                   || (!string.IsNullOrEmpty(data.betId) && p.BetId == data.betId));
            // A reply that names a panel no longer waiting is dropped and not passed on. If it
            // names "left" while just "right" waits, handing it over would settle the wrong bet.
            if (named != null) return waiting(named) ? named : null;
        }
        // A reply that names no known panel or bet goes to the first panel that waits.
        return panels.FirstOrDefault(waiting);
    }

    private void OnBetResponse(SocketIOEvent e)
    {
        var response = SafeParse<Response>(e);
        // An unreadable reply has no data, so it falls to the first panel with a pending bet and
        // is handled below as a refusal.
        var panel = MatchReply(response?.data, p => p.Pending);
        if (panel == null)
        {
            if (response != null) Log.Info("[Altovo] A bet reply that fits no waiting panel was ignored.");
            return;
        }
        panel.Pending = false;
        if (response?.status == 200)
        {
            panel.Accepted = true;
            panel.BetId = response.data?.betId;
            // Null says that the reply carried no balance, which is not the same as a balance of
            // 0.
            double? balance = TryReadResponseBalance(e, out var b) ? b : null;
            // Both panels can have a bet under way with the same event name, so the request is
            // picked by the panel whose stake it contains.
            link.ResolveRaw("OnBetsPlaced", true, balance, c => c.Stakes.Contains(panel.Id));
            sounds?.PlayBetPlaced();
            if (panel.AutoCashoutToSend is { } send)
            {
                // A switch made while the bet waited for its acceptance goes out now that the bet has an id.
                panel.AutoCashoutToSend = null;
                // When the switch cannot be sent, the toggle goes back to what the server has: a
                // failed "on" shows as off.
                if (!SendAutoCashout(panel, send)) panel.AutoCashout = !send;
            }
        }
        else
        {
            Log.Warn("[Altovo] Bet on " + panel.Id + " refused: " + (response?.message ?? "unreadable reply"));
            link.ResolveRaw("OnBetsPlaced", false, null, c => c.Stakes.Contains(panel.Id));
            // A refused bet gives its stake back, and the switch saved for it is dropped because
            // there is no bet to apply it to.
            link.Stakes.Release(panel.Id);
            panel.AutoCashoutToSend = null;
        }
        RefreshBalancePreview();
        RefreshPanel(panel);
    }

    private void OnCashoutResponse(SocketIOEvent e)
    {
        var response = SafeParse<Response>(e);
        // Asks for a bet in play and not for CashoutPending, so a cash-out the server made by
        // itself in auto mode fits as well.
        var panel = MatchReply(response?.data, p => p.Accepted && !p.CashedOut);
        if (panel == null)
        {
            if (response != null) Log.Info("[Altovo] A cash-out reply that fits no live bet was ignored.");
            return;
        }
        // Cleared for a refusal too, so that the button can return while the plane is still
        // flying.
        panel.CashoutPending = false;
        if (response?.status == 200)
        {
            link.ResolveRaw("OnCashOut", true, null);
            panel.CashedOut = true;
            panel.WinAmount = response.data?.winAmount ?? 0;
            // The balance in the reply settles the payout directly. Without one the wallet is
            // asked to refresh, so the win is not guessed from the stake.
            if (TryReadResponseBalance(e, out var balance)) link.Stakes.CommitPayout(panel.Id, balance);
            else link.RefreshWallet("cashout-missing-balance");
            RefreshBalancePreview();
            // Comes after WinAmount is set, because TotalWin adds up the panels' stored wins.
            view?.SetWinner(TotalWin);
            sounds?.PlayWin();
            view?.ShowCashout(response.data?.multiplier ?? multiplier, panel.WinAmount);
        }
        else
        {
            link.ResolveRaw("OnCashOut", false, null);
            Log.Warn("[Altovo] Cash-out of " + panel.Id + " refused: " + (response?.message ?? "unreadable reply"));
        }
        RefreshPanel(panel);
    }

    /// <summary>The player's own bets of this round as the server holds them; the reservations are not touched.</summary>
    public void RestoreOwnBets(IReadOnlyList<PlayerState>? ownBets)
    {
        // A missing or empty list changes nothing, and a panel that the list does not name keeps
        // its state.
        if (ownBets == null) return;
        foreach (var bet in ownBets)
        {
            if (bet == null || string.IsNullOrEmpty(bet.panelId)) continue;
            var panel = panels.FirstOrDefault(p => p.Id == bet.panelId);
            if (panel == null) continue;
            panel.BetId = bet.betId;
            panel.Stake = (float)Math.Max(0, bet.amount);
            // The server's record answers whatever the panel was waiting for, so both waiting
            // flags are dropped.
            panel.Pending = panel.CashoutPending = false;
            // The status becomes two flags: "cashed-out" sets CashedOut alone, "lost" sets
            // neither, and any other value, a missing one included, counts as a bet in play.
            panel.CashedOut = string.Equals(bet.status, "cashed-out", StringComparison.OrdinalIgnoreCase);
            panel.Accepted = !panel.CashedOut && !string.Equals(bet.status, "lost", StringComparison.OrdinalIgnoreCase);
            panel.WinAmount = Math.Max(0, bet.winAmount);
            RefreshPanel(panel);
        }
    }

    // ---- display

    private void UpdatePanelAmount(BetPanel panel)
    {
        if (panel.AmountText != null)
        {
            panel.AmountText.Text = Money(panel.Stake);
            // The size measured at binding is set again and best fit is switched off, so the
            // figure does not change size with its length.
            if (panel.AmountFontSize > 0) panel.AmountText.FontSize = panel.AmountFontSize;
            panel.AmountText.ResizeTextForBestFit = false;
            panel.AmountText.Alignment = TextAnchor.MiddleCenter;
            panel.AmountText.FontStyle = FontStyle.Normal;
        }
        view?.SetPanelBetAmount(panel.Id, panel.Stake);
    }

    /// <summary>
    /// Reads the state and writes to scene objects alone, so an extra call does no harm to a bet.
    /// </summary>
    public void RefreshPanel(BetPanel panel)
    {
        UpdatePanelAmount(panel);
        bool canEdit = CanEditStake(panel);
        foreach (var chip in panel.Chips) chip.Interactable = canEdit;
        if (panel.Increment != null) panel.Increment.Interactable = canEdit;
        // At 0 there is nothing to take off, so the minus button is off even while the stake may
        // be edited.
        if (panel.Decrement != null) panel.Decrement.Interactable = canEdit && panel.Stake > 0;

        bool placed = acceptingBets && (panel.Pending || (panel.Accepted && !panel.CashedOut));
        bool waiting = !acceptingBets && panel.QueuedForNextRound;
        bool canPlace = acceptingBets && link.Stakes.IsReady && !panel.Pending && !panel.Accepted;
        bool validStake = panel.Stake >= MinimumBet && panel.Stake <= MaximumBetPerPanel;
        bool canQueue = CanQueueNextRound(panel);
        var dark = new Color(0.18f, 0.18f, 0.14f, 1);

        string text;
        string sprite;
        bool interactable;
        Color textColor;
        // The order counts: a queued panel can also satisfy canQueue, and tested later it would
        // offer Place Bet instead of Cancel Bet.
        if (waiting)
        {
            text = "Cancel Bet (" + Money(panel.Stake) + ")\n<size=12>Please wait for next round...</size>";
            sprite = "cancel_btn"; interactable = true; textColor = Color.White;
        }
        else if (placed)
        {
            text = "Bet Placed\n<size=16>" + Money(panel.Stake) + "</size>";
            sprite = "bet_disable_btn"; interactable = false; textColor = validStake ? Color.Black : dark;
        }
        else if (canQueue)
        {
            text = "Place Bet\n<size=11>" + NextRoundBetPrompt + "</size>";
            sprite = validStake ? "bet_btn" : "bet_disable_btn"; interactable = validStake; textColor = validStake ? Color.Black : dark;
        }
        else
        {
            // With a stake below the minimum or above the maximum the amount is left out and the
            // button is disabled.
            text = validStake ? "Place Bet\n<size=16>" + Money(panel.Stake) + "</size>" : "Place\nBet";
            sprite = validStake ? "bet_btn" : "bet_disable_btn"; interactable = validStake && canPlace; textColor = validStake ? Color.Black : dark;
        }
        // In auto mode the button cannot be pressed whichever case was chosen above; the text of
        // that case stays.
        if (panel.AutoMode)
        {
            sprite = "bet_disable_btn"; interactable = false; textColor = dark;
        }

        bool showCashout = ShowsCashout(panel);
        if (panel.Primary != null)
        {
            // The two buttons share one place, so exactly one of them is shown.
            panel.Primary.GameObject.SetActive(!showCashout);
            panel.Primary.Rect().SizeDelta = new Vector2(170, 72);
            var colors = panel.Primary.Colors;
            // The disabled look comes from the sprite; white keeps the button's own tint from
            // dimming it further.
            colors.DisabledColor = Color.White;
            panel.Primary.Colors = colors;
            panel.Primary.Interactable = interactable;
            SetButtonSprite(panel.Primary, sprite);
            if (panel.Primary.GameObject.GetComponentInChildren<Label>(true) is { } label)
            {
                label.Rect().SizeDelta = new Vector2(162, 66);
                label.FontSize = 18;
                label.RichText = true;
                // Lines a little closer than the label's own spacing, so two lines fit the button.
                label.LineSpacing = 0.92f;
                label.FontStyle = FontStyle.Normal;
                label.Text = text;
                label.Color = textColor;
            }
        }
        if (panel.Cashout != null)
        {
            panel.Cashout.GameObject.SetActive(showCashout);
            panel.Cashout.Interactable = showCashout;
            SetButtonSprite(panel.Cashout, showCashout ? "cash_out_glow_btn" : "cash_out_disable_btn");
            if (panel.Cashout.GameObject.GetComponentInChildren<Label>(true) is { } label)
            {
                label.RichText = true;
                // A preview from the current multiplier: a stake of 50 at 1.25 reads "62.5". The
                // amount credited comes from the cash-out reply.
                label.Text = "Cash Out\n" + Format(panel.Stake * multiplier);
            }
        }
        RefreshToggle(panel.AutoBetButton, panel.AutoBet, panel.AutoMode);
        RefreshToggle(panel.AutoCashoutButton, panel.AutoCashout, panel.AutoMode);
        if (panel.AutoCashoutAmount != null) panel.AutoCashoutAmount.Color = panel.AutoMode ? Color.White : new Color(0.95f, 1.05f, 0.95f, 1);
        if (panel.AutoCashoutAmountLabel != null)
        {
            var l = panel.AutoCashoutAmountLabel;
            // The value used for the server's automatic cash-out, shown with two decimals: 1.1
            // reads "1.10".
            l.Text = Money(panel.AutoCashoutMultiplier);
            l.FontSize = 22;
            l.Alignment = TextAnchor.MiddleRight;
            l.Rect().AnchoredPosition = new Vector2(-12, 0);
            l.Rect().SizeDelta = new Vector2(142, 50);
            l.Color = panel.AutoMode ? Color.White : new Color(0.3f, 0.36f, 0.35f, 1);
        }
        if (panel.AutoCashoutMultiplierIcon != null)
            panel.AutoCashoutMultiplierIcon.Color = panel.AutoMode ? new Color(0.9f, 0.94f, 0.92f, 1) : new Color(0.5f, 0.55f, 0.53f, 1);
    }

    private static void RefreshToggle(Button? button, bool selected, bool enabled)
    {
        if (button == null) return;
        button.Interactable = enabled;
        var colors = button.Colors;
        colors.DisabledColor = Color.White;
        button.Colors = colors;
        // Four sprites cover on and off in both modes, so a switch shows its setting even while
        // auto mode is off and it cannot be pressed.
        string key = enabled ? (selected ? "auto_bet_on_btn" : "auto_bet_off_btn") : (selected ? "auto_bet_on_disable_btn" : "auto_bet_off_disable_btn");
        SetButtonSprite(button, key);
        if (button.TargetGraphic is Image img) img.Color = enabled ? Color.White : new Color(1.35f, 1.42f, 1.28f, 1);
        if (button.GameObject.GetComponentInChildren<Label>(true) is { } label)
        {
            // One method draws both switches, and the object's name decides which captions it
            // gets.
            bool cashout = button.GameObject.Name.Contains("cashout", StringComparison.OrdinalIgnoreCase);
            label.Text = cashout ? (selected ? "Auto Cashout On" : "Auto Cashout Off") : (selected ? "Auto Bet On" : "Auto Bet Off");
            label.FontSize = cashout ? 14 : 15;
            label.FontStyle = FontStyle.Bold;
            label.Color = new Color(0.03f, 0.12f, 0.09f, 1);
        }
    }

    private static void SetButtonSprite(Button button, string key)
    {
        // Uses the button's target graphic when that is an image, else an Image on the button's
        // own object.
        var image = button.TargetGraphic as Image ?? button.GameObject.GetComponent<Image>();
        var sprite = AltovoAssetLoader.Sprite(key);
        // With no image or no loaded sprite the button keeps its present picture.
        if (image == null || sprite == null) return;
        image.Sprite = sprite;
    }
}
