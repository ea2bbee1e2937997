// Record and member names are the backend's own.
#pragma warning disable CS8981
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Engine.Net;
using Tarvel.UI;

namespace Tarvel.Lobby.Side;

/// <summary>
/// Runs the lobby's rank list, safe and shop panels. Opening the rank list or the safe asks the
/// server for fresh data, while opening the shop only resets its choices; the shop's order goes out
/// when it closes. Requests go through SidePost.Send with a handler that checks the reply's status
/// before using its data. The safe and the shop share UserDetail: they show its balances and
/// overwrite them with the server's figures. As each script sets Instance and its default address
/// in Awake, that must run before a panel is used.
/// </summary>
public sealed class RankForm
{
    public string user_id = "";
}

/// <summary>
/// The request for balances: it is sent with the amount "0" and, unlike SafeMoveForm, has no
/// request id because it moves nothing.
/// </summary>
public sealed class SafeForm
{
    public string user_id = "";
    public string action = "";
    public string amount = "";
}

/// <summary>A deposit or take-out: the balance request's fields plus the request id that makes a repeat apply once.</summary>
public sealed class SafeMoveForm
{
    public string user_id = "";
    public string action = "";
    public string amount = "";
    public string request_id = "";
}

public sealed class ShopForm
{
    public string user_id = "";
    /// <summary>
    /// The amount as text, exactly as ShopScript.Chips holds it.
    /// </summary>
    public string chip_amount = "";
}

/// <summary>The rank list: one row per player of the reply, the top three on gold, silver and bronze with a crown.</summary>
public sealed class RankScript : Behaviour
{
    public const float RowHeight = 80;

    public static RankScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<RankScript?> instanceSlot = new();
    public GameObject? RankPanel, PlayerPrefab, Basement;
    public Sprite? BG, BG1, BG2, BG3, Crown1, Crown2, Crown3;
    public string RankURL = "";

    protected override void Awake()
    {
        Instance = this;
        if (RankURL.Length == 0) RankURL = SideAddresses.Rank;
    }

    /// <summary>
    /// Clears the slot only if it still holds this script, so a newer one is not dropped.
    /// </summary>
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    // The lobby opens the panel by activating it: every opening asks for the ranking.
    protected override void OnEnable()
    {
        if (ReferenceEquals(GameObject, RankPanel)) RequestRanking();
    }

    public void ShowRankUI()
    {
        // Read before the panel is activated, because afterwards it would always look shown.
        bool wasShown = LobbyView.IsActive(RankPanel);
        LobbyView.SetActive(RankPanel, true);
        // Activating a hidden panel that carries this script already asks through OnEnable. The
        // request is made here only when that did not happen: the panel was open, or the script
        // sits on another object. So one call gives one request.
        if (wasShown || !ReferenceEquals(GameObject, RankPanel)) RequestRanking();
    }

    public void CloseRankUI() => LobbyView.SetActive(RankPanel, false);

    private void RequestRanking()
    {
        if (!SidePost.Send(this, RankURL, new RankForm { user_id = ProfileScript.UserId() }, OnRankRequestProcessed, "Ranking"))
            AndroidToastMsg.ShowAndroidToastMessage("The ranking is not available");
    }

    internal void OnRankRequestProcessed(string text, bool ok)
    {
        var response = SideReply.Response(text, "Ranking");
        // A refused request leaves the rows already on screen untouched.
        if (response == null || !SideReply.Status(response)) return;
        if (response.Member("data") is not JsonArray entries || !PlayerPrefab.IsAlive() || !Basement.IsAlive()) return;
        foreach (var entry in entries)
        {
            var row = Instantiate(PlayerPrefab!, Basement!.Transform, false);
            row.Name = "PlayerRow";
            // A copy takes over the template's active state, so the row is switched on in case the
            // template is kept hidden.
            row.SetActive(true);
            var t = row.Transform;
            // The code reaches the row's children by position: 0 is the rank, 1 the crown, 2 the
            // name and 3 the holder whose first child is the chip text. Reordering the template
            // breaks this. The loop stops at the first failure since the other rows would be
            // copies of the same template.
            if (t.ChildCount < 4)
            {
                Log.Error("[Side] The rank row template lacks its parts.");
                return;
            }
            var crown = t.GetChild(1).GameObject;
            // The row starts plain, with no crown and the common background; the top three
            // override both below.
            crown.SetActive(false);
            SideKit.SetPicture(row, BG);
            int rank = entry.GetInt32("rank", 0);
            // Rank 2 gives BG2 and Crown2. Rank 4 gives no plate, so the row keeps BG and shows
            // "4"; rank 0, the fallback, keeps BG and shows no number.
            var (plate, crownPicture) = rank switch { 1 => (BG1, Crown1), 2 => (BG2, Crown2), 3 => (BG3, Crown3), _ => (null, null) };
            // Also false when a top-three picture has not been assigned, in which case the row
            // stays plain.
            if (plate != null)
            {
                SideKit.SetPicture(row, plate);
                SideKit.SetPicture(crown, crownPicture);
                crown.SetActive(true);
            }
            LobbyView.SetText(t.GetChild(0).GameObject, rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "");
            LobbyView.SetText(t.GetChild(2).GameObject, entry.GetString("username", ""));
            var chips = t.GetChild(3);
            if (chips.ChildCount > 0) LobbyView.SetText(chips.GetChild(0).GameObject, entry.GetString("chip_balance", ""));
        }
        LayoutRows();
    }

