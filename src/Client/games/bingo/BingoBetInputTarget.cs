using Tarvel.Engine;
using Tarvel.Engine.EventSystems;

namespace Tarvel.Games.Bingo.Runtime;

/// <summary>On a bet slot: a press of its box collider adds a chip to its slot.</summary>
public sealed class BingoBetInputTarget : Behaviour, IMouseHandler
{
    public Bingo? owner;
    public int index;

    public void Configure(Bingo controller, int betIndex)
    {
        owner = controller;
        index = betIndex;
    }

    public void OnMouseDown()
    {
        if (owner.IsAlive()) owner!.SelectBet(index);
    }
}
