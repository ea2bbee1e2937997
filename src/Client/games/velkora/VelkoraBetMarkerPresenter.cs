/*
 * Maps a bet index to scene objects by name and switches them between a shown and a resting state.
 * The index picks the board: below 1000 single, 1000 to 1999 double, from 2000 triple. Show finds
 * the marker under that board's root, then SetBackground colours, orders and moves it and
 * SetNumberRaised moves the cell's number; the private Hide runs the same steps back to rest. The
 * dictionaries carry state between calls: markers by bet index, the rest by Transform.
 */
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;

namespace Tarvel.Games.Velkora.Runtime;

/// <summary>
/// Draws the stakes on the three boards: for every cell with a stake an amount marker over a blue (even number) or
/// red (odd number) background, with the cell's number lifted above it. It owns no bets; the controller calls it
/// whenever the ticket changes. Every position and scale it changes is computed from the value the object had when
/// first touched, so repeated shows and hides never drift.
/// </summary>
public sealed class VelkoraBetMarkerPresenter
{
    public const string BackgroundName = "BetMarkerBackground";
    private static readonly Vector3 MarkerDrop = new(0, -0.03f, 0);
    private static readonly Vector3 NumberLift = new(0, 0.24f, 0);
    private const float NumberScale = 0.85f;

    private readonly Sprite? blueBackground;
    private readonly Sprite? redBackground;
    private readonly Func<string, GameObject?> findObject;
    /// <summary>
    /// Several triple indexes can lead to one object, because marker names keep only the last two
    /// digits.
    /// </summary>
    private readonly Dictionary<int, GameObject> markers = new();
    private readonly Dictionary<Transform, SpriteRenderer> backgrounds = new();
    /// <summary>
    /// Filled just before the first move of each transform; an entry written later would take an
    /// offset position as home.
    /// </summary>
    private readonly Dictionary<Transform, Vector3> authoredMarkerPositions = new();
    private readonly Dictionary<Transform, Vector3> authoredNumberPositions = new();
    private readonly Dictionary<Transform, Vector3> authoredNumberScales = new();

    public VelkoraBetMarkerPresenter(Sprite? blueBackground, Sprite? redBackground, Func<string, GameObject?>? findObject)
    {
        this.blueBackground = blueBackground;
        this.redBackground = redBackground;
        this.findObject = findObject ?? (name => GameObject.Find(name));
    }

    /// <summary>The markers shown now, by bet index.</summary>
    public IReadOnlyDictionary<int, GameObject> Markers => markers;

    /// <summary>
    /// The amount is not checked here; RefreshAll and RefreshTripleRange pass only amounts above
    /// zero. Without a marker in the scene nothing is recorded.
    /// </summary>
    public void Show(int betIndex, double amount)
    {
        var root = GetBoardRoot(betIndex);
        // For 1005 this tries "DoubleBoard_05", then "DoubleBoard_5"; for single bets both names
        // are the same.
        var cell = FindInHierarchy(root, GetCellName(betIndex)) ?? FindInHierarchy(root, GetFallbackCellName(betIndex));
        var marker = FindMarkerForIndex(betIndex, cell, root);
        if (marker == null) return;
        marker.SetActive(true);
        markers[betIndex] = marker;
        SetBackground(marker, betIndex, true);
        SetText(marker, amount.ToString("0.##", CultureInfo.CurrentCulture));
    }

    public void Hide(int betIndex)
    {
        // Only an index recorded by Show is acted on, so hiding an unknown one does nothing.
        if (!markers.Remove(betIndex, out var marker)) return;
        Hide(marker, betIndex);
    }

    public void Clear()
    {
        // The private Hide leaves the dictionary alone, so it can run during this enumeration;
        // emptying comes afterwards.
        foreach (var (index, marker) in markers) Hide(marker, index);
        markers.Clear();
    }

    /// <summary>
    /// selectedTripleHundreds is the offset itself, not a page number: with 300, index 2345 is
    /// shown and 2445 is skipped.
    /// </summary>
    public void RefreshAll(IReadOnlyDictionary<int, double> bets, int selectedTripleHundreds)
    {
        foreach (var (index, amount) in bets)
        {
            if (amount <= 0) continue;
            if (index < 2000 || (index >= 2000 + selectedTripleHundreds && index <= 2099 + selectedTripleHundreds)) Show(index, amount);
        }
        RefreshTripleRange(selectedTripleHundreds, bets);
    }

