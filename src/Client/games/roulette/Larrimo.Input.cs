/*
 * Turns the mouse over the board into a marker index or a named control action. UpdateHover,
 * HandlePointerInput and UpdateHeldBet each ask FindPointerTarget for the object under the pointer
 * and ResolveBetIndex for its marker. A press with an index goes to PlaceLocalBet; otherwise the
 * target's parents are climbed to a name in clickActions. BindButtons has to fill markers,
 * wagerIndexByTarget and clickActions first, or the cell test and the controls find nothing.
 * lastPointerFrame marks the frame whose press is used up, and heldBetIndex carries a press over
 * to its repeats.
 */
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.EventSystems;
using Tarvel.Games.Runtime;

namespace Tarvel.Games.Larrimo.Runtime;

// Pointer input on the board: hover, presses turned into bets or control actions, and held presses that repeat.
// The hit test reads the number cells' places on the screen first (0 and 00, then the grid, where a press near a
// line picks the split, corner or six-line), then the colliders along the camera ray, then the UI.
//
// Screen points here are the engine's pointer pixels (origin top-left); the grid arithmetic works on a y-up copy of
// them, so that within a street the numbers count up the screen.
public sealed partial class Larrimo
{
    /// <summary>
    /// Frame of the last press that was used up; HandlePointerInput drops another press seen in the
    /// same frame.
    /// </summary>
    internal int lastPointerFrame = -1;
    /// <summary>
    /// Marker whose press is still held, or -1 for none; UpdateHeldBet does nothing while it is
    /// negative.
    /// </summary>
    internal int heldBetIndex = -1;
    private float holdStartedAt;
    private float nextHoldRepeatAt;
    internal bool bindingsReady;
    internal int hoveredBetIndex = -1;
    /// <summary>
    /// While this is 0 or more, a hover on that marker reads as none. It falls back to -1 once the
    /// pointer resolves to anything else, so leaving the marker and coming back lights it again.
    /// </summary>
    internal int suppressedHoverBetIndex = -1;
    internal int clickedBetFlashIndex = -1;
    internal float clickedBetFlashUntil;

    /// <summary>
    /// Cleared before each raycast and not only filled by it: with no current event system
    /// RaycastAll is skipped, and hits from an earlier call would be read again.
    /// </summary>
    private readonly List<RaycastResult> rayScratch = new();
    // When the pointer last pressed a bet on the board (unscaled seconds); the board holds its size for a moment after.
    private float lastBoardPressAt = float.NegativeInfinity;
    private const float BoardSteadySeconds = 1f;

    public int HoveredBetIndex => hoveredBetIndex;
    public int HeldBetIndex => heldBetIndex;

    /// <summary>
    /// Follows the marker under the pointer while the betting window is open and forces the hover
    /// to -1 once it is closed. Visuals and message are redone only on a change of index, since
    /// RefreshAllBetVisuals walks all the markers.
    /// </summary>
    private void UpdateHover()
    {
        if (!bindingsReady || !Application.IsFocused) return;
        int next;
        if (IsBettingWindowOpen())
        {
            var m = Input.MousePosition;
            int i = ResolveBetIndex(FindPointerTarget(m.X, m.Y));
            if (suppressedHoverBetIndex >= 0 && i != suppressedHoverBetIndex) suppressedHoverBetIndex = -1;
            next = i == suppressedHoverBetIndex ? -1 : i;
            if (next == hoveredBetIndex) return;
        }
        else
        {
            next = -1;
            if (hoveredBetIndex == -1) return;
        }
        hoveredBetIndex = next;
        RefreshAllBetVisuals();
        RestorePersistentMessage();
    }

