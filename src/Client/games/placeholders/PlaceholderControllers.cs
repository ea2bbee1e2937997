// "access" keeps the lower-case name the scenes' component carries.
#pragma warning disable CS8981
using Tarvel.Engine;

namespace Tarvel.Games.Placeholders.Runtime;

// The placeholder games have no game behind them: each controller only names the text objects its scene shows the
// balance in and the ones it zeroes; the base does the rest (the first fill, Escape and the exit tap).

public sealed class CorvaldoScript : RecoveredLegacyVisualController
{
    protected override IReadOnlyList<string> BalanceFieldNames => ["ScoreTxt"];
    protected override IReadOnlyList<string> ZeroValueFieldNames => ["BetTxt", "WinnerTxt"];
}

public sealed class Checker : RecoveredLegacyVisualController
{
    protected override IReadOnlyList<string> BalanceFieldNames => ["ScoreData"];
    protected override IReadOnlyList<string> ZeroValueFieldNames => ["WinnerData", "DupBonusData"];
}

public sealed class Mirtanza : RecoveredLegacyVisualController
{
    protected override IReadOnlyList<string> BalanceFieldNames => ["Score"];
    protected override IReadOnlyList<string> ZeroValueFieldNames => ["Bet"];
}

public sealed class Bolvengo : RecoveredLegacyVisualController
{
    protected override IReadOnlyList<string> BalanceFieldNames => ["ScorePoints"];
    protected override IReadOnlyList<string> ZeroValueFieldNames => ["BetPoints", "DupBonus"];
}

public sealed class Traskel : RecoveredLegacyVisualController
{
    protected override IReadOnlyList<string> BalanceFieldNames => ["CreditValue"];
    protected override IReadOnlyList<string> ZeroValueFieldNames => ["BetValue"];
}

public sealed class KenoScript : RecoveredLegacyVisualController
{
    protected override IReadOnlyList<string> BalanceFieldNames => ["Score"];
    protected override IReadOnlyList<string> ZeroValueFieldNames => ["BetAmount", "GlobalBonus", "WiningPoints"];
}

public sealed class PlimsaScript : RecoveredLegacyVisualController
{
    protected override IReadOnlyList<string> BalanceFieldNames => ["ScoreText"];
    protected override IReadOnlyList<string> ZeroValueFieldNames => ["BetText"];
}

public sealed class Orendal : RecoveredLegacyVisualController
{
    protected override IReadOnlyList<string> BalanceFieldNames => ["ScoreText"];
    protected override IReadOnlyList<string> ZeroValueFieldNames =>
        ["WinnerText", "DupBonusText", "Bet1", "Bet2", "Bet3", "Bet4", "Bet5", "Bet6", "Bet7", "Bet8"];
}

/// <summary>A test component some scenes carry; nothing calls it.</summary>
public sealed class access : Behaviour
{
    public void callhere() => Log.Info("[access] callhere");
}
