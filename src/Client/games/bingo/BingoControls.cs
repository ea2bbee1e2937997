using Tarvel.Engine;
using Tarvel.Engine.EventSystems;

namespace Tarvel.Games.Bingo.Runtime;

/// <summary>A chip of the rack: a press sets the table's chip; its ring shows while it is the chip in use.</summary>
public sealed class BingoChipButton : Behaviour, IMouseHandler
{
    public int value = 1;
    private GameObject? selected;

    protected override void Start() => selected = Transform.Find(GameObject.Name + "_Selected")?.GameObject;

    public void OnMouseDown() => Bingo.Instance?.SetChipValue(value);

    protected override void Update()
    {
        bool on = Bingo.Instance is { } table && Bingo.ChipAmount(table.chipValue) == value;
        if (selected.IsAlive() && selected!.ActiveSelf != on) selected.SetActive(on);
    }
}

/// <summary>The Clear button: empties the slip between rounds.</summary>
public sealed class BingoClearButton : Behaviour, IMouseHandler
{
    public void OnMouseDown() => Bingo.Instance?.ClearBets();
}
