/*
 * Sizes and positions UI elements inside a parent rectangle as rows, columns or grids, and can fit
 * an element to its content. Both passes of a group start by refilling its list of children:
 * PreferredSize only measures them, while Arrange writes their anchors, sizes and positions. Sizes
 * come from LayoutUtility, which looks at overrides, nested groups, labels and images, so
 * measuring a group can recurse down the tree. Axis 0 is horizontal and axis 1 vertical
 * throughout, and offsets grow right and down from the top-left corner. The content fitter uses
 * the same measurements to set the element's own size, width before height.
 */
using System.Numerics;

namespace Tarvel.Engine.UI;

/// <summary>Overrides an element's sizes for layout groups; negative = not set.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    /// <summary>
    /// A weight, not a length: a row or column shares its leftover space in proportion to these
    /// values.
    /// </summary>
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

public struct RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>Sizes used by layout: min, preferred and flexible along an axis.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The first source with an answer wins: an override of zero or more, then an enabled group,
    /// label, or image with a sprite, and finally the minimum size. Disabled components are passed
    /// over.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            var p = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            // An explicit preferred size is never below the minimum: preferred 50 with minimum 80
            // gives 80. Zero counts as set and ends the search here.
            if (p >= 0) return Math.Max(p, GetMinSize(rt, axis));
        }
        var group = rt.GameObject.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) return group.PreferredSize(rt, axis);
        var label = rt.GameObject.GetComponent<Label>();
        if (label != null && label.Enabled) return axis == 0 ? label.PreferredWidth : label.PreferredHeight;
        var image = rt.GameObject.GetComponent<Image>();
        if (image != null && image.Enabled && image.Sprite != null) return axis == 0 ? image.PreferredSize.X : image.PreferredSize.Y;
        return Math.Max(0, GetMinSize(rt, axis));
    }

    public static float GetMinSize(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le != null && le.Enabled) { var m = axis == 0 ? le.MinWidth : le.MinHeight; if (m >= 0) return m; }
        return 0;
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le != null && le.Enabled) { var f = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight; if (f >= 0) return f; }
        return 0;
    }

    internal static bool Ignored(RectTransform rt)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        return le != null && le.Enabled && le.IgnoreLayout;
    }
}

/// <summary>Places the active children of its element; the children's anchors are set to the top-left corner.</summary>
public abstract class LayoutGroup : Behaviour, ICloneFixup
{
    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Working list that CollectChildren empties and refills on each pass, so its contents are only
    /// valid within the pass that filled it.
    /// </summary>
    protected List<RectTransform> children = new();
    /// <summary>
    /// Gives the clone its own list, so that two groups never refill the same one.
    /// </summary>
    void ICloneFixup.AfterClone(Func<EngineObject?, EngineObject?> map) => children = new();

    /// <summary>
    /// Keeps sibling order and leaves out inactive objects, those without a RectTransform and those
    /// marked to be ignored; these take up neither space nor spacing.
    /// </summary>
    protected void CollectChildren(RectTransform rt)
    {
        children.Clear();
        var ch = rt.Transform.Children;
        for (var i = 0; i < ch.Count; i++)
        {
            var go = ch[i].GameObject;
            if (!go.ActiveInHierarchy) continue;
            var c = go.GetComponent<RectTransform>();
            if (c == null || LayoutUtility.Ignored(c)) continue;
            children.Add(c);
        }
    }

    internal abstract void Arrange(RectTransform rt, Rect rect);
    internal abstract float PreferredSize(RectTransform rt, int axis);

