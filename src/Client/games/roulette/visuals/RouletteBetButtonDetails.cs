using Tarvel.Engine;
using Tarvel.Engine.EventSystems;
using Tarvel.Games.Shared;

namespace Tarvel.Games.Larrimo.Runtime;

/// <summary>
/// The older click path of a roulette bet spot: a click on its object is handed to the roulette table only while
/// that table's controller is switched off (the controller's own pointer input serves every other time, and
/// switches this component off on the spots it binds). At most once per frame.
/// </summary>
public sealed class RouletteBetButtonDetails : Behaviour, IPointerClickHandler, IMouseHandler, ITakesOwnPress
{
    public int handledFrame = -1;

    public void OnPointerClick(PointerEventData e) => HandleClick();

    public void OnMouseUpAsButton() => HandleClick();

    public void HandleClick()
    {
        if (!Enabled || handledFrame == Time.FrameCount) return;
        handledFrame = Time.FrameCount;
        var table = EngineObject.FindObjectOfType<Larrimo>(false);
        if (table == null || table.Enabled) return;
        table.HandleRecoveredObject(GameObject.Name);
    }
}
