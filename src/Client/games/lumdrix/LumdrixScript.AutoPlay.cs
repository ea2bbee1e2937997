using Tarvel.Engine;
using Tarvel.Engine.Diagnostics;
using Tarvel.Session;

namespace Tarvel.Games.Lumdrix.Runtime;

// The phases the perf log reports ("betting" while the reels stand, "reveal" while they spin), and the development aid
// that plays by itself for the window bench: 8 s standing, then 8 s of spins one after another (wins taken at once).
public sealed partial class LumdrixScript
{
    public const float AutoPlayStretchSeconds = 8f;

    private bool autoPlaySpinning;
    private float autoPlayStretchStartedAt;

    private static void ReportPhase(string phase)
    {
        // Under the aid the stretches name the phase, so a run of spins reads as one.
        if (!DevAutoPlay.Enabled) PerfNotes.Phase = phase;
    }

    private void AutoPlay()
    {
        if (!DevAutoPlay.Enabled || !registered || commandPending || revealRoutine != null || takeTransferActive) return;
        float now = Time.RealtimeSinceStartup;
        if (now - autoPlayStretchStartedAt >= AutoPlayStretchSeconds)
        {
            autoPlaySpinning = !autoPlaySpinning;
            autoPlayStretchStartedAt = now;
            PerfNotes.Phase = autoPlaySpinning ? "reveal" : "betting";
        }
        if (!autoPlaySpinning || BalanceService.Instance is not { IsReady: true }) return;
        if (playStatus == "pending-win" && pendingWin > 0)
        {
            TakeWin();
            return;
        }
        if (TotalBet < MinimumTotalBet) CycleAllActiveLines();
        StartSpin();
    }
}