    /// <summary>Redraws the hundred triple cells for the page <paramref name="selectedHundreds"/>: a cell's marker is
    /// shared by the ten triple numbers with the same last two digits.</summary>
    public void RefreshTripleRange(int selectedHundreds, IReadOnlyDictionary<int, double> bets)
    {
        // Old triple markers must go before the new page is drawn: 2145 and 2345 share one object,
        // so hiding 2145 afterwards would blank the amount of 2345.
        foreach (var (index, marker) in markers.ToList())
            if (index >= 2000) Hide(marker, index);
        for (int i = 0; i < 100; i++)
        {
            int index = 2000 + selectedHundreds + i;
            if (bets.TryGetValue(index, out double amount) && amount > 0) Show(index, amount);
            else HideVisibleCell(index);
        }
    }

    /// <summary>
    /// Takes the sorting values again from each cell's renderer, for use after those have changed;
    /// amounts are not rewritten.
    /// </summary>
    public void RefreshRenderOrders(IReadOnlyDictionary<int, double> bets)
    {
        foreach (var (index, marker) in markers)
            if (bets.TryGetValue(index, out double amount) && amount > 0) SetBackground(marker, index, true);
    }

    // ---- steps

    private void Hide(GameObject? marker, int betIndex)
    {
        if (!marker.IsAlive()) return;
        SetText(marker!, "");
        SetBackground(marker, betIndex, false);
        // SetBackground returns early for a marker without a parent, and then only this call
        // lowers the number.
        SetNumberRaised(betIndex, false);
        // Comes after SetText, which switches label objects on; a marker found by FindAmountLabel
        // can be such a label itself.
        marker!.SetActive(false);
    }

    private void HideVisibleCell(int betIndex)
    {
        var root = GetBoardRoot(betIndex);
        var cell = FindInHierarchy(root, GetCellName(betIndex));
        var marker = FindMarkerForIndex(betIndex, cell, root);
        if (marker != null) Hide(marker, betIndex);
    }

    private void SetBackground(GameObject? marker, int betIndex, bool visible)
    {
        if (!marker.IsAlive()) return;
        var t = marker!.Transform;
        // A cached renderer can have been destroyed since, so a dead one is looked up or built
        // again.
        if (!backgrounds.TryGetValue(t, out var background) || !background.IsAlive())
        {
            var parent = t.Parent;
            GameObject? holder = null;
            if (parent != null)
            {
                // The background is a sibling of the marker, not its child, so the marker's drop
                // does not move it.
                holder = FindChild(parent, BackgroundName)?.GameObject;
                if (holder == null)
                {
                    holder = new GameObject(BackgroundName);
                    holder.Transform.SetParent(parent, false);
                }
                holder.Transform.LocalPosition = new Vector3(0, -0.03f, 0.005f);
                holder.Transform.LocalEulerAngles = Vector3.Zero;
                holder.Transform.LocalScale = new Vector3(0.98f, 1, 1);
            }
            // A marker without a parent gets no background, and neither it nor the number is
            // moved.
            if (holder == null) return;
            background = holder.GetComponent<SpriteRenderer>() ?? holder.AddComponent<SpriteRenderer>();
            backgrounds[t] = background;
        }

        // Layers stack upwards from the cell: with the cell at order 5 the background gets 6 and
        // the marker's renderers 7, 8 and so on. Without a cell renderer the count starts from
        // layer 0, order 0.
        var owner = t.Parent?.GameObject.GetComponent<Renderer>();
        background.SortingLayer = owner?.SortingLayer ?? 0;
        background.SortingOrder = (owner?.SortingOrder ?? 0) + 1;
        var renderers = marker.GetComponentsInChildren<Renderer>(true);
        for (int i = 0; i < renderers.Length; i++)
        {
            if (ReferenceEquals(renderers[i], background)) continue;
            renderers[i].SortingLayer = background.SortingLayer;
            renderers[i].SortingOrder = background.SortingOrder + i + 1;
        }

        // Zero counts as even, so it is blue; 2345 becomes 345 and is red.
        var sprite = Number(betIndex) % 2 == 0 ? blueBackground : redBackground;
        background.Sprite = sprite;
        // With no sprite for the colour the renderer stays off, while the amount still shows.
        background.Enabled = visible && sprite != null;

        // Must stay ahead of the assignment below: a home y of 0.10 gives 0.07 when shown, however
        // often, and 0.10 again when hidden.
        if (!authoredMarkerPositions.TryGetValue(t, out var home)) authoredMarkerPositions[t] = home = t.LocalPosition;
        t.LocalPosition = visible ? home + MarkerDrop : home;
        SetNumberRaised(betIndex, visible);
    }

