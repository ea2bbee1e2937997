using System.Collections;
using Tarvel.Engine;

namespace Tarvel.Legacy.Shared;

/// <summary>
/// How an older table leaves its room: "onleaveRoom" goes out once the link is up, and the scene changes when the
/// server answers, routed by the game's two flags: its reload flag reloads the same scene, its thrown-out flag goes to
/// sign-in, otherwise the lobby. A resume reload does not wait for an answer that may never come (the link was down
/// while the app slept): after <see cref="ResumeReloadTimeoutSeconds"/> of real time it reloads by itself.
/// </summary>
public sealed class LegacyLeave
{
    public const float ResumeReloadTimeoutSeconds = 5f;
    public const string LoginScene = "01_Login", LobbyScene = "02_MainLobby";

    private readonly Behaviour owner;
    private readonly LegacyRoomLink link;
    private Routine? timeout;
    private bool sent;

    public LegacyLeave(Behaviour owner, LegacyRoomLink link)
    {
        this.owner = owner;
        this.link = link;
        link.ConnectionChanged += up =>
        {
            if (up && Requested && !sent && !Routed) Send();
        };
    }

    /// <summary>A leave was asked for (a second press asks nothing more).</summary>
    public bool Requested { get; private set; }

    /// <summary>The scene change was made.</summary>
    public bool Routed { get; private set; }

    /// <summary>The player was thrown out: the game's entry sequence must not go on.</summary>
    public bool EntryStopped { get; private set; }

    /// <summary>Raised with the scene about to be loaded, before it is (the table saves, gives stakes back).</summary>
    public event Action<string>? Routing;

    /// <summary>Leaves the room: "onleaveRoom" now, or as soon as the link is up again.</summary>
    public void Request()
    {
        MainThread.Check(nameof(Request));
        if (Requested || Routed) return;
        Requested = true;
        Send();
        if (PlayerPrefs.GetInt(link.Config.ReloadKey, 0) == 1 && owner.IsAlive())
            timeout = owner.StartRoutine(ReloadWithoutAnswer());
    }

    /// <summary>A resume: the same scene is loaded again once the server answers (or the time-out passes).</summary>
    public void RequestReload()
    {
        PlayerPrefs.SetInt(link.Config.ReloadKey, 1);
        Request();
    }

    /// <summary>The round the player left is over: only the session keys are cleared (the token with them), the
    /// entry sequence stops, and the answer goes to sign-in.</summary>
    public void ThrowOut()
    {
        MainThread.Check(nameof(ThrowOut));
        EntryStopped = true;
        TarvelGlobals.ClearPlayerForForcedReturn();
        PlayerPrefs.SetInt(link.Config.ThrownOutKey, 1);
        PlayerPrefs.Save();
        Log.Info(link.Config.LogPrefix + " Thrown out: the round left is over");
        Request();
    }

    /// <summary>The server answered "onleaveRoom": the scene changes now (an answer no leave asked for is ignored).</summary>
    public void Answered()
    {
        if (!Requested || Routed) return;
        Route();
    }

    /// <summary>The scene the flags choose now.</summary>
    public string Target(out bool reload)
    {
        reload = PlayerPrefs.GetInt(link.Config.ReloadKey, 0) == 1;
        if (reload) return SceneManager.GetActiveScene()?.Name ?? LobbyScene;
        return PlayerPrefs.GetInt(link.Config.ThrownOutKey, 0) != 0 ? LoginScene : LobbyScene;
    }

    private void Send()
    {
        if (link.Emit(LegacyRoomLink.LeaveEvent)) sent = true;
    }

    private IEnumerator ReloadWithoutAnswer()
    {
        yield return new WaitForSecondsRealtime(ResumeReloadTimeoutSeconds);
        if (Routed) yield break;
        Log.Warn(link.Config.LogPrefix + " No answer to onleaveRoom in " + ResumeReloadTimeoutSeconds + " s: reloading");
        Route();
    }

    private void Route()
    {
        Routed = true;
        if (timeout != null && owner.IsAlive()) owner.StopRoutine(timeout);
        timeout = null;
        string scene = Target(out bool reload);
        if (reload) PlayerPrefs.SetInt(link.Config.ReloadKey, 0);
        try
        {
            Routing?.Invoke(scene);
        }
        catch (Exception e)
        {
            Log.Error(link.Config.LogPrefix + " Leaving threw " + e.GetType().Name + ": " + e.Message);
        }
        Log.Info(link.Config.LogPrefix + " Leaving the room for " + scene);
        SceneManager.LoadScene(scene);
    }
}
