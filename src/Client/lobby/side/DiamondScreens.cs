// Record and member names are the backend's own.
#pragma warning disable CS8981
using System.Globalization;
using System.Text.Json.Nodes;
using LobbyScripts;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Engine.Net;
using Tarvel.UI;

namespace Tarvel.Lobby.Side;

/// <summary>
/// Body of the offer check. CheckOffer fills in user_id; the other two members go out with the
/// initial texts given here.
/// </summary>
public sealed class OfferFormData
{
    public string user_id = "";
    public string diamond_id = "8";
    public string free_fire_id = "123456789";
}

/// <summary>
/// Body of the second request, the pack list, which OnOfferChecked sends once the offer check has
/// come back positive.
/// </summary>
public sealed class DiamondFormData
{
    public string user_id = "";
}

/// <summary>
/// Has the same members as OfferFormData, but DiamondScript takes user_id from
/// TarvelGlobals.PlayerId, not from UserDetail.UserId.
/// </summary>
public sealed class AddDiamondForm
{
    public string user_id = "";
    public string diamond_id = "8";
    public string free_fire_id = "123456789";
}

/// <summary>
/// The diamond offer: checks whether an offer is open, lists its packs, and buys a pack by lowering
/// the older local chip balance (<see cref="UserDetail.Balance"/>) on this device only.
/// </summary>
public sealed class DiamondOffer : Behaviour
{
    /// <summary>
    /// The panel whose Awake ran last. Rows that were given no Offer of their own fall back to it.
    /// </summary>
    public static DiamondOffer? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<DiamondOffer?> instanceSlot = new();

    public GameObject? SafePanel, BuyDiamondPrefab, Content, BalanceCapital, AddGems, AddGemsButton, OfferMessage;
    /// <summary>
    /// Matched to the offer list by position: with 3 pictures and 5 entries, rows 0 to 2 are built
    /// and the list ends at entry 3. A null picture ends it in the same way.
    /// </summary>
    public List<Sprite?> DiamondImages = [];
    /// <summary>
    /// An address set before Awake is kept; an empty one is replaced there with the default from
    /// SideAddresses.
    /// </summary>
    public string DiamondAddUrl = "";
    public string DiamondOfferUrl = "";

    /// <summary>
    /// Price of the pack last selected, or -1 for none. BuySelected treats 0 and above as a
    /// selection, so the empty mark has to stay negative.
    /// </summary>
    private int selectedPrice = -1;

    protected override void Awake()
    {
        Instance = this;
        if (DiamondAddUrl.Length == 0) DiamondAddUrl = SideAddresses.DiamondOfferCheck;
        if (DiamondOfferUrl.Length == 0) DiamondOfferUrl = SideAddresses.DiamondOfferList;
    }

