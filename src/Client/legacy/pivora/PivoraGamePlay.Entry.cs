using System.Collections;
using System.Globalization;
using Pivora.ServerStuff;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Legacy.Shared;

namespace Pivora.GamePlay;

// Entry on the first "OnCurrentTimer", the saved round, pause and resume, exit, quit and the throw-out.
public sealed partial class PivoraGamePlay
{
    public const string LobbyScene = "02_MainLobby";

    /// <summary>The first "OnCurrentTimer" of the visit: history, countdown, the inner wheel's face, the round count,
    /// the paused or closed round, and the table shown.</summary>
    public void OnCurrentTimer(string payload)
    {
        if (!Json.TryDeserialize<CurrentTimer>(payload, out var current) || current == null)
        {
            Log.Warn("[Pivora] Unreadable OnCurrentTimer dropped");
            return;
        }
        // A pause flag of an earlier session never judges this one: the first entry after a sign-in starts afresh.
        bool firstAfterSignIn = PlayerPrefs.GetString(PivoraPrefs.Started, "") == "true";
        bool paused = !firstAfterSignIn && PlayerPrefs.GetString(PivoraPrefs.Paused, "false") == "true";
        // Sign-in stores "pivoraround" as text: read as a number it is the default.
        int storedRound = PlayerPrefs.GetInt(PivoraPrefs.Round, 0);

        if (current.gametimer > 0) Tarvel.Engine.Diagnostics.PerfNotes.Phase = "betting";
        setinitialarray(current.previousWins, askWin: false);
        activeTimerRoutine?.Stop();
        Timer(current.gametimer);
        int[] faces = current.ImageGlobalArr ?? [];
        wheel?.initialimage(faces.Length > 0 ? faces[^1] : 3);
        if (Response != null) Response.roundcounttillnow = current.RoundCount;
        lastActiveRound = current.RoundCount;
        periodStartedAt = Time.TimeAsDouble;
        PlayerPrefs.SetInt(PivoraPrefs.ThrownOut, 0);
        if (paused && storedRound != current.RoundCount)
        {
            Log.Info("[Pivora] thrownout because roundcount did not match");
            throwout();
            return;
        }
        voprestoration(paused && storedRound == current.RoundCount);
        if (Response?.roundCount != null) Response.roundCount.Text = current.RoundCount.ToString(CultureInfo.InvariantCulture);
        turnonDisplay?.SetActive(false);
        cam?.SetActive(true);
        eventhandler?.SetActive(true);
        if (SceneManager.GetSceneByName(SceneName) is { IsLoaded: true } own) SceneManager.SetActiveScene(own);
        if (SceneManager.GetSceneByName(LobbyScene) is { IsLoaded: true } lobby && !ReferenceEquals(lobby, SceneManager.GetActiveScene())) SceneManager.UnloadSceneAsync(lobby);
    }

    /// <summary>The last ten results (zeros before them), the labels, the wheel set to the latest, and the win request.</summary>
    public void setinitialarray(List<int>? values) => setinitialarray(values, askWin: true);

    private void setinitialarray(List<int>? values, bool askWin)
    {
        if (values == null) return;
        var last = values.Where(v => v is >= 0 and <= 9).TakeLast(10).ToList();
        previousWinsdata = Enumerable.Repeat(0, 10 - last.Count).Concat(last).ToList();
        WriteHistory();
        wheel?.setfirst(previousWinsdata[^1]);
        if (askWin) StartRoutine(pivorawinresponse());
    }

    /// <summary>The round the player left: read once per sign-in from the save, the confirmed stakes of this round from
    /// the server, and the server's win.</summary>
    public void voprestoration(bool pausedInThisRound)
    {
        started = true;
        LegacySaves.ReadOncePerSignIn(PivoraPrefs.Started, () => savebinary.LoadPlayerpivora());
        int round = Response?.roundcounttillnow ?? 0;
        if ((withingame.confirmed && withingame.RoundCount == round) || pausedInThisRound)
        {
            Log.Info("[Pivora] The round's confirmed stakes are fetched again");
            isBetConfirmed = true;
            repeated = false;
            StartRoutine(previousdata());
            if (repeatBtn != null)
            {
                repeatBtn.interactable = false;
                StopBlinkOf(repeatBtn);
            }
            if (betOkBtn != null && betOkBtn.Shown)
            {
                betOkBtn.interactable = false;
                StopBlinkOf(betOkBtn);
            }
            canPlaceBet = false;
        }
        else
        {
            isBetConfirmed = false;
            if (betOkBtn != null) betOkBtn.interactable = StakeSum > 0;
            canPlaceBet = !isTimeUp;
        }
        // The only win offered is the server's: ask for it.
        StartRoutine(pivorawinresponse());
    }

