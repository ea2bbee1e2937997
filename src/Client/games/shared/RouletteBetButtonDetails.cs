using Tarvel.Engine;

namespace Tarvel.Games.Runtime;

/// <summary>Marks a roulette board cell that takes its own presses: a table's name-driven tap handling leaves a press
/// that lands on it to the cell.</summary>
public sealed class RouletteBetButtonDetails : Behaviour
{
}
