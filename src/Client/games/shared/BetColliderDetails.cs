using Tarvel.Engine;
using Tarvel.Engine.EventSystems;

namespace Tarvel.Games.Shared;

/// <summary>Marks a scene object that takes its own presses: a table's hit test leaves a press on it alone.</summary>
public interface ITakesOwnPress;

/// <summary>A table controller that takes presses on its bet cells by the cell's object name.</summary>
public interface IBetColliderReceiver
{
    /// <summary>A press landed on the collider of the cell <paramref name="cell"/>.</summary>
    void OnBetColliderPressed(GameObject cell);
}

/// <summary>
/// Sits on a bet cell with a collider: when the pointer is pressed on that collider, the first table controller
/// of the scene that takes cell presses hears the cell's name. Without such a controller the press goes nowhere.
/// A controller that also runs its own hit test sees the same press twice in one frame; its frame guard keeps one.
/// </summary>
public sealed class BetColliderDetails : Behaviour, IMouseHandler, ITakesOwnPress
{
    /// <summary>The receiver this cell reports to; found in the scene on the first press when not set.</summary>
    public IBetColliderReceiver? Receiver { get; set; }

    public void OnMouseDown() => Press();

    /// <summary>What a press on the collider does (tests and scene controls call it directly).</summary>
    public void Press()
    {
        var receiver = Receiver;
        if (receiver is Component c && !c.IsAlive()) receiver = null;
        receiver ??= FindReceiver();
        Receiver = receiver;
        receiver?.OnBetColliderPressed(GameObject);
    }

    private static IBetColliderReceiver? FindReceiver()
    {
        return EngineObject.FindObjectOfType<IBetColliderReceiver>(false);
    }
}
