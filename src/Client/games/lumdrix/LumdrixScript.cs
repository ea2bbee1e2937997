using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Diagnostics;
using Tarvel.Games.Placeholders.Runtime;
using Tarvel.Games.Shared;
using Tarvel.Session;

namespace Tarvel.Games.Lumdrix.Runtime;

/// <summary>
/// The one controller of the "Lumdrix" scene, the eight-line 3×3 reel game over REST (game "11"). It holds the eight
/// line bets (reserved in the wallet under "11:lines" through its table link), mirrors the server's play record from
/// the two REST calls, polls the state every 2 s, turns pointer presses into line bets, spins, takes and double-ups,
/// and shows the balance, the total bet, the win and a message line. The server draws, decides and settles; the
/// controller computes no outcome and no payout. The base gives it the exit handling (Escape and the exit objects)
/// and the first fill of its balance texts, so the link has no back key.
/// This file holds the data, start, the frame and destruction; Rest the two calls; Round the bets and the moves;
/// Reels the scene wiring, the reveal, the buttons, the sounds and the take's count-up.
/// </summary>
public sealed partial class LumdrixScript : RecoveredLegacyVisualController
{
    public const string SceneName = "Lumdrix";
    public const string GameId = "11";
    public const string BetId = "lines";
    public const string ReadyMessage = "Welcome to Tarvel. For start game please make a bet";
    public const int Lines = 8;
    public const decimal MaximumLineBet = 5000;
    public const decimal MinimumTotalBet = 5;
    public const float HoldStartDelay = 0.34f, HoldInitialInterval = 0.18f, HoldMinimumInterval = 0.035f;

    private readonly decimal[] lineBets = new decimal[Lines];
    private string playStatus = "ready";
    private decimal pendingWin;
    private decimal walletBalance;
    private long observedBalanceRevision;
    private bool registered;
    private bool commandPending;
    private bool awaitingSpinReveal;
    private bool wagerCreatedThisSession;
    private bool takeTransferActive;
    private bool showingDoubleUp;
    private bool chartVisible;
    private Routine? revealRoutine, httpPollRoutine;
    private int heldLineIndex = -1;
    private bool heldAllLines;
    private float holdStartedAt, nextHoldAt;

    private TableLink link = null!;

    protected override IReadOnlyList<string> BalanceFieldNames => ["TotalPointsText"];
    protected override IReadOnlyList<string> ZeroValueFieldNames => ["TotalBetText", "WinnerText"];

    // ---- read-outs (tests, diagnostics)

    public IReadOnlyList<decimal> LineBets => lineBets;
    public decimal TotalBet => lineBets.Sum();
    public string PlayStatus => playStatus;
    public decimal PendingWin => pendingWin;
    public decimal WalletBalance => walletBalance;
    public bool Registered => registered;
    public bool CommandPending => commandPending;
    public bool AwaitingSpinReveal => awaitingSpinReveal;
    public bool RevealRunning => revealRoutine != null;
    public bool TakeCountingUp => takeTransferActive;
    public bool ShowingDoubleUp => showingDoubleUp;
    public bool ChartVisible => chartVisible;
    public bool Polling => httpPollRoutine != null;
    internal TableLink LinkForTests => link;

    /// <summary>The text an object of the active scene shows now ("" when it has none).</summary>
    public static string TextOf(string objectName) => FindText(objectName)?.Text ?? "";

    // ---- creation and every frame

    protected override void Awake()
    {
        link = new TableLink(this, new TablePolicy(GameId)
        {
            BetId = BetId,
            RestOnly = true,
            LogPrefix = "[Lumdrix]",
            RefreshReasonPrefix = "lumdrix",
            DeregisterReason = "scene-unload",
        });
        link.Presses.Watch("big", DoubleUpMeaning);
        link.Presses.Watch("small", DoubleUpMeaning);
    }

    /// <summary>What BIG and SMALL would do now: gamble this pending amount, wait for their answer, or nothing.</summary>
    private string DoubleUpMeaning() =>
        commandPending ? PressHold.Busy
        : showingDoubleUp && playStatus == "pending-win" ? "gamble " + pendingWin.ToString(CultureInfo.InvariantCulture) : "none";

    protected override void Start()
    {
        base.Start();
        link.Start();
        CacheSceneObjects();
        SetUpAudio();
        var wallet = BalanceService.Instance;
        walletBalance = ToDecimal(wallet.IsAlive() ? wallet!.AuthoritativeBalance : TarvelGlobals.Balance);
        observedBalanceRevision = wallet.IsAlive() ? wallet!.Revision : TarvelGlobals.BalanceRevision;
        // Lines start at 0 on every visit: an older build kept them here.
        for (int i = 0; i < Lines; i++) PlayerPrefs.DeleteKey("Lumdrix.LineBet." + i.ToString(CultureInfo.InvariantCulture));
        UpdateBetPresentation();
        SetMessage(ReadyMessage);
        PerfNotes.Phase = "betting";
        StartRoutine(ConnectRoutine());
    }

