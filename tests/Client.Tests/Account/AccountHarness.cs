/*
 * Starts a local server with a headless client for one test, drives the account screens as A, and
 * reads back what the server holds. StartAsync is the way in: it builds the session first, then
 * the wallet state, B's token and the panel, which later calls rely on. The client moves when S
 * pumps frames, so a change made through a screen or by B shows up after a pump or a WaitFor.
 * DisposeAsync has to run at the end, because the wallet, the lobby hooks and the globals are
 * static and would carry over into the next test.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Accountscript;
using Tarvel.Account;
using Tarvel.Client.Tests.Session;
using Tarvel.Engine;

namespace Tarvel.Client.Tests.Account;

/// <summary>
/// Player A (10000001) signed in in a headless client with the wallet and the account panel built;
/// player B (10000002) acts straight over REST with its own token, as a second app would.
/// </summary>
public sealed class AccountHarness : IAsyncDisposable
{
    public const string A = "10000001";
    public const string B = "10000002";
    public const string PinA = "1234";
    public const string PinB = "5678";

    private AccountHarness(SessionHarness session) => S = session;

    public SessionHarness S { get; }
    /// <summary>
    /// Stays null when StartAsync was told not to build the panel, so the tab properties and the
    /// send helpers then throw.
    /// </summary>
    public MyAccountScript Panel { get; private set; } = null!;
    public string TokenB { get; private set; } = "";
    public string TokenA => PlayerPrefs.GetString("auth_token", "");

    /// <summary>
    /// B's token comes straight from the server's account store, so B is ready even when A is left
    /// signed out with authenticate false.
    /// </summary>
    public static async Task<AccountHarness> StartAsync(bool buildPanel = true, bool authenticate = true)
    {
        var session = await SessionHarness.StartAsync("02_MainLobby", wallet: true);
        var h = new AccountHarness(session);
        if (authenticate)
        {
            await session.AuthenticateAsync();
            // Waits out a running refresh too, so the wallet's own start-up traffic is over before
            // the panel is built and a test begins.
            h.WaitFor(() => BalanceService.Instance!.IsReady && !BalanceService.Instance.IsRefreshing);
        }
        var login = session.Server.Accounts.Login(B, "demo5678", "device-b");
        Assert.True(login.Ok, login.Message);
        h.TokenB = login.Token!;
        if (buildPanel) h.Panel = AccountPanel.Build();
        session.Pump();
        return h;
    }

    public void WaitFor(Func<bool> condition, string what = "condition", int timeoutMs = 15000) =>
        Assert.True(S.PumpUntil(condition, timeoutMs), what + " not reached");

    /// <summary>
    /// The store counts in hundredths: 5500 reads as 55.0. A player without a balance reads as 0.
    /// </summary>
    public double ServerBalance(string player) => (S.Server.Store.GetBalance(player) ?? 0) / 100.0;

    public IReadOnlyList<Tarvel.Server.Store.LedgerEntry> Ledger(string player) => S.Server.Store.GetLedger(player);

    /// <summary>Player B (or A with <paramref name="token"/>) calls a transfer endpoint directly.</summary>
    public async Task<JsonObject> RestAsync(string path, string token, params (string, string)[] form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/user/transfers/" + path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var response = await S.Http.SendAsync(request);
        // The HTTP status is not checked here; callers judge the "status" field in the body. A
        // reply that is not a JSON object throws.
        return (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    /// <summary>B sends points to A; returns the transfer id.</summary>
    public async Task<string> BSendsToA(int points)
    {
        var reply = await RestAsync("send", TokenB, ("receiverId", "QZ" + A), ("points", points.ToString()), ("pin", PinB));
        Assert.Equal(200, (int)reply["status"]!);
        return (string)reply["data"]!["transfer"]!["id"]!;
    }

    public PointTransferScreen SendTab => Panel.PointTransferScreen!.GetComponent<PointTransferScreen>()!;
    public ReceivableScreen IncomingTab => Panel.ReceivablesScreen!.GetComponent<ReceivableScreen>()!;
    public TransferablesScreen OutgoingTab => Panel.TransferablesScreen!.GetComponent<TransferablesScreen>()!;
    public ChangePinScreen PinTab => Panel.ChangePinScreen!.GetComponent<ChangePinScreen>()!;
    public ChangePasswordScreen PasswordTab => Panel.ChangePasswordScreen!.GetComponent<ChangePasswordScreen>()!;

    /// <summary>
    /// Reads as empty while the message object is hidden, so text left over in a hidden label does
    /// not count as a message.
    /// </summary>
    public string SendMessage => SendTab.errorMessageText!.GameObject.ActiveSelf ? SendTab.errorMessageText.Text : "";

    public void FillSend(string receiver, string amount, string pin)
    {
        SendTab.toAccountInputField!.Text = receiver;
        SendTab.amountInputField!.Text = amount;
        SendTab.pwdInputField!.Text = pin;
    }

    /// <summary>Presses OK and waits for the send to end.</summary>
    public string Send(string receiver, string amount, string pin)
    {
        FillSend(receiver, amount, pin);
        SendTab.okBtn!.Press();
        WaitFor(() => SendTab.isTransationFinished, "the send to end");
        S.Pump();
        return SendMessage;
    }

    /// <summary>
    /// Counts over the whole recorded traffic, so take a count beforehand and compare against it.
    /// </summary>
    public int HttpCount(string pathPart) =>
        S.Test.Traffic().Count(e => e.Kind == "http" && e.Text.Contains(pathPart, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        Com.Kolvix.Frontend.Data.Constant.IsSelectAll = false;
        AccountLobbyLink.ApplyBalance = null;
        AccountLobbyLink.RefreshButton = null;
        AccountLobbyLink.ShowHomeUI = null;
        // Goes while the session still exists; the static reference to it is forgotten after the
        // session is gone.
        if (BalanceService.Instance.IsAlive()) EngineObject.DestroyImmediate(BalanceService.Instance!.GameObject);
        await S.DisposeAsync();
        BalanceService.ForgetInstanceForTests();
        TarvelGlobals.ResetForTests();
    }
}