    // Earlier openings' rows stay; the list's layout stacks new rows below them.
    private void LayoutRows()
    {
        // Lays the new rows out now rather than waiting for the next regular canvas update.
        if (Basement.IsAlive()) Canvas.ForceUpdateCanvases();
    }
}

/// <summary>The safe: moves chips between the balance and the safe, in whole chips of at least 1.</summary>
public sealed class SafeScript : Behaviour
{
    /// <summary>
    /// These exact texts are sent as the request's action, so their spelling is part of what the
    /// server receives.
    /// </summary>
    public const string Deposit = "DEPOSITE", Take = "TAKE";

    public static SafeScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<SafeScript?> instanceSlot = new();
    public GameObject? SafePanel, Arrow, DepositBG, TakeoutBG, Currentchip, Safechip, depositechip;
    public string SafeURL = "";

    public enum Check { Send, Empty, NotAWholeNumber, BelowOne, AboveLimit }

    protected override void Awake()
    {
        Instance = this;
        if (SafeURL.Length == 0) SafeURL = SideAddresses.Safe;
    }

    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    // The lobby opens the panel by activating it: every opening asks for the balances.
    protected override void OnEnable()
    {
        if (ReferenceEquals(GameObject, SafePanel)) Opened();
    }

    public void ShowSafeUI()
    {
        // As in ShowRankUI, the earlier state decides whether OnEnable has already called Opened,
        // which keeps an opening to one balance request.
        bool wasShown = LobbyView.IsActive(SafePanel);
        LobbyView.SetActive(SafePanel, true);
        if (wasShown || !ReferenceEquals(GameObject, SafePanel)) Opened();
    }

    private void Opened()
    {
        LobbyView.SetText(depositechip, "");
        // Shows the balances last known while the answer is on its way; the reply then writes the
        // server's figures over them.
        ShowBalances();
        // A deposit of 0 moves no chips but is answered with both balances. YesBtn can't produce
        // it, as Validate refuses amounts below 1.
        var form = new SafeForm { user_id = ProfileScript.UserId(), action = Deposit, amount = "0" };
        if (!SidePost.Send(this, SafeURL, form, OnRaferRequestProcessed, "Safe balances"))
            AndroidToastMsg.ShowAndroidToastMessage("The safe is not available");
    }

    private void ShowBalances()
    {
        LobbyView.SetText(Safechip, UserDetail.Safechip.ToString(CultureInfo.InvariantCulture));
        LobbyView.SetText(Currentchip, UserDetail.Balance.ToString(CultureInfo.InvariantCulture));
    }

    public void CloseSafeUI() => LobbyView.SetActive(SafePanel, false);

    public void DepositeBtn()
    {
        LobbyView.SetText(depositechip, "");
        // The arrow's angle is the stored direction, not just decoration: Direction reads it back
        // when YesBtn is pressed. 0 means deposit.
        if (Arrow.IsAlive()) Arrow!.Transform.LocalEulerAngles = Vector3.Zero;
        LobbyView.SetActive(DepositBG, true);
        LobbyView.SetActive(TakeoutBG, false);
    }

    public void TakeBtn()
    {
        LobbyView.SetText(depositechip, "");
        // Half a turn makes Z non-zero, which Direction reads as taking out.
        if (Arrow.IsAlive()) Arrow!.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        LobbyView.SetActive(DepositBG, false);
        LobbyView.SetActive(TakeoutBG, true);
    }

    public void ResetBtn() => LobbyView.SetText(depositechip, "");

    /// <summary>The direction the arrow shows: turned means taking out of the safe.</summary>
    public string Direction => Arrow.IsAlive() && Arrow!.Transform.LocalEulerAngles.Z != 0 ? Take : Deposit;

