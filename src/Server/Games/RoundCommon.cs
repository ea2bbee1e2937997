using System.Text.Json.Nodes;
using Tarvel.Server.Store;

namespace Tarvel.Server.Games;

/// <summary>Pieces every round-based table answers the same way, kept in one place so the games cannot drift apart
/// on the fields and replies the client reads for all of them.</summary>
public static class RoundCommon
{
    /// <summary>The start of a state push: the round, its phase and the phase's timing on the server's clock.</summary>
    public static JsonObject PhaseState(string roundId, string phase, long phaseStartedAt, long phaseDeadline, long nowMs) => new()
    {
        ["roundId"] = roundId,
        ["phase"] = phase,
        ["phaseStartedAtMs"] = phaseStartedAt,
        ["phaseDeadlineMs"] = phaseDeadline,
        ["phaseDurationMs"] = phaseDeadline - phaseStartedAt,
        ["serverTimeMs"] = nowMs,
    };

    /// <summary>"take": moves the player's held wins into the balance.</summary>
    public static CommandResult Take(GameWallet wallet, GameCommand command)
    {
        var take = wallet.Take(command.PlayerId, command.RequestId);
        if (take.Outcome == MoneyOutcome.NothingToTake) return CommandResult.Fail(409, "NOTHING_TO_TAKE", "There is no win to take");
        if (!take.Succeeded) return CommandResult.Fail(409, "TAKE_REJECTED", "The win could not be taken");
        var payload = new JsonObject
        {
            ["amount"] = Money.ToPoints(take.Entry?.AmountMinor ?? 0),
            ["balance"] = Money.ToPoints(take.BalanceMinor),
            ["roundIds"] = take.Entry?.RoundId ?? "",
        };
        return CommandResult.Ok("take:result", payload, pushState: true);
    }
}
