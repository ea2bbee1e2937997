using System.Collections;
using System.Globalization;
using Tarvel.Engine;
using Tarvel.Session;

public sealed partial class BalanceService
{
    /// <summary>
    /// Starts an authoritative refresh, restarts a running one (scene activation, or one stuck
    /// beyond 20 s) or joins it. The handle ends when the refresh it started or joined has ended.
    /// </summary>
    public Routine Refresh(string? reason)
    {
        MainThread.Check(nameof(Refresh));
        if (refreshInProgress)
        {
            if (!string.IsNullOrEmpty(reason) && reason.StartsWith("scene-activation", StringComparison.Ordinal))
            {
                Log.Info("[BalanceService] Restarting wallet refresh for new scene.");
                StopActiveRefresh();
            }
            else if (Time.RealtimeSinceStartup - refreshStartedAt > StaleRefreshSeconds)
            {
                Log.Warn("[BalanceService] Recovering stale wallet refresh.");
                StopActiveRefresh();
                state = BalanceState.Unknown;
                Publish("stale-refresh-recovered");
            }
            else
            {
                return StartRoutine(WaitForRefreshEnd());
            }
        }
        return StartRefreshRoutine(reason);
    }

    private Routine StartRefreshRoutine(string? reason)
    {
        var routine = StartRoutine(RefreshRoutine(reason));
        // The first step runs inside StartRoutine; only a routine still going is the running one.
        activeRefreshRoutine = routine.IsDone ? null : routine;
        return routine;
    }

    private void RestartRefresh(string reason)
    {
        StopActiveRefresh();
        StartRefreshRoutine(reason);
    }

    private IEnumerator WaitForRefreshEnd()
    {
        while (refreshInProgress) yield return null;
    }

    /// <summary>Stops the running refresh: its request is aborted and released, its waiters resume.</summary>
    private void StopActiveRefresh()
    {
        var routine = activeRefreshRoutine;
        activeRefreshRoutine = null;
        refreshInProgress = false;
        refreshTicket++;
        AbortActiveRequest();
        if (routine != null && !routine.IsDone) StopRoutine(routine);
    }

    private void AbortActiveRequest()
    {
        var request = activeRequest;
        activeRequest = null;
        request?.Dispose();
    }

    private IEnumerator RefreshRoutine(string? reason)
    {
        if (refreshInProgress) yield break;
        refreshInProgress = true;
        // A handler called from Publish may stop this refresh before StartRoutine returns;
        // the ticket tells this body that it no longer owns the refresh.
        long ticket = ++refreshTicket;
        refreshStartedAt = Time.RealtimeSinceStartup;
        // A background refresh over an amount already read keeps it usable: marking the wallet
        // not ready for the length of every 5 s refresh refused the bets tapped in that window.
        if (state != BalanceState.Ready) state = BalanceState.Refreshing;
        long generation = ++requestGeneration;
        Publish(string.IsNullOrEmpty(reason) ? "refresh" : reason);
        if (ticket != refreshTicket) yield break;

        string token = TarvelGlobals.AuthToken;
        if (string.IsNullOrWhiteSpace(token))
        {
            if (!tokenlessRefreshLogged) Log.Warn("[BalanceService] Wallet refresh skipped: saved auth token is empty.");
            tokenlessRefreshLogged = true;
            EndRefresh();
            state = BalanceState.Unknown;
            Publish("unauthenticated");
            yield break;
        }

        tokenlessRefreshLogged = false;
        // A backend still starting beside the first frames (the local server) is asked once it listens.
        while (StartupWork.Pending) yield return null;
        if (ticket != refreshTicket) yield break;

        var request = WalletRequest.PostEmptyJson(TarvelGlobals.ApiBaseUrl + "/compat/balance", token);
        activeRequest = request;
        float sentAt = Time.RealtimeSinceStartup;
        bool timedOut = false;
        try
        {
            while (!request.IsDone)
            {
                if (ticket != refreshTicket) yield break;
                // The time-out runs on the engine's real-time clock, like every other wallet timer.
                if (Time.RealtimeSinceStartup - sentAt >= RequestTimeoutSeconds)
                {
                    timedOut = true;
                    break;
                }
                yield return null;
            }
        }
        finally
        {
            // Reached on every ending, also when the routine is stopped while it waits.
            if (ReferenceEquals(activeRequest, request)) activeRequest = null;
            request.Dispose();
        }

        if (ticket != refreshTicket) yield break;
        if (generation != requestGeneration)
        {
            EndRefresh();
            yield break;
        }

        if (!timedOut && request.Succeeded)
        {
            if (TryReadBalance(request.Text, out double amount))
            {
                // Reading the reply may have published an identity; a write in that handler can make this reply stale.
                // Every 5 s: a changed balance is written at once, the same one again only as a count a minute.
                string line = "[BalanceService] Wallet refresh succeeded: " + amount.ToString(CultureInfo.InvariantCulture);
                Log.Damped(LogLevel.Info, line, line);
                EndRefresh();
                ApplyAuthoritativeBalance(amount, BalanceWriteSource.WalletRefresh, generation);
                yield break;
            }
            EndRefresh();
            if (generation != requestGeneration || refreshInProgress) yield break;
            state = authoritativeAmount > 0 ? BalanceState.Ready : BalanceState.Error;
            Publish("balance-missing");
            yield break;
        }

        int status = timedOut ? 0 : request.StatusCode;
        string error = timedOut ? "Request timeout" : request.Error;
        Log.Damped(LogLevel.Warn, "[BalanceService] wallet refresh failed: HTTP " + status.ToString(CultureInfo.InvariantCulture),
            string.Format(CultureInfo.InvariantCulture, "[BalanceService] Wallet refresh failed: HTTP {0}, {1}", status, Log.Redact(error)));
        EndRefresh();
        state = authoritativeAmount > 0 ? BalanceState.Ready : BalanceState.Error;
        Publish("refresh-failed");
    }

    private void EndRefresh()
    {
        refreshInProgress = false;
        activeRefreshRoutine = null;
    }
}