    /// <summary>Whether an amount may go out: a whole number of at least 1, not above the limit.</summary>
    public static Check Validate(string typed, long limit)
    {
        if (typed.Length == 0) return Check.Empty;
        // NumberStyles.None accepts digits alone, so "-5", "+5", "1.5" and "1,000" all fail here,
        // as does a number too large for a long. With a limit of 500, "0" is BelowOne, "501" is
        // AboveLimit and "500" may be sent.
        if (!long.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out long amount)) return Check.NotAWholeNumber;
        if (amount < 1) return Check.BelowOne;
        if (limit < amount) return Check.AboveLimit;
        return Check.Send;
    }

    public void YesBtn()
    {
        string typed = LobbyView.GetText(depositechip).Trim();
        string action = Direction;
        // Taking out is limited by the chips in the safe, depositing by the chips in the balance,
        // both as last reported by the server.
        long limit = action == Take ? UserDetail.Safechip : UserDetail.Balance;
        // Check.Send has no case, so an accepted amount drops out of the switch to the sending
        // code below.
        switch (Validate(typed, limit))
        {
            case Check.Empty:
                return;
            case Check.NotAWholeNumber:
                Log.Info("[Side] Safe amount is not a whole number.");
                AndroidToastMsg.ShowAndroidToastMessage("Enter a whole number of chips");
                return;
            case Check.BelowOne:
                Log.Info("[Side] Safe amount below 1 refused.");
                AndroidToastMsg.ShowAndroidToastMessage("Enter at least 1 chip");
                return;
            case Check.AboveLimit:
                Log.Info("[Side] Safe amount above the " + (action == Take ? "safe" : "balance") + ".");
                AndroidToastMsg.ShowAndroidToastMessage(action == Take ? "Not enough chips in the safe" : "Not enough chips");
                return;
        }
        // The same move pressed again before its answer keeps its request id, so the server applies it once.
        string requestId = unansweredMove is { } u && u.Action == action && u.Amount == typed ? u.RequestId : Guid.NewGuid().ToString("N");
        // Remembered before sending, so a second press finds it. Pressing twice for a deposit of
        // "100" sends one id twice; changing the amount to "200" or turning the arrow makes a new
        // id.
        unansweredMove = (action, typed, requestId);
        var form = new SafeMoveForm { user_id = ProfileScript.UserId(), action = action, amount = typed, request_id = requestId };
        SidePost.Send(this, SafeURL, form, OnRaferRequestProcessed, "Safe " + action.ToLowerInvariant());
    }

    /// <summary>
    /// Null when no move is waiting. A null response returns from the handler before this is
    /// cleared, so pressing again after one repeats the same id.
    /// </summary>
    private (string Action, string Amount, string RequestId)? unansweredMove;

    /// <summary>
    /// Handles the answer to the opening balance request as well as to deposits and take-outs.
    /// </summary>
    internal void OnRaferRequestProcessed(string text, bool ok)
    {
        var response = SideReply.Response(text, "Safe");
        if (response == null) return;
        // The server answered this move (done or refused); a new press is a new move.
        unansweredMove = null;
        if (!SideReply.Status(response))
        {
            Log.Info("[Side] Safe refused: " + response.GetString("message", ""));
            return;
        }
        var data = response.Member("data");
        // Both balances must be present and not negative before either is stored, so the record
        // never ends up half updated: 300 in the safe with -1 chips changes nothing.
        if (!data.TryGetInt32("safe_balance", out int safe) || !data.TryGetInt32("chip_balance", out int chips) || safe < 0 || chips < 0)
        {
            Log.Error("[Side] The safe reply carries no usable balances.");
            AndroidToastMsg.ShowAndroidToastMessage("The server sent an unreadable reply");
            return;
        }
        UserDetail.Safechip = safe;
        UserDetail.Balance = chips;
        LobbyView.SetText(depositechip, "");
        ShowBalances();
        // The wallet moved on the server: the lobby's balance follows.
        if (BalanceService.Instance.IsAlive()) BalanceService.Instance!.Refresh("safe");
    }
}

/// <summary>The shop: pick a chip pack and a payment way, pay on the payment page, then the order goes to the server.</summary>
public sealed class ShopScript : Behaviour
{
    public static ShopScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<ShopScript?> instanceSlot = new();
    public GameObject? ShopPanel, ChipTxt, TotalChips, EBipc, EBrb;
    public List<GameObject> CardSelectionImage = [];
    public Sprite? active, deactive;
    public string ShopURL = "";
    /// <summary>
    /// The chosen pack as text. Opened sets it back to "10", and SelectChip replaces it.
    /// </summary>
    public string Chips = "10";
    public Action? OnFinishCallback;
    private readonly Random random = new();