    /// <summary>
    /// Uses up at most one press per frame, in a fixed order: during a spin or with the wheel
    /// zoomed only the exit button answers; otherwise the take button comes first, then a bet
    /// marker, then a bound control.
    /// </summary>
    private void HandlePointerInput()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var p = Input.MousePosition;
        if (lastPointerFrame == Time.FrameCount) return;
        if (spinActive || wheelPresentationZoomed)
        {
            TryHandleExitButton(p.X, p.Y);
            return;
        }
        if (TryHandleTakeButton(p.X, p.Y)) return;
        var target = FindPointerTarget(p.X, p.Y);
        if (target == null) return;
        int index = ResolveBetIndex(target);
        if (index >= 0)
        {
            string hover = hoveredBetIndex >= 0 ? RouletteTargetForIndex(hoveredBetIndex) : "none";
            // A diagnostic of every press: written only with debug logging on.
            if (Log.DebugEnabled)
                Log.Debug(string.Format(CultureInfo.InvariantCulture, LogTag + " POINTER_DOWN frame={0} screen={1} ", Time.FrameCount, p)
                    + string.Format(CultureInfo.InvariantCulture, "hit={0} clickIndex={1} clickTarget={2} ", target.Name, index, RouletteTargetForIndex(index))
                    + string.Format(CultureInfo.InvariantCulture, "hoverIndex={0} hoverTarget={1}", hoveredBetIndex, hover));
            if (hoveredBetIndex >= 0 && hoveredBetIndex != index)
                Log.Warn(string.Format(CultureInfo.InvariantCulture, LogTag + " HOVER_CLICK_MISMATCH frame={0} ", Time.FrameCount)
                    + string.Format(CultureInfo.InvariantCulture, "hover={0}:{1} click={2}:{3}", hoveredBetIndex, hover, index, RouletteTargetForIndex(index)));
            lastPointerFrame = Time.FrameCount;
            lastBoardPressAt = Time.UnscaledTime;
            hoveredBetIndex = -1;
            RestorePhaseMessage();
            PlaceLocalBet(index);
            // The hold starts whether or not PlaceLocalBet accepted the first bet; UpdateHeldBet
            // checks the betting state again before each repeat.
            BeginHeldBet(index);
            return;
        }
        // The hit may be a child of the control, so the nearest ancestor with a bound name
        // supplies the action. A name bound to null does nothing but still uses up the press.
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            if (!clickActions.TryGetValue(t.GameObject.Name, out var action)) continue;
            lastPointerFrame = Time.FrameCount;
            action?.Invoke();
            return;
        }
    }

    /// <summary>
    /// Arms the repeat without placing a bet. The first repeat is due 0.55 s from now, so a shorter
    /// press stakes just once.
    /// </summary>
    internal void BeginHeldBet(int index)
    {
        heldBetIndex = index;
        holdStartedAt = Time.UnscaledTime;
        nextHoldRepeatAt = holdStartedAt + 0.55f;
    }

    /// <summary>
    /// Repeats the held bet, at most once per call. Releasing the button, leaving the marker, or
    /// the bets being closed, confirmed or pending ends the hold; sliding back onto the marker
    /// doesn't resume it.
    /// </summary>
    private void UpdateHeldBet()
    {
        if (heldBetIndex < 0) return;
        if (!Input.GetMouseButton(0))
        {
            heldBetIndex = -1;
            return;
        }
        var p = Input.MousePosition;
        if (!IsBettingWindowOpen() || confirmed || commandPending || ResolveBetIndex(FindPointerTarget(p.X, p.Y)) != heldBetIndex)
        {
            heldBetIndex = -1;
            return;
        }
        float now = Time.UnscaledTime;
        if (now < nextHoldRepeatAt) return;
        PlaceLocalBet(heldBetIndex);
        // The gap shrinks the longer the button is held: 0.34 s after the first repeat, about 0.15
        // s one second later (0.34 * e^-0.8), and it stops at 0.055 s roughly 2.3 s after the
        // first repeat.
        nextHoldRepeatAt = now + MathF.Max(0.055f, 0.34f * MathF.Exp(-0.8f * MathF.Max(0, now - holdStartedAt - 0.55f)));
    }

    /// <summary>
    /// Exits if the object under the point, or a parent of it, has "Exit" in its name in any letter
    /// case. The frame is marked as used before ExitGame runs.
    /// </summary>
    public bool TryHandleExitButton(float x, float y)
    {
        for (var t = FindPointerTarget(x, y)?.Transform; t != null; t = t.Parent)
        {
            if (!t.GameObject.Name.Contains("Exit", StringComparison.OrdinalIgnoreCase)) continue;
            lastPointerFrame = Time.FrameCount;
            ExitGame();
            return true;
        }
        return false;
    }

    // ---- the hit test

    /// <summary>The object under a screen point (engine pointer pixels), or none.</summary>
    public GameObject? FindPointerTarget(float x, float y)
    {
        // With no camera, neither cells nor colliders can be related to the screen, so the lower
        // branch asks the UI alone.
        var camera = pointerCamera ?? Camera.Main;
        if (camera != null)
        {
            var board = FindVisibleBoardTarget(x, y, camera);
            if (board != null) return board;
            var world = camera.ScreenToWorldPoint(new Vector3(x, y, 0));
            var origin = new Vector3(world.X, world.Y, camera.Transform.Position.Z);
            var hits = Physics2D.OverlapPointAll(new Vector2(world.X, world.Y));
            // A point well inside a number's collider goes to that straight bet, even where a
            // smaller collider overlaps it; the smallest-area choice below would take the smaller
            // one.
            var centred = FindCenteredStraight(origin, Vector3.UnitZ, hits);
            if (centred != null) return centred;
            GameObject? best = null;
            float bestArea = float.MaxValue;
            // The 2D hits and the raycast's collider hits compete through the same best and
            // bestArea, so the smallest of both kinds wins.
            foreach (var hit in hits) ConsiderPointerTarget(hit, ref best, ref bestArea);
            rayScratch.Clear();
            EventSystem.Current?.RaycastAll(new Vector2(x, y), rayScratch);
            foreach (var r in rayScratch)
                if (r.Collider != null) ConsiderPointerTarget(r.Collider, ref best, ref bestArea);
            if (best != null) return best;
            // The same raycast holds the UI's hits, first.
            foreach (var r in rayScratch)
                if (r.IsUI && r.GameObject != null && IsInteractiveTarget(r.GameObject)) return r.GameObject;
            return null;
        }
        rayScratch.Clear();
        EventSystem.Current?.RaycastAll(new Vector2(x, y), rayScratch);
        foreach (var r in rayScratch)
            if (r.IsUI && r.GameObject != null && IsInteractiveTarget(r.GameObject)) return r.GameObject;
        return null;
    }

    /// <summary>
    /// Keeps the interactive collider with the smallest area, so a small target lying on a large
    /// one can still be hit. On equal areas the earlier one stays. A shape that ColliderWorldSize
    /// can't measure counts as 1e-4.
    /// </summary>
    private void ConsiderPointerTarget(Collider2D? collider, ref GameObject? best, ref float bestArea)
    {
        if (collider == null || !IsInteractiveTarget(collider.GameObject)) return;
        var size = ColliderWorldSize(collider);
        float area = Math.Max(1e-4f, size.X * size.Y);
        if (bestArea > area)
        {
            best = collider.GameObject;
            bestArea = area;
        }
    }

    /// <summary>
    /// The same contest for 3D colliders: only boxes take part, and the area is width times height
    /// with the depth ignored.
    /// </summary>
    private void ConsiderPointerTarget(Collider? collider, ref GameObject? best, ref float bestArea)
    {
        if (collider is not BoxCollider box || !IsInteractiveTarget(box.GameObject)) return;
        var s = box.Transform.LossyScale;
        float area = Math.Max(1e-4f, MathF.Abs(box.Size.X * s.X) * MathF.Abs(box.Size.Y * s.Y));
        if (bestArea > area)
        {
            best = box.GameObject;
            bestArea = area;
        }
    }

    /// <summary>
    /// Absolute values keep a mirrored object, whose scale is negative, from giving a negative
    /// size. Shapes other than box and circle give zero, which FindCenteredStraight skips.
    /// </summary>
    private static Vector2 ColliderWorldSize(Collider2D collider)
    {
        var s = collider.Transform.LossyScale;
        return collider switch
        {
            BoxCollider2D b => new Vector2(MathF.Abs(b.Size.X * s.X), MathF.Abs(b.Size.Y * s.Y)),
            CircleCollider2D c => new Vector2(MathF.Abs(2 * c.Radius * s.X), MathF.Abs(2 * c.Radius * s.Y)),
            _ => Vector2.Zero,
        };
    }

    /// <summary>
    /// Sends the collider's offset through the transform, as the shape need not be centred on its
    /// object.
    /// </summary>
    private static Vector2 ColliderWorldCentre(Collider2D collider)
    {
        var c = collider.Transform.TransformPoint(new Vector3(collider.Offset, 0));
        return new Vector2(c.X, c.Y);
    }

    /// <summary>
    /// Picks the straight marker whose centre is nearest to the point, relative to its size, or
    /// none if the point is too far out in each of them.
    /// </summary>
    private GameObject? FindCenteredStraight(Vector3 origin, Vector3 direction, List<Collider2D> hits)
    {
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var hit in hits)
        {
            int index = ResolveBetIndex(hit.GameObject);
            if (index < 0 || !RouletteTargetForIndex(index).StartsWith("straight:", StringComparison.OrdinalIgnoreCase)) continue;
            var size = ColliderWorldSize(hit);
            if (size.X <= 1e-4f || size.Y <= 1e-4f) continue;
            var centre = ColliderWorldCentre(hit);
            float cz = hit.Transform.Position.Z;
            float t = MathF.Abs(direction.Z) <= 1e-4f ? 0 : (cz - origin.Z) / direction.Z;
            var point = origin + direction * t;
            // Distances from the centre in half-sizes: 0 is the centre, 1 the edge. On a cell 2
            // wide and 2 high, a point 0.5 across and 0.3 up gives 0.5 and 0.3, inside the 0.62
            // limit, with a score of 0.25 + 0.09 = 0.34.
            float u = MathF.Abs(point.X - centre.X) / (size.X / 2), v = MathF.Abs(point.Y - centre.Y) / (size.Y / 2);
            if (u > 0.62f || v > 0.62f) continue;
            float score = u * u + v * v;
            if (score < bestScore)
            {
                bestScore = score;
                best = hit.GameObject;
            }
        }
        return best;
    }

    /// <summary>
    /// True if the object or one of its parents is a bound control or carries a marker name with an
    /// index in range. A marker counts by name alone, even with no entry in clickActions.
    /// </summary>
    public bool IsInteractiveTarget(GameObject? go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            string name = t.GameObject.Name;
            if (clickActions.ContainsKey(name)) return true;
            if (name.StartsWith("BetTextBg_", StringComparison.OrdinalIgnoreCase) && TryTrailingNumber(name, out int n) && n is >= 0 and < MarkerCount) return true;
        }
        return false;
    }

    /// <summary>
    /// Climbs to the nearest marker name, so a hit on a marker's label or chip visual gives that
    /// marker's index. Returns -1 for null and for objects outside the markers.
    /// </summary>
    public static int ResolveBetIndex(GameObject? go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            string name = t.GameObject.Name;
            if (name.StartsWith("BetTextBg_", StringComparison.OrdinalIgnoreCase) && TryTrailingNumber(name, out int n) && n is >= 0 and < MarkerCount) return n;
        }
        return -1;
    }

    /// <summary>
    /// Reads what follows the last underscore: "BetTextBg_12" gives 12, while "BetTextBg_" and a
    /// name with no underscore fail. A minus sign is accepted, so callers check the range
    /// themselves.
    /// </summary>
    public static bool TryTrailingNumber(string? name, out int number)
    {
        number = 0;
        if (string.IsNullOrEmpty(name)) return false;
        int at = name.LastIndexOf('_');
        if (at < 0) return false;
        return int.TryParse(name.AsSpan(at + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out number);
    }

    /// <summary>A world point on the screen with y counting up (the pointer's pixels flipped).</summary>
    private static Vector2 ScreenUp(Camera camera, Vector3 world)
    {
        // Only the sign is changed, so the results are compared with a pointer y that has been
        // negated in the same way, never with the raw one.
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, -s.Y);
    }

    /// <summary>
    /// Projects two opposite corners of the bounds; the absolute values are needed because pixel y
    /// runs against world y.
    /// </summary>
    private static Vector2 ProjectedRendererSize(Camera camera, Bounds bounds)
    {
        var a = camera.WorldToScreenPoint(bounds.Min);
        var b = camera.WorldToScreenPoint(bounds.Max);
        return new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// Tests the area around cells 0 and 37 as one block. The point must lie within 0.56 of the
    /// wider cell's width from their common centre, and at most 0.56 of a cell's height beyond the
    /// outer centres.
    /// </summary>
    private GameObject? FindVisibleZeroTarget(float x, float y, Camera camera)
    {
        var zero = FindInRouletteScene("BetGlowImage_0")?.GetComponent<SpriteRenderer>();
        var dz = FindInRouletteScene("BetGlowImage_37")?.GetComponent<SpriteRenderer>();
        if (zero?.Sprite == null || dz?.Sprite == null) return null;
        y = -y;
        var p0 = ScreenUp(camera, zero.Bounds.Center);
        var p37 = ScreenUp(camera, dz.Bounds.Center);
        var s0 = ProjectedRendererSize(camera, zero.Bounds);
        var s37 = ProjectedRendererSize(camera, dz.Bounds);
        if (MathF.Abs(x - (p0.X + p37.X) / 2) > 0.56f * MathF.Max(s0.X, s37.X)) return null;
        if (y < MathF.Min(p0.Y - 0.56f * s0.Y, p37.Y - 0.56f * s37.Y) || y > MathF.Max(p0.Y + 0.56f * s0.Y, p37.Y + 0.56f * s37.Y)) return null;
        int index;
        // A band halfway between the two centres belongs to marker 0: with centres 100 px apart it
        // reaches 16 px to each side, and it never gets narrower than 8 px. Outside it the nearer
        // centre decides, marker 1 for cell 0 and marker 2 for cell 37.
        if (MathF.Abs(y - (p0.Y + p37.Y) / 2) <= MathF.Max(8f, 0.16f * MathF.Abs(p0.Y - p37.Y))) index = 0;
        else index = Vector2.DistanceSquared(new Vector2(x, y), p0) < Vector2.DistanceSquared(new Vector2(x, y), p37) ? 1 : 2;
        return markers.TryGetValue(index, out var m) ? m : null;
    }

    /// <summary>
    /// Rebuilds the 12 by 3 grid from the cells' screen positions and works out the bet from where
    /// the point falls. It returns null if a cell is missing, the grid is too small, the point is
    /// outside or the bet has no marker; FindPointerTarget then tries the colliders.
    /// </summary>
    private GameObject? FindVisibleBoardTarget(float x, float y, Camera camera)
    {
        var zero = FindVisibleZeroTarget(x, y, camera);
        if (zero != null) return zero;
        var points = new Vector2[36];
        for (int n = 1; n <= 36; n++)
        {
            var cell = GetVisibleNumberGlow(n);
            if (cell == null) return null;
            var sr = cell.GetComponent<SpriteRenderer>();
            var world = sr?.Sprite != null ? sr.Bounds.Center : cell.Transform.Position;
            points[n - 1] = ScreenUp(camera, world);
        }
        y = -y;
        // Sorting x and y separately gives the grid lines without knowing which cell sits where:
        // each run of three x values averages to one column, each run of twelve y values to one
        // row. Row 0 is the lowest on the screen.
        var xs = points.Select(p => p.X).Order().ToArray();
        var ys = points.Select(p => p.Y).Order().ToArray();
        var col = new float[12];
        for (int c = 0; c < 12; c++) col[c] = (xs[3 * c] + xs[3 * c + 1] + xs[3 * c + 2]) / 3f;
        var row = new float[3];
        for (int r = 0; r < 3; r++)
        {
            float sum = 0;
            for (int k = 0; k < 12; k++) sum += ys[12 * r + k];
            row[r] = sum / 12f;
        }
        float pitchX = 0;
        for (int c = 0; c < 11; c++) pitchX += MathF.Abs(col[c + 1] - col[c]);
        pitchX /= 11f;
        float pitchY = (MathF.Abs(row[1] - row[0]) + MathF.Abs(row[2] - row[1])) / 2f;
        // Below two pixels between lines the cells can't be told apart, and the limits below would
        // shrink to almost nothing.
        if (pitchX < 2 || pitchY < 2) return null;

        // Finds the line between columns d and d + 1 nearest to the point, with distance e; g and
        // h do the same for the rows.
        int d = 0;
        float e = float.MaxValue;
        for (int c = 0; c <= 10; c++)
        {
            float v = MathF.Abs(x - (col[c] + col[c + 1]) / 2);
            if (v < e) { e = v; d = c; }
        }
        int g = 0;
        float h = float.MaxValue;
        for (int r = 0; r <= 1; r++)
        {
            float v = MathF.Abs(y - (row[r] + row[r + 1]) / 2);
            if (v < h) { h = v; g = r; }
        }
        if (e <= 0.2f * pitchX)
        {
            // The six-line zone lies on the bottom edge of row 0 and reaches 0.2 of a pitch below
            // it, so it has to be tested before the cut at half a pitch further down. With d = 0
            // the target is sixline:1-2-3-4-5-6.
            if (MathF.Abs(y - (row[0] - 0.5f * pitchY)) <= 0.2f * pitchY)
            {
                var six = MarkerFor(string.Format(CultureInfo.InvariantCulture, "sixline:{0}-{1}-{2}-{3}-{4}-{5}", 3 * d + 1, 3 * d + 2, 3 * d + 3, 3 * d + 4, 3 * d + 5, 3 * d + 6));
                if (six != null) return six;
            }
            if (h <= 0.2f * pitchY)
            {
                // With d = 1 and g = 1 this is corner:5-6-8-9. The zone reaches 0.2 of a pitch
                // from the crossing, a little further than the 0.15 left by the edge test below.
                var corner = MarkerFor(Joined("corner", 3 * d + g + 1, 3 * d + g + 2, 3 * d + g + 4, 3 * d + g + 5));
                if (corner != null) return corner;
            }
        }
        int cc = NearestIndex(col, x), rr = NearestIndex(row, y);
        float dx = x - col[cc], dy = y - row[rr];
        if (MathF.Abs(dx) > 0.5f * pitchX || MathF.Abs(dy) > 0.5f * pitchY) return null;
        int number = 3 * cc + rr + 1;
        int nc = dx < 0 ? cc - 1 : cc + 1, nr = dy < 0 ? rr - 1 : rr + 1;
        // The outer strip of a cell, from 0.35 to 0.5 of the pitch, belongs to the line shared
        // with a neighbour. On number 5 with a pitch of 40, 15 px to the right gives split:5-8 and
        // 15 px down gives split:4-5. Where no neighbour exists, as above number 3, the straight
        // bet stays.
        bool nearX = MathF.Abs(dx) >= 0.35f * pitchX && nc is >= 0 and <= 11;
        bool nearY = MathF.Abs(dy) >= 0.35f * pitchY && nr is >= 0 and <= 2;
        string target;
        if (nearX && nearY) target = Joined("corner", number, 3 * nc + rr + 1, 3 * cc + nr + 1, 3 * nc + nr + 1);
        else if (nearX) target = Joined("split", number, 3 * nc + rr + 1);
        else if (nearY) target = Joined("split", number, 3 * cc + nr + 1);
        else target = "straight:" + number.ToString(CultureInfo.InvariantCulture);
        return MarkerFor(target);
    }

    /// <summary>
    /// Sorts the numbers so that one bet has one key whichever cell the pointer is in; the result
    /// must match the target strings that BindMarker stored.
    /// </summary>
    private static string Joined(string kind, params int[] numbers) =>
        kind + ":" + string.Join("-", numbers.Order().Select(n => n.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Null if the target is unknown or its marker wasn't found when binding.
    /// </summary>
    private GameObject? MarkerFor(string target) =>
        wagerIndexByTarget.TryGetValue(target, out int index) && markers.TryGetValue(index, out var m) ? m : null;

    /// <summary>
    /// On a tie the lower index wins; an array with fewer than two values gives 0.
    /// </summary>
    private static int NearestIndex(float[] values, float v)
    {
        if (values.Length < 2) return 0;
        int best = 0;
        for (int i = 1; i < values.Length; i++)
            if (MathF.Abs(values[i] - v) < MathF.Abs(values[best] - v)) best = i;
        return best;
    }

    // ---- controls

    internal void BindClick(string objectName, Action? callback)
    {
        var go = FindInRouletteScene(objectName);
        if (go == null) return;
        // Registered by name, so binding the same name again replaces the callback. An object that
        // isn't found gets no entry.
        clickActions[objectName] = callback;
        var relay = go.GetComponent<RoulettePointerTarget>();
        // The relay would run its own callback for a click that HandlePointerInput already acts
        // on.
        if (relay != null) relay.Enabled = false;
    }

    /// <summary>The older click path's entry (only while this controller is switched off).</summary>
    public void HandleRecoveredObject(string objectName)
    {
        // With the bindings ready, presses arrive through HandlePointerInput; taking this path as
        // well could stake the same click twice.
        if (bindingsReady)
        {
            Log.Warn(string.Format(CultureInfo.InvariantCulture, LogTag + " LEGACY_CALLBACK_BLOCKED frame={0} object={1}", Time.FrameCount, objectName));
            return;
        }
        if (TryTrailingNumber(objectName, out int n) && n is >= 0 and < MarkerCount)
        {
            Log.Warn(string.Format(CultureInfo.InvariantCulture, LogTag + " LEGACY_CALLBACK_ACCEPTED frame={0} ", Time.FrameCount)
                + string.Format(CultureInfo.InvariantCulture, "object={0} index={1} target={2}", objectName, n, RouletteTargetForIndex(n)));
            PlaceLocalBet(n);
        }
    }
}

/// <summary>A click relay on a table object: runs its callback once per frame when the object is clicked. The table
/// switches it off on the controls it binds itself.</summary>
public sealed class RoulettePointerTarget : Behaviour, IPointerClickHandler, IMouseHandler
{
    public Action? callback;
    /// <summary>
    /// Frame in which the callback last ran; both click events below share it.
    /// </summary>
    public int handledFrame = -1;

    public void Configure(Action? action) => callback = action;

    public void OnPointerClick(PointerEventData e) => InvokeOnce();
    public void OnMouseUpAsButton() => InvokeOnce();

    public void InvokeOnce()
    {
        // Pointer click and mouse-up can both report one click, and only the first gets through.
        // The frame is stored before the call, so a callback that comes back here is stopped too.
        if (!Enabled || handledFrame == Time.FrameCount) return;
        handledFrame = Time.FrameCount;
        callback?.Invoke();
    }
}