    private void SetNumberRaised(int betIndex, bool raised)
    {
        // Searched by name on each call; if the number text is missing, the marker still works
        // without the lift.
        var number = findObject(NumberTextName(betIndex));
        if (!number.IsAlive()) return;
        var t = number!.Transform;
        if (!authoredNumberPositions.TryGetValue(t, out var position)) authoredNumberPositions[t] = position = t.LocalPosition;
        if (!authoredNumberScales.TryGetValue(t, out var scale)) authoredNumberScales[t] = scale = t.LocalScale;
        t.LocalPosition = raised ? position + NumberLift : position;
        t.LocalScale = raised ? scale * NumberScale : scale;
    }

    private static void SetText(GameObject target, string text)
    {
        foreach (var label in target.GetComponentsInChildren<TextRenderer>(true))
        {
            // A label that is switched off would not draw its text even under an active marker.
            label.GameObject.SetActive(true);
            label.Enabled = true;
            label.Text = text;
        }
    }

    // ---- names

    private static int Number(int index) => index >= 2000 ? index - 2000 : index >= 1000 ? index - 1000 : index;

    /// <summary>
    /// Pads to match the scene names: 2307 gives "07" and 2300 gives "00".
    /// </summary>
    private static string TwoDigits(int index) => (Number(index) % 100).ToString("00", CultureInfo.InvariantCulture);

    private GameObject? GetBoardRoot(int index) => findObject(index < 1000 ? "SingleBetChart" : index < 2000 ? "DoubleBetChart" : "TripleBetChart");

    private static string GetCellName(int index) => index < 1000
        ? "SingleBetChart_" + Number(index).ToString(CultureInfo.InvariantCulture)
        : (index < 2000 ? "DoubleBoard_" : "TripleBoard_") + TwoDigits(index);

    private static string GetFallbackCellName(int index) => index < 1000
        ? GetCellName(index)
        : (index < 2000 ? "DoubleBoard_" : "TripleBoard_") + (Number(index) % 100).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Single bets keep their whole number, while 2145 and 2345 both give "TripleBoardBet_45".
    /// </summary>
    private static string MarkerName(int index) => index < 1000
        ? "SingleChartBet_" + Number(index).ToString(CultureInfo.InvariantCulture)
        : (index < 2000 ? "DoubleBoardBet_" : "TripleBoardBet_") + TwoDigits(index);

    private static string NumberTextName(int index) => index < 1000
        ? "SingleBoardText_" + Number(index).ToString(CultureInfo.InvariantCulture)
        : (index < 2000 ? "DoubleBoardText_" : "TripleBoardText_") + TwoDigits(index);

    /// <summary>
    /// Depth-first search that includes the root and returns the first exact, case-sensitive match,
    /// or null for a missing root.
    /// </summary>
    private static GameObject? FindInHierarchy(GameObject? root, string name)
    {
        if (!root.IsAlive() || string.IsNullOrEmpty(name)) return null;
        var stack = new Stack<Transform>();
        stack.Push(root!.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (string.Equals(t.GameObject.Name, name, StringComparison.Ordinal)) return t.GameObject;
            // Pushed last to first so that children are popped in their scene order, which decides
            // between equal names.
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
        return null;
    }

    /// <summary>
    /// The name is searched under the whole board first; the cell's children are only the fallback,
    /// so a null cell is allowed.
    /// </summary>
    private static GameObject? FindMarkerForIndex(int index, GameObject? cell, GameObject? root) =>
        FindInHierarchy(root, MarkerName(index)) ?? FindAmountLabel(cell);

    private static GameObject? FindAmountLabel(GameObject? cell)
    {
        if (!cell.IsAlive()) return null;
        // The exact match matters: SetBackground can add a "BetMarkerBackground" to the same cell,
        // and a looser test could take that as the marker.
        var direct = FindChild(cell!.Transform, "BetMarker");
        if (direct != null) return direct.GameObject;
        // The first child that fits wins, so the order of a cell's children matters here.
        for (int i = 0; i < cell.Transform.ChildCount; i++)
        {
            var child = cell.Transform.GetChild(i);
            string n = child.GameObject.Name;
            if (n.Contains("Bet_", StringComparison.OrdinalIgnoreCase) || n.Contains("BoardBet", StringComparison.OrdinalIgnoreCase)
                || child.GameObject.GetComponent<TextRenderer>() != null)
                return child.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Looks at direct children only, which keeps SetBackground from picking up a background that
    /// belongs to a deeper object.
    /// </summary>
    private static Transform? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (string.Equals(parent.GetChild(i).GameObject.Name, name, StringComparison.Ordinal)) return parent.GetChild(i);
        return null;
    }
}
