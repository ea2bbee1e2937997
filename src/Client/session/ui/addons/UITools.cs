using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace UIAddons;

/// <summary>Anchor presets of <see cref="AnchorTools"/>: the full stretch, the three stretches along each axis, and the nine points.</summary>
public enum AnchorPresets
{
    FullStrech,
    HorStretchTop,
    HorStretchMiddle,
    HorStretchBottom,
    VertStretchLeft,
    VertStretchCenter,
    VertStretchRight,
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>Re-anchors an element without moving it: its rectangle in the parent stays where it is.</summary>
public static class AnchorTools
{
    public static (Vector2 Min, Vector2 Max) AnchorsOf(AnchorPresets preset) => preset switch
    {
        AnchorPresets.FullStrech => (new(0, 0), new(1, 1)),
        AnchorPresets.HorStretchTop => (new(0, 1), new(1, 1)),
        AnchorPresets.HorStretchMiddle => (new(0, 0.5f), new(1, 0.5f)),
        AnchorPresets.HorStretchBottom => (new(0, 0), new(1, 0)),
        AnchorPresets.VertStretchLeft => (new(0, 0), new(0, 1)),
        AnchorPresets.VertStretchCenter => (new(0.5f, 0), new(0.5f, 1)),
        AnchorPresets.VertStretchRight => (new(1, 0), new(1, 1)),
        AnchorPresets.TopLeft => (new(0, 1), new(0, 1)),
        AnchorPresets.TopCenter => (new(0.5f, 1), new(0.5f, 1)),
        AnchorPresets.TopRight => (new(1, 1), new(1, 1)),
        AnchorPresets.MiddleLeft => (new(0, 0.5f), new(0, 0.5f)),
        AnchorPresets.MiddleCenter => (new(0.5f, 0.5f), new(0.5f, 0.5f)),
        AnchorPresets.MiddleRight => (new(1, 0.5f), new(1, 0.5f)),
        AnchorPresets.BottomLeft => (new(0, 0), new(0, 0)),
        AnchorPresets.BottomCenter => (new(0.5f, 0), new(0.5f, 0)),
        AnchorPresets.BottomRight => (new(1, 0), new(1, 0)),
        _ => throw new ArgumentOutOfRangeException(nameof(preset)),
    };

    public static void SetAnchor(this RectTransform rect, AnchorPresets preset)
    {
        var inParent = rect.RectInParent;
        var parent = ParentRect(rect);
        var parentSize = new Vector2(parent.Width, parent.Height);
        var (min, max) = AnchorsOf(preset);
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        // Offsets measured from the new anchors, in the parent's lower-left based space.
        var lowerLeft = new Vector2(inParent.X - parent.X, inParent.Y - parent.Y);
        var upperRight = lowerLeft + new Vector2(inParent.Width, inParent.Height);
        rect.OffsetMin = lowerLeft - min * parentSize;
        rect.OffsetMax = upperRight - max * parentSize;
    }

    private static Rect ParentRect(RectTransform rect)
    {
        if (rect.ParentRect is { } p) return p.Rect;
        // A root element measures against the screen, as its rectangle does.
        return new Rect(-Screen.Width / 2f, -Screen.Height / 2f, Screen.Width, Screen.Height);
    }
}

public static class UITools
{
    /// <summary>
    /// Sizes an element to <paramref name="newWidth"/> × <paramref name="newHeight"/>: over <paramref name="time"/> seconds
    /// through a <see cref="DynamicResize"/>, or at once when the time is not above 0 (then the end action, callback and
    /// delay are not used). The element keeps its place: its pivot stays where it was.
    /// </summary>
    public static void ResizeUIElementAbsolute(RectTransform? uiElement, int newWidth, int newHeight, float time = 0,
        EffectEndType endEffect = EffectEndType.None, Action? callback = null, float delay = 0)
    {
        if (!uiElement.IsAlive()) return;
        var rect = uiElement!;
        if (time > 0)
        {
            var resize = rect.GetComponent<DynamicResize>() ?? rect.GameObject.AddComponent<DynamicResize>();
            resize.StartResize(time, newWidth - rect.Width, newHeight - rect.Height, endEffect, callback, delay);
            return;
        }
        var local = rect.Transform.LocalPosition;
        rect.SetAnchor(AnchorPresets.BottomLeft);
        var position = rect.AnchoredPosition;
        // The upper-right corner goes where the asked size puts it, measured from the lower-left corner, so the
        // size is exact wherever the element sits; then the pivot is put back in its place.
        rect.OffsetMax = rect.OffsetMin + new Vector2(newWidth, newHeight);
        rect.AnchoredPosition = position;
        rect.Transform.LocalPosition = new Vector3(local.X, local.Y, 0);
    }
}
