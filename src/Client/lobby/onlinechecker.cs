// The record and type names are the ones the backend and the other screens use.
#pragma warning disable CS8981
using System.Collections;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Lobby;

/// <summary>
/// Asks the backend every 10 s (after the previous reply) whether the player is still signed in on
/// this device, and quits the app when the answer's "status" is 204. One loop per app: a new
/// sign-in restarts it; it ends with its session (sign-out, or a forced return that deleted the
/// token), and a reply that belongs to an earlier loop or an ended session is dropped.
/// </summary>
public sealed class onlinechecker : Behaviour
{
    public const string ObjectName = "onlinechecker";
    internal const float IntervalSeconds = 10f;

    /// <summary>The reply record: one integer member.</summary>
    public sealed class checker
    {
        public int status;
    }

    public static onlinechecker? instant { get => instantSlot.Value; private set => instantSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<onlinechecker?> instantSlot = new();

    public string playerid = "";
    public string deviceid = "";
    public readonly string checkplayer = TarvelGlobals.ApiBaseUrl + "/auth/checklogin";

    private Routine? loop;
    // The token of the sign-in this loop checks. The check belongs to that session: once the stored
    // token is gone (sign-out, a forced return to sign-in) or replaced, the loop ends without posting,
    // so a revoked token is never sent and its 204 never quits the app from the sign-in screen.
    private string loopToken = "";
    private long generation;

    /// <summary>True while a polling loop runs.</summary>
    public bool IsPolling => loop is { IsDone: false };

    /// <summary>The live poller, made (and kept across scenes) when the scene has none.</summary>
    public static onlinechecker EnsureInstance()
    {
        if (instant.IsAlive()) return instant!;
        Log.Warn("[OnlineCheck] No online-check object in the scene; creating one.");
        var go = new GameObject(ObjectName);
        var poller = go.AddComponent<onlinechecker>();
        instant = poller;
        return poller;
    }

    protected override void Awake()
    {
        if (instant.IsAlive() && !ReferenceEquals(instant, this))
        {
            // The app keeps one poller, so there is never a second loop.
            Destroy(GameObject);
            return;
        }
        instant = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instant, this)) instant = null;
    }

    /// <summary>Starts the loop for this player and device, replacing any earlier one.</summary>
    public void storedata(string player, string device)
    {
        playerid = player ?? "";
        deviceid = device ?? "";
        StopPolling();
        loopToken = TarvelGlobals.AuthToken;
        long mine = ++generation;
        loop = StartRoutine(Poll(mine));
    }

    /// <summary>Ends the loop (sign-out); a reply still on its way is ignored.</summary>
    public void StopPolling()
    {
        generation++;
        loopToken = "";
        var running = loop;
        loop = null;
        if (running is { IsDone: false }) StopRoutine(running);
    }

    /// <summary>The session this loop was started for is still the stored one.</summary>
    private bool SessionLive =>
        loopToken.Length > 0 && string.Equals(TarvelGlobals.AuthToken, loopToken, StringComparison.Ordinal);

    private IEnumerator Poll(long mine)
    {
        string device = deviceid;
        while (mine == generation)
        {
            if (!SessionLive)
            {
                EndWithSession();
                yield break;
            }
            string player = playerid;
            using (var request = HttpRequest.PostForm(checkplayer, ("email", player), ("device_id", device)).WithBearer(loopToken))
            {
                bool timedOut = false;
                yield return LobbyHttp.SendAndWait(request, t => timedOut = t);
                if (mine != generation) yield break;
                if (!SessionLive)
                {
                    // The session ended while the check was on its way: its answer no longer concerns anyone here.
                    EndWithSession();
                    yield break;
                }
                if (timedOut || !request.IsSuccess)
                {
                    // Every 10 s while the server is down: the first failure, then a count a minute.
                    Log.Damped(LogLevel.Error, "[OnlineCheck] check failed", "[OnlineCheck] " + LobbyHttp.ErrorText(request, timedOut));
                    Log.Damped(LogLevel.Error, "[OnlineCheck] failure note", "[OnlineCheck] this was a faliure");
                }
                else
                {
                    var body = Json.ParseObject(request.Text);
                    if (body == null || !body.TryGetInt32("status", out int status))
                        Log.Warn("[OnlineCheck] The check reply has no integer status; checking again later.");
                    else if (status == 204 && string.Equals(player, playerid, StringComparison.Ordinal))
                    {
                        Log.Info("[OnlineCheck] the player has left the game");
                        Application.Quit();
                        yield break;
                    }
                }
            }
            yield return new WaitForSeconds(IntervalSeconds);
        }
    }

    private void EndWithSession()
    {
        Log.Info("[OnlineCheck] The session ended; the online check stops.");
        generation++;
        loopToken = "";
        loop = null;
    }
}