    protected override void OnDestroy()
    {
        // If a newer panel has already taken the slot, destroying this one must not clear it.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // The lobby opens the panel by activating it: the offer check runs on every opening.
    protected override void OnEnable()
    {
        // If SafePanel is a separate object, enabling this one does not mean the offer was opened;
        // ShowDiamondUI then runs the check itself.
        if (ReferenceEquals(GameObject, SafePanel)) CheckOffer();
    }

    protected override void Start()
    {
        LobbyView.SetActive(OfferMessage, false);
        ShowBalance();
        // The add button stays off until SelectPack accepts a price.
        SetBuyable(false);
    }

    public void ShowDiamondUI()
    {
        // Read before the activation below, which would otherwise make the panel look as if it had
        // been open all along. A panel already open gets no OnEnable from this call, so the check
        // has to be started here.
        bool wasShown = LobbyView.IsActive(SafePanel);
        LobbyView.SetActive(SafePanel, true);
        // Activating this panel ran the check already (OnEnable).
        if (wasShown || !ReferenceEquals(GameObject, SafePanel)) CheckOffer();
    }

    public void CloseDiamondUI() => LobbyView.SetActive(SafePanel, false);

    /// <summary>
    /// Buys nothing despite its name: it repeats the offer check, and a positive answer requests
    /// the pack list again.
    /// </summary>
    public void AddDiamonds() => CheckOffer();

    private void ShowBalance() => LobbyView.SetText(BalanceCapital, UserDetail.Balance.ToString(CultureInfo.InvariantCulture));

    private void SetBuyable(bool on) => LobbyView.SetInteractable(AddGemsButton, on);

    private void CheckOffer()
    {
        // Done before the request, so the shown balance is current even when the check cannot be
        // sent.
        ShowBalance();
        var form = new OfferFormData { user_id = UserDetail.UserId.ToString(CultureInfo.InvariantCulture) };
        // A false result means there is no reply to wait for, so the message is shown here;
        // otherwise OnOfferChecked decides what the panel shows.
        if (!SidePost.Send(this, DiamondAddUrl, form, OnOfferChecked, "Diamond offer check"))
        {
            LobbyView.SetActive(OfferMessage, true);
            LobbyView.SetText(OfferMessage, "Diamond offers are not available");
        }
    }

    /// <summary>
    /// Second step of the chain CheckOffer, OnOfferChecked, OnOfferList. The decision comes from
    /// the status inside the reply text, not from ok. A reply that yields no response object leaves
    /// the panel as it was.
    /// </summary>
    internal void OnOfferChecked(string text, bool ok)
    {
        var response = SideReply.Response(text, "Diamond offer check");
        if (response == null) return;
        string message = response.GetString("message", "");
        if (SideReply.Status(response))
        {
            LobbyView.SetActive(OfferMessage, false);
            Log.Info("[Side] Offer Valid " + message);
            var form = new DiamondFormData { user_id = UserDetail.UserId.ToString(CultureInfo.InvariantCulture) };
            SidePost.Send(this, DiamondOfferUrl, form, OnOfferList, "Diamond offer list");
        }
        else
        {
            LobbyView.SetActive(OfferMessage, true);
            LobbyView.SetText(OfferMessage, message);
            Log.Error("[Side] Offer Not Valid " + message);
        }
    }

    /// <summary>
    /// Last step of the chain: turns each entry of "data" into a row under Content. A refused
    /// status shows the backend's message as a toast and builds nothing.
    /// </summary>
    internal void OnOfferList(string text, bool ok)
    {
        var response = SideReply.Response(text, "Diamond offer list");
        if (response == null) return;
        bool status = SideReply.Status(response);
        Log.Info("[Side] responseData.response.status " + (status ? "True" : "False"));
        if (!status)
        {
            AndroidToastMsg.ShowAndroidToastMessage(response.GetString("message", ""));
            return;
        }
        // A missing "data" member, or one that is not an array, adds no rows.
        if (response.Member("data") is not JsonArray entries) return;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            string price = entry.GetString("buy_amt", "");
            // More entries than pictures gives null here instead of an index error, and the check
            // below then ends the list.
            var picture = i < DiamondImages.Count ? DiamondImages[i] : null;
            // The rows already built stay; a pack without a picture or a readable price ends the list.
            if (picture == null)
            {
                Log.Error("[Side] No diamond picture for offer row " + i + "; the list ends here.");
                return;
            }
            // NumberStyles.None accepts digits alone: "120" passes, while "-5", "12.5", "1,000"
            // and " 120" fail, as does a number too large for int. SetBuyDetails parses with the
            // same rule, so a price accepted here is readable there as well.
            if (!int.TryParse(price, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                Log.Error("[Side] Offer row " + i + " has a price that is not a whole number; the list ends here.");
                return;
            }
            // The reply arrives later than the request, so the prefab and the strip are checked
            // for each row before they are used.
            if (!BuyDiamondPrefab.IsAlive() || !Content.IsAlive()) return;
            var row = Instantiate(BuyDiamondPrefab!, Content!.Transform, false);
            row.Name = "BuyDiamond";
            row.SetActive(true);
            var buy = row.GetComponent<BuyDiamond>();
            if (buy == null) return;
            // Ties the row to this panel, so its Start and its taps come here and not to whichever
            // panel Instance holds.
            buy.Offer = this;
            buy.SetBuyDetails(price, entry.GetInt32("qty", 0), picture);
            Log.Info("[Side] " + entry.GetString("image", ""));
        }
        LayoutRows();
    }

    // The strip's layout places the rows side by side; a new row starts at the end of the strip.
    private void LayoutRows()
    {
        if (Content.IsAlive()) Canvas.ForceUpdateCanvases();
    }

    /// <summary>Selecting a pack: only a price below the balance can be bought (equal is not enough).</summary>
    public void SelectPack(int price)
    {
        // With a balance of 500, a price of 499 is selected and 500 is refused. A refusal also
        // drops the earlier selection, so BuySelected cannot go on to buy the previous pack.
        if (price < UserDetail.Balance)
        {
            selectedPrice = price;
            LobbyView.SetText(AddGems, price.ToString(CultureInfo.InvariantCulture));
            SetBuyable(true);
        }
        else
        {
            selectedPrice = -1;
            LobbyView.SetText(AddGems, "Insufficient Balance");
            SetBuyable(false);
        }
    }

    /// <summary>The add button: buys the pack last selected.</summary>
    public void BuySelected()
    {
        if (selectedPrice >= 0) OnAddGemsClick(selectedPrice);
    }

    /// <summary>
    /// Compares with the balance again, because it may have changed since the pack was selected.
    /// With a balance of 500 and val 120, the balance becomes 380, the selection returns to -1 and
    /// the button goes off, so another purchase needs a new tap on a pack.
    /// </summary>
    public void OnAddGemsClick(int val)
    {
        if (val >= UserDetail.Balance) return;
        UserDetail.Balance -= val;
        ShowBalance();
        SetBuyable(false);
        LobbyView.SetText(AddGems, "");
        selectedPrice = -1;
    }

    /// <summary>
    /// Called from the Start of each row, so the add button is off when new rows appear, until a
    /// pack is tapped.
    /// </summary>
    internal void RowStarted() => SetBuyable(false);
}

/// <summary>One pack of the diamond offer: price, quantity and picture; a tap selects it.</summary>
public sealed class BuyDiamond : Behaviour
{
    public GameObject? buy_amt, qty, DiamondImage;
    internal DiamondOffer? Offer;
    private int price;

