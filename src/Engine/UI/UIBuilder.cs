/*
 * Creates widget trees by asking UIFactory for rects under a parent, adding components to them,
 * and shaping child rects with anchors and offsets. Panel and Label are the base pieces; the
 * button, toggle, text field, slider and scroll view are assembled from them. The composite
 * builders make their children first and add the controlling component near the end, so its
 * references can point at existing objects. No builder sizes or places its own root, so the caller
 * does that afterwards, for example with At.
 */
using System.Numerics;

namespace Tarvel.Engine.UI;

/// <summary>
/// Builds the usual widget trees in code. Positions are canvas units; <c>Place</c>/<c>At</c> helpers take the top-left
/// corner measured from the parent's top-left. Every builder returns the main component; change anything after.
/// </summary>
public static class UIBuilder
{
    public static readonly Color PanelColor = new(0.07f, 0.09f, 0.12f, 0.92f);
    public static readonly Color FieldColor = new(0.96f, 0.95f, 0.9f, 1);
    /// <summary>
    /// Fill of a button given neither a colour nor a sprite, and of the slider's filled part.
    /// </summary>
    public static readonly Color Accent = new(0.95f, 0.72f, 0.2f, 1);

    /// <summary>Anchors an element by its top-left corner at (x, y) from the parent's top-left, with a size.</summary>
    public static RectTransform At(this RectTransform rt, float x, float y, float w, float h)
    {
        // Both anchors meet at the parent's top-left, so SizeDelta is the plain width and height.
        // The y axis points up, hence the negation: At(20, 30, 200, 40) gives position (20, -30)
        // and size (200, 40).
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public static Image Panel(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var rt = UIFactory.CreateRect(name, parent);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color; img.Sprite = sprite;
        return img;
    }

    /// <summary>
    /// The colour is nullable because Color.White is not a compile-time constant and cannot be a
    /// default argument; null becomes white.
    /// </summary>
    public static Label Label(Transform parent, string name, string text, float size = 24, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var rt = UIFactory.CreateRect(name, parent);
        var l = rt.GameObject.AddComponent<Label>();
        l.Text = text; l.FontSize = size; l.Alignment = align; l.Color = color ?? Color.White;
        return l;
    }

    /// <summary>A button: an image with a centred label child named "Text".</summary>
    public static Button Button(Transform parent, string name, string text, Sprite? sprite = null, Color? color = null, float fontSize = 24)
    {
        // An explicit colour wins. Without one, a sprite gets white, so that Accent does not tint
        // it.
        var img = Panel(parent, name, color ?? (sprite != null ? Color.White : Accent), sprite);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // The text colour depends on the sprite alone: white over a sprite, near-black otherwise,
        // even when the caller passes its own button colour.
        var l = Label(img.Transform, "Text", text, fontSize, TextAnchor.MiddleCenter, sprite != null ? Color.White : new Color(0.1f, 0.08f, 0.05f, 1));
        l.RectTransform.Stretch();
        return b;
    }

    /// <summary>A check box with a label: box "Background", mark "Checkmark", text "Label".</summary>
    public static Toggle Toggle(Transform parent, string name, string text, bool isOn = false, ToggleGroup? group = null, float box = 32)
    {
        var root = UIFactory.CreateRect(name, parent);
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear; // whole row takes the click
        var bg = Panel(root.Transform, "Background", FieldColor);
        // Anchors and pivot share the middle of the row's left edge, so the box stays vertically
        // centred and square whatever the row's height.
        bg.RectTransform.AnchorMin = bg.RectTransform.AnchorMax = bg.RectTransform.Pivot = new Vector2(0, 0.5f);
        bg.RectTransform.SizeDelta = new Vector2(box, box);
        var mark = Panel(bg.Transform, "Checkmark", new Color(0.15f, 0.55f, 0.25f, 1));
        mark.RectTransform.Stretch();
        // Insets the mark 6 units on each side: a 32-unit box leaves a 20-unit mark, and a box of
        // 12 or less leaves no room for it.
        mark.RectTransform.OffsetMin = new Vector2(6, 6); mark.RectTransform.OffsetMax = new Vector2(-6, -6);
        // The font follows the box size: 32 gives 22.4.
        var l = Label(root.Transform, "Label", text, box * 0.7f);
        l.RectTransform.Stretch();
        // Starts the text 10 units right of the box, at x = 42 for the default size, so the two do
        // not overlap.
        l.RectTransform.OffsetMin = new Vector2(box + 10, 0);
        var t = root.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = bg;
        t.Graphic = mark;
        // The starting state goes through the non-notifying setter once the mark is wired, and
        // before the toggle is given its group.
        t.SetIsOnWithoutNotify(isOn);
        t.Group = group;
        return t;
    }

    /// <summary>A one-line text box: background image, "Text" label and "Placeholder" label, 10 units of padding.</summary>
    public static InputField InputField(Transform parent, string name, string placeholder, float fontSize = 24, ContentType type = ContentType.Standard)
    {
        var bg = Panel(parent, name, FieldColor);
        var text = Label(bg.Transform, "Text", "", fontSize, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.12f, 1));
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(10, 4); text.RectTransform.OffsetMax = new Vector2(-10, -4);
        var ph = Label(bg.Transform, "Placeholder", placeholder, fontSize, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.12f, 0.45f));
        ph.RectTransform.Stretch();
        // These insets must equal those of "Text", so typed characters appear exactly where the
        // placeholder stood.
        ph.RectTransform.OffsetMin = new Vector2(10, 4); ph.RectTransform.OffsetMax = new Vector2(-10, -4);
        var f = bg.GameObject.AddComponent<InputField>();
        f.TargetGraphic = bg;
        f.TextComponent = text;
        f.Placeholder = ph;
        f.ContentType = type;
        return f;
    }

    /// <summary>A horizontal slider: "Background", "Fill Area/Fill", "Handle Slide Area/Handle".</summary>
    public static Slider Slider(Transform parent, string name, float min = 0, float max = 1, float value = 0)
    {
        var root = UIFactory.CreateRect(name, parent);
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var bg = Panel(root.Transform, "Background", new Color(0.2f, 0.22f, 0.26f, 1));
        // The track takes the middle 30% of the height, 12 units in a 40-unit slider. Zero
        // SizeDelta adds nothing to the span set by the anchors.
        bg.RectTransform.AnchorMin = new Vector2(0, 0.35f); bg.RectTransform.AnchorMax = new Vector2(1, 0.65f); bg.RectTransform.SizeDelta = Vector2.Zero;
        var area = UIFactory.CreateRect("Fill Area", root);
        // Same band as the background, so the fill lies exactly over the track; change both
        // together.
        area.AnchorMin = new Vector2(0, 0.35f); area.AnchorMax = new Vector2(1, 0.65f); area.SizeDelta = Vector2.Zero;
        var fill = Panel(area.Transform, "Fill", Accent);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var slide = UIFactory.CreateRect("Handle Slide Area", root);
        slide.Stretch();
        // The 10-unit inset is half the handle's 20-unit width, leaving room for the handle to
        // overhang its area at both ends. Change the two numbers together.
        slide.OffsetMin = new Vector2(10, 0); slide.OffsetMax = new Vector2(-10, 0);
        var handle = Panel(slide.Transform, "Handle", Color.White);
        // Anchored to the full height at the left end; only the width comes from SizeDelta.
        handle.RectTransform.AnchorMin = new Vector2(0, 0); handle.RectTransform.AnchorMax = new Vector2(0, 1);
        handle.RectTransform.SizeDelta = new Vector2(20, 0);
        var s = root.GameObject.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        // The range is set before the value, so the value is applied under the caller's limits and
        // not the component's initial ones.
        s.MinValue = min; s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A vertical scroll view: "Viewport" (clipped) with "Content" (a vertical layout that grows with its rows).</summary>
    public static ScrollRect ScrollView(Transform parent, string name, float spacing = 6, Color? background = null)
    {
        var bg = Panel(parent, name, background ?? new Color(0, 0, 0, 0.35f));
        var viewport = UIFactory.CreateRect("Viewport", bg);
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask2D>();
        var vpImage = viewport.GameObject.AddComponent<Image>();
        vpImage.Color = Color.Clear;
        var content = UIFactory.CreateRect("Content", viewport);
        // Content spans the viewport's width and hangs from its top edge. With the pivot at the
        // top, added height extends downwards and the first row keeps its place.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        group.Padding = new RectOffset(6, 6, 6, 6);
        group.ChildControlWidth = true; group.ChildForceExpandWidth = true;
        // Rows take their preferred height (give them a LayoutElement).
        group.ChildControlHeight = true;
        // Sets the content's height from the layout group, as it starts at zero. Three rows of 40
        // with the default spacing give 3 * 40 + 2 * 6 + 12 of padding = 144.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var sr = bg.GameObject.AddComponent<ScrollRect>();
        sr.Content = content;
        sr.Viewport = viewport;
        return sr;
    }
}
