/*
 * Sets up a stand-alone scene for the account panel and signs a development player in over HTTP.
 * The scene builder first provides the wallet, socket session and transport that account requests
 * rely on, then builds the panel and adds the sign-in behaviour. That behaviour posts the login,
 * stores the token, hands the returned coins to the wallet and last messages the socket session.
 * Account requests poll for an authenticated session, so the panel can be built before the login
 * finishes.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Lobby;
using Tarvel.Networking;

namespace Tarvel.Account;

/// <summary>
/// Development scene "AccountDev": the account panel over the casino backdrop, signed in as the
/// development player when no token is stored (TARVEL_DEV_PLAYER / TARVEL_DEV_PASSWORD, by default
/// the local server's demo player).
/// </summary>
public static class AccountDevScene
{
    public const string SceneName = "AccountDev";

    [SceneBuilder(SceneName)]
    public static void Build(Scene scene)
    {
        CasinoBackdrop.Build();
        CasinoBackdrop.Title("TARVEL", new System.Numerics.Vector3(0, 2.9f, 0), 0.8f);
        if (!BalanceService.Instance.IsAlive()) BalanceService.Install();
        TarvelSocketSession.EnsureCreated();
        // A transport is created only when none resolves and no object of that name exists, so
        // building the scene again does not add a second one beside the instance kept across scene
        // loads.
        if (SocketIOComponent.Resolve() == null && !GameObject.FindAnywhere(SocketIOComponent.ObjectName).IsAlive())
        {
            var holder = new GameObject(SocketIOComponent.ObjectName);
            holder.AddComponent<SocketIOComponent>();
            EngineObject.DontDestroyOnLoad(holder);
        }
        var panel = AccountPanel.Build();
        new GameObject("AccountDevSignIn").AddComponent<AccountDevSignIn>();
        // TARVEL_DEV_TAB opens another tab (1 receivables, 2 transferables, 3 password, 4 PIN).
        switch (Environment.GetEnvironmentVariable("TARVEL_DEV_TAB"))
        {
            case "1": panel.OnClickReceivablesScreen(); break;
            case "2": panel.OnClickTransferablesScreen(); break;
            case "3": panel.OnClickChangePasswordScreen(); break;
            case "4": panel.OnClickChangePinScreen(); break;
        }
    }
}

/// <summary>Signs the development player in once when no token is stored.</summary>
public sealed class AccountDevSignIn : Behaviour
{
    protected override void Start()
    {
        if (!string.IsNullOrWhiteSpace(TarvelGlobals.AuthToken)) return;
        StartRoutine(SignIn());
    }

    private IEnumerator SignIn()
    {
        string player = Environment.GetEnvironmentVariable("TARVEL_DEV_PLAYER") ?? "10000001";
        string password = Environment.GetEnvironmentVariable("TARVEL_DEV_PASSWORD") ?? "demo1234";
        var body = new JsonObject { ["email"] = player, ["password"] = password, ["device_id"] = "account-dev" };
        using var request = HttpRequest.PostJson(TarvelGlobals.ApiBaseUrl + "/auth/login", Json.Write(body));
        yield return request.Send();
        var reply = Json.ParseObject(request.Text);
        // A success status is not enough: a body that is no JSON object, or a missing or empty
        // token, also ends here before anything is stored.
        if (!request.IsSuccess || reply == null || !reply.TryGetString("token", out var token) || token.Length == 0)
        {
            Log.Warn("[Account] Development sign-in failed: HTTP " + request.StatusCode);
            yield break;
        }
        PlayerPrefs.SetString("auth_token", token);
        PlayerPrefs.SetString("email", player);
        PlayerPrefs.Save();
        // Coins are optional: without a numeric data.coins the wallet is left alone and the
        // sign-in still completes.
        if (reply.Path("data", "coins").TryGetDouble(out double coins))
            BalanceService.Instance?.ApplyAuthoritativeBalance(coins, BalanceWriteSource.Login, -1);
        GameObject.SendMessageTo(TarvelSocketSession.ObjectName, "RefreshAuthentication");
        Log.Info("[Account] Development player " + player + " signed in.");
    }
}
