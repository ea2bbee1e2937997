using System.Numerics;
using Tarvel.Engine;

namespace Tarvel.Lobby;

public enum WidgetKind { Panel, Image, Text, Button, Input, Scroll }

/// <summary>
/// One element of the lobby's screens: a rectangle (design pixels, relative to the parent
/// element's top-left corner) with a colour, an optional picture and text, and for buttons and
/// inputs the pointer and keyboard state. Drawn and hit-tested by <see cref="LobbyWidgetDrawer"/>.
/// </summary>
public sealed class LobbyWidget : Behaviour
{
    public WidgetKind Kind = WidgetKind.Panel;
    public Rect Rect;
    public Vector2 Scale = Vector2.One;
    public Color Color = Color.Clear;
    public Texture2D? Picture;
    public Color PictureTint = Color.White;
    public string Text = "";
    public Color TextColor = Color.White;
    public float FontSize = 24;
    public HorizontalAlignmentKind Align = HorizontalAlignmentKind.Center;
    public bool Wrap;
    public bool Interactable = true;
    /// <summary>Takes taps so nothing below it receives them (overlays, dialogs).</summary>
    public bool CatchesTaps;
    /// <summary>Draw layer: higher draws above and is hit first.</summary>
    public int SortOrder;
    public float CornerRadius;
    public Color BorderColor = Color.Clear;

    // Input fields.
    public bool Masked;
    public string Placeholder = "";
    public int CharacterLimit;
    public bool DigitsOnly;
    public bool Focused { get; internal set; }

    // Scroll views: content is the first child; offset in design pixels.
    public float ScrollOffset;
    public float ContentHeight;

    /// <summary>Raised on a click of an interactable button.</summary>
    public event Action? Clicked;

    internal void RaiseClicked()
    {
        if (!Interactable) return;
        try
        {
            Clicked?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error("[UI] A button handler threw " + ex.GetType().Name + ": " + ex.Message);
        }
    }

    public void RemoveAllClickListeners() => Clicked = null;

    /// <summary>The text drawn: an input's masked form or its placeholder when empty.</summary>
    public string DisplayText => Kind == WidgetKind.Input && Masked ? new string('•', Text.Length) : Text;
}

public enum HorizontalAlignmentKind { Left, Center, Right }