    protected override void Awake()
    {
        Instance = this;
        if (ShopURL.Length == 0) ShopURL = SideAddresses.Shop;
    }

    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    // The lobby opens the panel by activating it.
    protected override void OnEnable()
    {
        if (ReferenceEquals(GameObject, ShopPanel)) Opened();
    }

    public void ShowShopUI()
    {
        // When the script sits on the panel, activating it runs Opened again; that only resets the
        // same labels, as Opened sends no request.
        Opened();
        LobbyView.SetActive(ShopPanel, true);
    }

    private void Opened()
    {
        // Moves the highlight only; the amount is set separately below, just as SelectChip sets it
        // for a tapped pack.
        CardSelectionBtn(0);
        LobbyView.SetText(TotalChips, UserDetail.Balance.ToString(CultureInfo.InvariantCulture));
        Chips = "10";
        LobbyView.SetText(ChipTxt, "Chips : " + Chips);
    }

    public void CardSelectionBtn(int ind)
    {
        // Checked before the highlights are cleared, so a bad index leaves the current card
        // selected.
        if (ind < 0 || ind >= CardSelectionImage.Count)
        {
            Log.Warn("[Side] No chip card " + ind + " to select.");
            return;
        }
        // Switching them all off first leaves exactly one card highlighted.
        foreach (var card in CardSelectionImage) LobbyView.SetActive(card, false);
        LobbyView.SetActive(CardSelectionImage[ind], true);
    }

    public void SelectChip(GameObject? value)
    {
        // The picked object's own text becomes the amount, and goes unchanged into the payment
        // address and the order.
        Chips = LobbyView.GetText(value);
        LobbyView.SetText(ChipTxt, "Chips : " + Chips);
    }

    public void EBipcbtn()
    {
        // The two payment buttons swap pictures as a pair, so one looks chosen at a time.
        SideKit.SetPicture(EBipc, active);
        SideKit.SetPicture(EBrb, deactive);
    }

    public void EBrbbtn()
    {
        SideKit.SetPicture(EBipc, deactive);
        SideKit.SetPicture(EBrb, active);
    }

    /// <summary>The payment page's address: base, player, amount and an order id.</summary>
    public string PaymentAddress() =>
        SideAddresses.PaymentBase + UserDetail.UserId.ToString(CultureInfo.InvariantCulture) + "&amount=" + Chips
        + "&order_id=" + UserDetail.ID + OrderIdRandomNumber(10000, 99999).ToString(CultureInfo.InvariantCulture);

    public void AddChips()
    {
        OnFinishCallback = () => { };
        // The balance is not touched here; it changes when OnShopRequestProcessed reads the
        // server's total.
        SidePlatform.OpenWebPage(PaymentAddress(), "The payment page");
    }

    public void CloseShopUI()
    {
        Log.Info("[Side] Playment Success...");
        // The form takes the amount now, so reopening the shop, which resets Chips, does not alter
        // an order already sent.
        var form = new ShopForm { user_id = ProfileScript.UserId(), chip_amount = Chips };
        SidePost.Send(this, ShopURL, form, OnShopRequestProcessed, "Shop order");
        LobbyView.SetActive(ShopPanel, false);
    }

    internal void OnShopRequestProcessed(string text, bool ok)
    {
        var response = SideReply.Response(text, "Shop order");
        if (response == null) return;
        if (SideReply.Status(response))
        {
            // Without a usable total the old balance stays on record.
            if (response.Member("data").TryGetInt32("total_chip_balance", out int total) && total >= 0) UserDetail.Balance = total;
            else Log.Error("[Side] The shop reply carries no usable balance.");
            string message = response.GetString("message", "");
            if (message.Length > 0) AndroidToastMsg.ShowAndroidToastMessage(message);
        }
        // Reached for refused orders too, so the label and the home screen are redrawn from
        // whatever the record now holds.
        LobbyView.SetText(TotalChips, UserDetail.Balance.ToString(CultureInfo.InvariantCulture));
        HomeScript.Instance?.ShowHomeUI();
    }

    /// <summary>
    /// Random.Next leaves out its upper bound, so PaymentAddress gets 10000 to 99998, always five
    /// digits. With the ID "77" and a draw of 12345 the order id is "7712345".
    /// </summary>
    public int OrderIdRandomNumber(int min, int max) => random.Next(min, max);
}