    protected override void Start() => (Offer ?? DiamondOffer.Instance)?.RowStarted();

    /// <summary>
    /// Shows the price text as received and keeps its number for SelectPack. Text that does not
    /// parse leaves price at 0; OnOfferList filters such entries out beforehand.
    /// </summary>
    public void SetBuyDetails(string buyAmount, int quantity, Sprite? picture)
    {
        LobbyView.SetText(buy_amt, buyAmount);
        LobbyView.SetText(qty, quantity.ToString(CultureInfo.InvariantCulture));
        int.TryParse(buyAmount, NumberStyles.None, CultureInfo.InvariantCulture, out price);
        SideKit.SetPicture(DiamondImage, picture);
        var button = GetComponent<Button>();
        if (button != null)
        {
            // Clearing first keeps a second call from stacking handlers, which would select the
            // pack twice per tap. The handler reads the price field when tapped, so it uses the
            // latest value.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => (Offer ?? DiamondOffer.Instance)?.SelectPack(price));
        }
    }

    public int Price => price;

    /// <summary>Loads the row's picture from an address (the offer list's pictures are set in the panel instead).</summary>
    public void DownloadOfferUI(string url) => StartRoutine(Download(url));

    /// <summary>
    /// The using declaration disposes the request on both the failure and the success path. After a
    /// failure the row keeps the picture it had.
    /// </summary>
    private System.Collections.IEnumerator Download(string url)
    {
        yield return null;
        using var request = new TextureRequest(url);
        yield return request.Send();
        var texture = request.IsSuccess ? request.Texture : null;
        if (texture == null)
        {
            // The reply body is added to the log for a protocol error, where the server did
            // answer; other failures log the error text alone.
            Log.Error("[Side] " + (request.Error ?? "no picture") + ": " + (request.Result == HttpResult.ProtocolError ? request.Text : ""));
            yield break;
        }
        SideKit.SetPicture(DiamondImage, Sprite.FromTexture(texture));
    }
}

/// <summary>A panel with one request that asks the backend to add diamonds; the reply is only logged.</summary>
public sealed class DiamondScript : Behaviour
{
    public static DiamondScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<DiamondScript?> instanceSlot = new();
    public GameObject? SafePanel;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void ShowDiamondUI() => LobbyView.SetActive(SafePanel, true);
    public void CloseDiamondUI() => LobbyView.SetActive(SafePanel, false);

    public void AddDiamonds()
    {
        // The form needs the signed-in player's id, so without a sign-in nothing is posted.
        if (!TarvelGlobals.IsAuthenticated)
        {
            Log.Warn("[Auth] Diamond request blocked before login.");
            return;
        }
        var form = new AddDiamondForm { user_id = TarvelGlobals.PlayerId };
        SidePost.Send(this, Constants.AddDiamondURL, form, (text, ok) => Log.Info("[Side] " + (ok ? text : "Something went wrong")), "Add diamonds");
    }
}

/// <summary>The four panels that only open and close.</summary>
public sealed class AgentScript : Behaviour
{
    public static AgentScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<AgentScript?> instanceSlot = new();
    public GameObject? SafePanel;
    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }
    /// <summary>
    /// Opens this class's own SafePanel, not the diamond offer, whatever the name suggests;
    /// CloseAgentUI is its counterpart.
    /// </summary>
    public void ShowDiamondUI() => LobbyView.SetActive(SafePanel, true);
    public void CloseAgentUI() => LobbyView.SetActive(SafePanel, false);
}

public sealed class MailScript : Behaviour
{
    public static MailScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<MailScript?> instanceSlot = new();
    public GameObject? MailPanel;
    protected override void Awake() => Instance = this;
    /// <summary>
    /// Gives up the slot only while this object still holds it, so the late destruction of an old
    /// mail panel leaves a newer one reachable.
    /// </summary>
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }
    public void ShowMailUI() => LobbyView.SetActive(MailPanel, true);
    public void CloseMailUI() => LobbyView.SetActive(MailPanel, false);
}

public sealed class NoticeScript : Behaviour
{
    /// <summary>
    /// Filled in Awake, so it is null until a notice panel has woken and again after the holder is
    /// destroyed; callers must allow for that.
    /// </summary>
    public static NoticeScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<NoticeScript?> instanceSlot = new();
    public GameObject? NoticePanel;
    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }
    public void ShowNoticeUI() => LobbyView.SetActive(NoticePanel, true);
    public void CloseNoticeUI() => LobbyView.SetActive(NoticePanel, false);
}

public sealed class SupportScript : Behaviour
{
    public static SupportScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<SupportScript?> instanceSlot = new();
    public GameObject? SupportPanel;
    protected override void Awake() => Instance = this;
    /// <summary>
    /// The same ownership rule as in the other panels: a support panel that has been replaced
    /// leaves its successor's reference alone.
    /// </summary>
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }
    public void ShowSupportUI() => LobbyView.SetActive(SupportPanel, true);
    public void CloseSupportUI() => LobbyView.SetActive(SupportPanel, false);
}
