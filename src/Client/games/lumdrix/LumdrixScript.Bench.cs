using Tarvel.Engine.Diagnostics;

namespace Tarvel.Games.Lumdrix.Runtime;

// The phases the perf log reports: "betting" while the reels stand, "reveal" while they spin; and the window bench's
// player, which from its first move on spins one play after another (wins taken at once) under "reveal".
public sealed partial class LumdrixScript
{
    private bool playingForBench;

    private void ReportPhase(string phase)
    {
        // The bench's spins follow each other within a second: the stretch of them is one "reveal".
        if (!playingForBench) PerfNotes.Phase = phase;
    }

    /// <summary>One move of the window bench's player (called every second): take a win, else bet the minimum on
    /// every line and spin; nothing while a command, a reveal or a count-up runs.</summary>
    public void PlayForBench()
    {
        if (!playingForBench)
        {
            playingForBench = true;
            PerfNotes.Phase = "reveal";
        }
        if (!registered || commandPending || revealRoutine != null || takeTransferActive || BalanceService.Instance is not { IsReady: true }) return;
        if (playStatus == "pending-win" && pendingWin > 0)
        {
            TakeWin();
            return;
        }
        if (TotalBet < MinimumTotalBet) CycleAllActiveLines();
        StartSpin();
    }
}
