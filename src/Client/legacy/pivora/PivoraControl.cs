using Tarvel.Engine;
using Tarvel.Games.Shared;

namespace Pivora.GamePlay;

/// <summary>
/// A press-taking control of the older number wheel's scene (a sprite with a hit box): whether it takes presses now,
/// shown live or greyed as it does, its label (the first child's text) and whether it is shown at all. The table's
/// input router hands it its presses.
/// </summary>
public sealed class PivoraControl : Behaviour
{
    private bool live = true;

    /// <summary>Runs on a click (a release over the control it was pressed on).</summary>
    public Action? OnClick;

    /// <summary>The control takes presses now; an idle one is drawn greyed.</summary>
    public bool interactable
    {
        get => live;
        set
        {
            live = value;
            if (GreysWhenIdle) TableKit.ShowButtonLive(GameObject, value);
        }
    }

    /// <summary>Action buttons grey when idle; number buttons keep their look (their blinker owns it).</summary>
    public bool GreysWhenIdle = true;

    /// <summary>The label: the first child's text, when it has one.</summary>
    public TextRenderer? Label => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<TextRenderer>() : null;

    public bool Shown
    {
        get => GameObject.ActiveSelf;
        set => GameObject.SetActive(value);
    }

    /// <summary>A click as the router gives it: nothing while idle or hidden.</summary>
    public bool Click()
    {
        if (!interactable || !GameObject.ActiveInHierarchy) return false;
        OnClick?.Invoke();
        return true;
    }
}
