using System.Collections;
using LobbyScripts;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Session;

namespace Tarvel.Lobby.Side;

/// <summary>
/// Where the side screens send their requests. Each is a setting: tests and other backends replace
/// them, and an empty one makes its screen say it has no server instead of sending anything.
/// </summary>
public static class SideAddresses
{
    public const string PasswordResetPath = "/Backend_code/pindra/WebServices/forgotPassword";
    public const string PasswordResetEnvironment = "TARVEL_PASSWORD_RESET_URL";
    public const string DefaultPasswordResetUrl = "https://accounts.tarvel.app" + PasswordResetPath;

    // What was set over the defaults, per engine.
    private sealed record Overrides(string? Profile = null, string? Rank = null, string? Safe = null, string? Shop = null,
        string? OfferCheck = null, string? OfferList = null, string? PasswordReset = null, string? PaymentBase = null, string? ShareLink = null);
    private static readonly Tarvel.Engine.EngineLocal<Overrides> set = new(new Overrides());
    private static Overrides O { get => set.Value; set => set.Value = value; }

    public static string Profile { get => O.Profile ?? Constants.MAINURL + "/user/profile/update"; set => O = O with { Profile = value }; }
    public static string Rank { get => O.Rank ?? Constants.MAINURL + "/user/rank"; set => O = O with { Rank = value }; }
    public static string Safe { get => O.Safe ?? Constants.MAINURL + "/user/safe"; set => O = O with { Safe = value }; }
    public static string Shop { get => O.Shop ?? Constants.MAINURL + "/user/shop/order"; set => O = O with { Shop = value }; }
    public static string SignUp => Constants.MAINURL + "/auth/signUp";
    public static string DiamondOfferCheck { get => O.OfferCheck ?? Constants.MAINURL + "/user/diamond/offer/check"; set => O = O with { OfferCheck = value }; }
    public static string DiamondOfferList { get => O.OfferList ?? Constants.MAINURL + "/user/diamond/offers"; set => O = O with { OfferList = value }; }

    /// <summary>The page the shop opens to pay; no payment page is settled, so it is empty unless set.</summary>
    public static string PaymentBase { get => O.PaymentBase ?? ""; set => O = O with { PaymentBase = value }; }

    /// <summary>The download link the referral text carries.</summary>
    public static string ShareLink { get => O.ShareLink ?? "https://tarvel.app/download"; set => O = O with { ShareLink = value }; }

    /// <summary>
    /// The password-reset endpoint lives on a host of its own. Set it, or give it in the environment;
    /// against a local game server (a loopback backend) the server's own reset path is used.
    /// </summary>
    public static string PasswordReset
    {
        get
        {
            if (O.PasswordReset is { } passwordReset) return passwordReset;
            string? env = Environment.GetEnvironmentVariable(PasswordResetEnvironment);
            if (!string.IsNullOrWhiteSpace(env)) return env.Trim();
            if (Uri.TryCreate(TarvelGlobals.GatewayUrl, UriKind.Absolute, out var gateway) && NetPolicy.IsLoopbackHost(gateway.Host))
                return gateway.GetLeftPart(UriPartial.Authority) + PasswordResetPath;
            return DefaultPasswordResetUrl;
        }
        set => O = O with { PasswordReset = value };
    }

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset() => O = new Overrides();

    /// <summary>An address the reset form may post a password to: https, or http on loopback only.</summary>
    public static bool IsSecureAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && NetPolicy.IsLoopbackHost(uri.Host)));
}

/// <summary>
/// The side screens' JSON POST: the stored access token goes along as a bearer token (the server
/// takes the player from it), one 15 s time-out, and the reply text handed to the screen's handler
/// on the main thread. The handler never runs once its screen is gone.
/// </summary>
public static class SidePost
{
    /// <summary>Every request a side screen sends: address and body (tests and diagnostics; never holds the token).</summary>
    public static event Action<string, string>? Sent { add => sent.Value += value; remove => sent.Value -= value; }
    private static readonly Tarvel.Engine.EngineLocal<Action<string, string>?> sent = new();

    // The requests still out, by screen, kind and body: a second press of the same button before the answer (a
    // double click) would send the same form again, and its answer (a spent reset code, a mobile number now taken)
    // would contradict the first's. A different form (another amount) still goes.
    private static readonly Tarvel.Engine.EngineLocal<HashSet<(Behaviour Owner, string What, string Body)>> outstanding = new(() => []);