    public void currentround()
    {
        withingame.confirmed = isBetConfirmed;
        withingame.pivorawinning = winnerAmount;
        withingame.RoundCount = Response?.roundcounttillnow ?? 0;
        for (int i = 0; i < 10; i++) withingame.pivora_previous[i] = betHolder[i];
    }

    public void storedata()
    {
        for (int i = 0; i < 10; i++) Pivoralast.pivoravalue[i] = withingame.pivora_previous[i];
        Pivoralast.winningAmount = withingame.pivorawinning;
        Save();
    }

    private static void Save()
    {
        // The save replaces its file in one step; a write that fails is logged and never stops the caller.
        try
        {
            savebinary.savefunctionpivora();
        }
        catch (Exception e)
        {
            Log.Error("[Pivora] The round could not be saved: " + e.Message);
        }
    }

    /// <summary>The exit (and the back key): unconfirmed stakes go back, the round is saved, the room is left; the
    /// server's answer takes the player to the lobby.</summary>
    public void close()
    {
        if (Response == null || Response.Leave.Requested) return;
        StopContinuousBetting();
        if (isBetConfirmed || winnerAmount > 0) currentround();
        if (!isBetConfirmed)
        {
            withingame.confirmed = false;
            if (StakeSum == 0 && !Stakes.AwaitingAnswer && spinnow) SendBets();
            Stakes.Release();
        }
        withingame.pivorawinning = winnerAmount;
        storedata();
        PlayerPrefs.SetString(PivoraPrefs.Paused, "false");
        PlayerPrefs.SetInt(PivoraPrefs.Round, Response.roundcounttillnow);
        PlayerPrefs.SetInt(PivoraPrefs.ThrownOut, 0);
        PlayerPrefs.SetInt(PivoraPrefs.Win, winnerAmount);
        Response.Leave.Request();
    }

    protected override void OnApplicationPause(bool pause)
    {
        isPause = pause;
        if (pause)
        {
            if (isBetConfirmed)
            {
                PlayerPrefs.SetString(PivoraPrefs.Paused, "true");
                currentround();
                if (totalBet > 0) storedata();
                else Save();
                PlayerPrefs.SetFloat(PivoraPrefs.TotalBet, totalBet);
                PlayerPrefs.SetInt(PivoraPrefs.Round, Response?.roundcounttillnow ?? 0);
            }
            PlayerPrefs.SetString(PivoraPrefs.LastPlayer, "pivora");
            PlayerPrefs.Save();
            return;
        }
        // Back from the background: the room is left and the scene comes again from its entry (by itself after 5 s
        // when the server's answer does not come).
        Response?.Leave.RequestReload();
    }

    protected override void OnApplicationQuit()
    {
        PlayerPrefs.SetString(PivoraPrefs.Winner, "0");
        PlayerPrefs.SetString(PivoraPrefs.Paused, "false");
        PlayerPrefs.SetFloat(PivoraPrefs.TotalBet, 0);
        PlayerPrefs.SetInt(PivoraPrefs.Closed, 0);
        if (totalBet > 0)
        {
            currentround();
            storedata();
        }
        if (LegacyPlayer.ServerId.Length > 0) StartRoutine(settingoffline());
    }

    public IEnumerator settingoffline()
    {
        yield return LegacyForms.SetPlayerOffline(_ => { });
    }

    /// <summary>A paused round that came back in another round: only the session's keys go, and the room is left for sign-in.</summary>
    public void throwout()
    {
        Stakes.Release();
        Response?.Leave.ThrowOut();
    }
}