    /// <summary>Puts a child with its top-left at (x, y down from the top) and the given size, inside <paramref name="rect"/>.</summary>
    protected static void SetChild(RectTransform child, Rect rect, float x, float yFromTop, float w, float h)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(w, h);
        var p = child.Pivot;
        // With both anchors on one point, the position is that of the pivot, with y pointing up. A
        // 100 by 40 child at x 10, 20 down, with pivot (0.5, 0.5), gets (60, -40).
        child.AnchoredPosition = new Vector2(x + w * p.X, -yFromTop - h * (1 - p.Y));
    }

    /// <summary>
    /// Turns the anchor into 0, 1 or 2 per axis, which relies on TextAnchor being declared in rows
    /// of three from the top. MiddleRight is 5, so 60 free units give an offset of 60 across and 30
    /// down. A negative free value gives a negative offset unless the anchor is left or top.
    /// </summary>
    protected float AlignOffset(float free, int axis)
    {
        int h = (int)ChildAlignment % 3, v = (int)ChildAlignment / 3;
        var k = axis == 0 ? h : v;
        return free * k * 0.5f;
    }
}

/// <summary>A row (horizontal) or column (vertical) of children with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }
    /// <summary>Reverse the order of the children.</summary>
    public bool ReverseArrangement { get; set; }
    /// <summary>
    /// 0 lays children out along x, 1 along y; the cross axis is computed as 1 minus this, so no
    /// other value works.
    /// </summary>
    protected abstract int MainAxis { get; }
    private float[] sizes = new float[8];

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// A controlled axis asks for the preferred size, which may measure a nested group; otherwise
    /// the child keeps the size it has now.
    /// </summary>
    private float ChildSize(RectTransform c, int axis) =>
        Controls(axis) ? LayoutUtility.GetPreferredSize(c, axis) : (axis == 0 ? c.Rect.Width : c.Rect.Height);

    /// <summary>
    /// Sums the children along the main axis and takes the largest across it. Widths 50 and 70 with
    /// spacing 10 and padding 5 on each side give 140 in a row and 80 in a column; with no children
    /// only the padding remains.
    /// </summary>
    internal override float PreferredSize(RectTransform rt, int axis)
    {
        CollectChildren(rt);
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float total = 0;
        if (axis == MainAxis)
        {
            foreach (var c in children) total += ChildSize(c, axis);
            if (children.Count > 1) total += Spacing * (children.Count - 1);
        }
        else foreach (var c in children) total = Math.Max(total, ChildSize(c, axis));
        return total + pad;
    }

    internal override void Arrange(RectTransform rt, Rect rect)
    {
        CollectChildren(rt);
        if (ReverseArrangement) children.Reverse();
        var main = MainAxis; var cross = 1 - main;
        var innerMain = (main == 0 ? rect.Width - Padding.Horizontal : rect.Height - Padding.Vertical);
        var innerCross = (cross == 0 ? rect.Width - Padding.Horizontal : rect.Height - Padding.Vertical);
        // The array is reused and grows at least twofold, so it can be longer than the child list;
        // only the first children.Count entries belong to this pass.
        if (sizes.Length < children.Count) sizes = new float[Math.Max(children.Count, sizes.Length * 2)];
        float sum = 0, flexSum = 0;
        for (var i = 0; i < children.Count; i++)
        {
            sizes[i] = ChildSize(children[i], main);
            sum += sizes[i];
            // Force expand gives each child a weight of at least 1, while a larger flexible size
            // keeps its own.
            if (Controls(main)) flexSum += Math.Max(LayoutUtility.GetFlexibleSize(children[i], main), Expands(main) ? 1 : 0);
        }
        var spacingTotal = children.Count > 1 ? Spacing * (children.Count - 1) : 0;
        var free = innerMain - sum - spacingTotal;
        // Leftover space is shared by weight. With 300 inside, sizes 50 and 70 and spacing 10, 170
        // is free; equal weights add 85 each, giving 135 and 155. Children are not shrunk when
        // space runs short.
        if (free > 0 && flexSum > 0 && Controls(main))
        {
            for (var i = 0; i < children.Count; i++)
            {
                var f = Math.Max(LayoutUtility.GetFlexibleSize(children[i], main), Expands(main) ? 1 : 0);
                sizes[i] += free * f / flexSum;
            }
            // The space is now used up, so alignment must not shift the children as well.
            free = 0;
        }
        // Clamping at zero makes an overfull row or column start at the padding and run past the
        // far end, whatever the alignment.
        var pos = AlignOffset(Math.Max(0, free), main) + (main == 0 ? Padding.Left : Padding.Top);
        // Vertical positions grow downwards from the top edge.
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float crossSize;
            // A controlled child fills the cross axis when expanding, else takes its preferred
            // size up to the inner size.
            if (Controls(cross)) crossSize = Expands(cross) ? innerCross : Math.Min(innerCross, LayoutUtility.GetPreferredSize(c, cross));
            else crossSize = cross == 0 ? c.Rect.Width : c.Rect.Height;
            var crossPos = AlignOffset(innerCross - crossSize, cross) + (cross == 0 ? Padding.Left : Padding.Top);
            if (main == 0) SetChild(c, rect, pos, crossPos, sizes[i], crossSize);
            else SetChild(c, rect, crossPos, pos, crossSize, sizes[i]);
            pos += sizes[i] + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int MainAxis => 0; }
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int MainAxis => 1; }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Not read in Flexible mode; values below 1 count as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    private int Columns(float width, int count)
    {
        if (Constraint == GridConstraint.FixedColumnCount) return Math.Max(1, ConstraintCount);
        if (Constraint == GridConstraint.FixedRowCount) return Math.Max(1, (int)Math.Ceiling(count / (double)Math.Max(1, ConstraintCount)));
        // One extra spacing is added because n columns have only n - 1 gaps. Width 320 with cells
        // of 100 and spacing 10 gives 330 / 110 = 3 columns. The 0.001 keeps rounding from losing
        // a column that fits exactly.
        var inner = width - Padding.Horizontal + Spacing.X;
        return Math.Max(1, (int)MathF.Floor((inner + 0.001f) / (CellSize.X + Spacing.X)));
    }

    internal override float PreferredSize(RectTransform rt, int axis)
    {
        CollectChildren(rt);
        var n = children.Count;
        var cols = Columns(rt.Rect.Width, n);
        if (axis == 0)
        {
            // Flexible mode counts only columns that have children, so two children with room for
            // five ask for two; a fixed column count keeps its full width.
            var c = Constraint == GridConstraint.Flexible ? Math.Min(cols, Math.Max(1, n)) : cols;
            return Padding.Horizontal + c * CellSize.X + Math.Max(0, c - 1) * Spacing.X;
        }
        var rows = n == 0 ? 0 : (int)Math.Ceiling(n / (double)cols);
        return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    internal override void Arrange(RectTransform rt, Rect rect)
    {
        CollectChildren(rt);
        var n = children.Count;
        if (n == 0) return;
        var cols = Columns(rect.Width, n);
        var rows = (int)Math.Ceiling(n / (double)cols);
        // A single part-filled row is aligned by the columns it uses; in a taller grid a short
        // last row still starts at the first column.
        var usedCols = Math.Min(cols, n);
        var usedW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        var usedH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var x0 = Padding.Left + AlignOffset(rect.Width - Padding.Horizontal - usedW, 0);
        var y0 = Padding.Top + AlignOffset(rect.Height - Padding.Vertical - usedH, 1);
        for (var i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            SetChild(children[i], rect, x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its element to its preferred size (a list's content grows with its rows).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    /// <summary>Returns true when the size changed.</summary>
    internal bool Apply(RectTransform rt)
    {
        var before = rt.SizeDelta;
        if (HorizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(Axis.Horizontal, HorizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 0) : LayoutUtility.GetPreferredSize(rt, 0));
        // Height is asked for after the width is set, because a wrapping label or a flexible grid
        // works out its height from the element's current width.
        if (VerticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(Axis.Vertical, VerticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 1) : LayoutUtility.GetPreferredSize(rt, 1));
        return rt.SizeDelta != before;
    }
}