    /// <summary>
    /// Starts the request on <paramref name="owner"/>; false (and nothing sent) when the address is empty. While the
    /// same request of the same screen is unanswered, it is not sent again (true: the one out stands for it).
    /// </summary>
    public static bool Send<T>(Behaviour owner, string url, T form, Action<string, bool> onReply, string what)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warn("[Side] " + what + ": no server address is set; nothing sent.");
            return false;
        }
        string json = Json.Serialize(form);
        if (!outstanding.Value.Add((owner, what, json)))
        {
            Log.Info("[Side] " + what + ": the same request is still unanswered; the press is ignored.");
            return true;
        }
        // The request runs on the scene's runner, not on the panel: closing a panel right after a
        // request (the shop does) must not cut it short. A scene change still ends it.
        var runner = SideRequestRunner.ForActiveScene();
        // A routine the runner could not start never reaches its end, which would keep the button dead.
        if (runner.StartRoutine(Run(runner, owner, url, json, onReply, what)).IsDone) outstanding.Value.Remove((owner, what, json));
        return true;
    }

    private static IEnumerator Run(SideRequestRunner runner, Behaviour owner, string url, string json, Action<string, bool> onReply, string what)
    {
        runner.RunningRequests++;
        var body = Exchange(owner, url, json, onReply, what);
        try
        {
            while (body.MoveNext()) yield return body.Current;
        }
        finally
        {
            // Disposing the exchange aborts a request still out when the scene goes.
            (body as IDisposable)?.Dispose();
            runner.RunningRequests--;
            outstanding.Value.Remove((owner, what, json));
        }
    }

    private static IEnumerator Exchange(Behaviour owner, string url, string json, Action<string, bool> onReply, string what)
    {
        using var request = HttpRequest.PostJson(url, json).WithStoredBearer();
        sent.Value?.Invoke(url, json);
        bool timedOut = false;
        yield return LobbyHttp.SendAndWait(request, t => timedOut = t);
        if (timedOut || request.Result is HttpResult.ConnectionError or HttpResult.Aborted)
        {
            string error = LobbyHttp.ErrorText(request, timedOut);
            Log.Warn("[Side] " + what + " failed: " + error);
            AndroidToastMsg.ShowAndroidToastMessage("Could not reach the server");
            Deliver(owner, onReply, error, false, what);
            yield break;
        }
        // An error status still carries the server's reply, which the screen reads.
        Deliver(owner, onReply, request.Text, request.IsSuccess, what);
    }

    private static void Deliver(Behaviour owner, Action<string, bool> onReply, string text, bool ok, string what)
    {
        if (!owner.IsAlive()) return;
        try
        {
            onReply(text, ok);
        }
        catch (Exception ex)
        {
            Log.Error("[Side] " + what + " reply handler threw " + ex.GetType().Name + ": " + ex.Message);
        }
    }
}

/// <summary>Runs the side screens' requests of one scene.</summary>
public sealed class SideRequestRunner : Behaviour
{
    public const string ObjectName = "SideRequests";

    /// <summary>Requests sent and not yet handled.</summary>
    public int RunningRequests { get; internal set; }

    public static SideRequestRunner ForActiveScene()
    {
        var scene = SceneManager.GetActiveScene();
        foreach (var root in scene.GetRootGameObjects())
            if (root.Name == ObjectName && root.ActiveSelf && root.GetComponent<SideRequestRunner>() is { } found && found.IsAlive()) return found;
        return new GameObject(ObjectName).AddComponent<SideRequestRunner>();
    }
}

/// <summary>Reads the older reply envelope {"response":{...}}; null (and a log line) when the text is no JSON object.</summary>
internal static class SideReply
{
    public static System.Text.Json.Nodes.JsonObject? Response(string? text, string what)
    {
        var root = Json.ParseObject(text ?? "");
        if (root == null)
        {
            Log.Error("[Side] " + what + " reply is not a JSON object.");
            return null;
        }
        return root.Member("response") as System.Text.Json.Nodes.JsonObject ?? new System.Text.Json.Nodes.JsonObject();
    }

    public static bool Status(System.Text.Json.Nodes.JsonObject response) => response.GetBool("status", false);
}