    private IEnumerator ConnectRoutine()
    {
        if (string.IsNullOrWhiteSpace(TarvelGlobals.AuthToken))
        {
            SetMessage("Please log in again.");
            yield break;
        }
        registered = true;
        yield return RequestHttpState();
        httpPollRoutine = StartRoutine(HttpStatePollRoutine());
    }

    /// <summary>Every 2 s of real time, one state call, unless a command, a reveal or a count-up is under way.</summary>
    private IEnumerator HttpStatePollRoutine()
    {
        while (IsActiveAndEnabled)
        {
            yield return new WaitForSecondsRealtime(2f);
            if (!commandPending && revealRoutine == null && !takeTransferActive) yield return RequestHttpState();
        }
        httpPollRoutine = null;
    }

    protected override void Update()
    {
        base.Update();
        if (loadingLobby) return;
        link.Update();

        var wallet = BalanceService.Instance;
        if (wallet.IsAlive() && wallet!.IsReady && wallet.Revision != observedBalanceRevision && !commandPending && !takeTransferActive)
        {
            observedBalanceRevision = wallet.Revision;
            walletBalance = ToDecimal(wallet.AvailablePreviewBalance);
            UpdateBetPresentation();
        }

        UpdateReelAnimation();
        UpdateRecoveredButtonStates();
        ReadPointer();
    }

    /// <summary>The mouse's left button stands in for the first touch: its press, its hold and its release.</summary>
    private void ReadPointer()
    {
        if (Input.GetMouseButtonUp(0))
        {
            heldAllLines = false;
            heldLineIndex = -1;
            return;
        }
        if (commandPending || revealRoutine != null || activeSpinGrid != null) return;
        var point = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            Press(point);
            return;
        }
        if (!Input.GetMouseButton(0))
        {
            heldAllLines = false;
            heldLineIndex = -1;
            return;
        }
        float now = Time.RealtimeSinceStartup;
        if ((heldLineIndex >= 0 || heldAllLines) && now >= nextHoldAt)
        {
            if (heldAllLines) CycleAllActiveLines();
            else CycleLineBet(heldLineIndex);
            nextHoldAt = now + MathF.Max(HoldMinimumInterval, HoldInitialInterval * MathF.Exp(-0.8f * MathF.Max(0, now - holdStartedAt - HoldStartDelay)));
        }
    }

    /// <summary>A press at a screen point: the first control hit acts (lines, BET, START, TAKE, chart, DOUBLE UP,
    /// BIG, SMALL).</summary>
    public void Press(Vector2 point)
    {
        for (int i = 0; i < Lines; i++)
        {
            if (HitLineSelector(i, point) || Hit("Bet_" + (i + 1).ToString(CultureInfo.InvariantCulture), point))
            {
                CycleLineBet(i);
                BeginHeldBet(i, false);
                return;
            }
        }
        if (Hit("BetButton", point))
        {
            PlayBetButtonAudio();
            CycleAllActiveLines();
            BeginHeldBet(-1, true);
            return;
        }
        if (Hit("StartButton", point)) { StartSpin(); return; }
        if (Hit("TakeButton", point)) { TakeWin(); return; }
        if (Hit("ChartButton", point)) { ToggleChart(); return; }
        if (Hit("DoubleUpButton", point)) { ShowDoubleUp(); return; }
        // A double-up changes the amount at stake: the second click of a double click must not gamble it again.
        if (Hit("BigButton", point)) { if (link.Presses.Accept("big")) SendDoubleUp("big"); return; }
        if (Hit("SmallButton", point) && link.Presses.Accept("small")) SendDoubleUp("small");
    }

    public void BeginHeldBet(int lineIndex, bool allLines)
    {
        heldAllLines = allLines;
        heldLineIndex = allLines ? -1 : lineIndex;
        holdStartedAt = Time.RealtimeSinceStartup;
        nextHoldAt = holdStartedAt + HoldStartDelay;
    }

    /// <summary>Releases every reservation of the game, stops the reel sound and the count-up and drops the sprites
    /// made here. It loads nothing: the lobby is loaded only by Escape or an exit tap.</summary>
    protected override void OnDestroy()
    {
        link.Destroy();
        StopSlotAudio();
        takeTransferActive = false;
        recoveredButtonGlow = null;
        symbolSprites.Clear();
        generatedResultSprites.Clear();
    }

    // ---- small helpers

    private static decimal ToDecimal(double value) =>
        double.IsFinite(value) ? (decimal)Math.Clamp(value, -7.9e27, 7.9e27) : 0m;

    private static string F2(decimal amount) => amount.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>"0" at a millionth or less, else two decimals.</summary>
    public static string FormatWinnerAmount(decimal amount) =>
        amount <= 0.000001m ? "0" : amount.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>The first text of the active scene's object list with this name (any case), inactive ones included.</summary>
    private static TextRenderer? FindText(string objectName) => FindObject(objectName)?.GetComponent<TextRenderer>();

    private static GameObject? FindObject(string objectName)
    {
        foreach (var go in ActiveSceneObjects())
            if (string.Equals(go.Name, objectName, StringComparison.OrdinalIgnoreCase)) return go;
        return null;
    }

    public void SetMessage(string text)
    {
        if (messageText.IsAlive()) messageText!.Text = text;
    }
}
