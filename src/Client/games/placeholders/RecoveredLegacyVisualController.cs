using System.Globalization;
using System.Numerics;
using Tarvel.Engine;

namespace Tarvel.Games.Placeholders.Runtime;

/// <summary>
/// The base of the reel game's controller and of the placeholder game scenes: once at start it writes the balance
/// into the text objects a subclass names (and "0.00" into its zero fields), and it returns to the lobby when the
/// player presses Escape or releases a tap on an object whose name says "exit" or "close". It leaves only on those:
/// destroying the controller (any scene change) loads nothing. Every name search looks in the active scene only.
/// </summary>
public abstract class RecoveredLegacyVisualController : Behaviour
{
    public const string LobbySceneName = "02_MainLobby";
    public const float ExitHitPaddingPixels = 18f;

    protected readonly List<Collider> exitColliders = new();
    protected readonly List<Collider2D> exitColliders2D = new();
    protected Camera? sceneCamera;
    protected bool loadingLobby;

    /// <summary>The names of the text objects that show the balance.</summary>
    protected virtual IReadOnlyList<string> BalanceFieldNames => [];

    /// <summary>The names of the text objects set to "0.00".</summary>
    protected virtual IReadOnlyList<string> ZeroValueFieldNames => [];

    public bool LoadingLobby => loadingLobby;
    public int ExitColliderCount => exitColliders.Count + exitColliders2D.Count;
    /// <summary>The named fields as the scene builder lays them out (and tests read them).</summary>
    public IReadOnlyList<string> BalanceFields => BalanceFieldNames;
    public IReadOnlyList<string> ZeroFields => ZeroValueFieldNames;

    protected override void Start()
    {
        sceneCamera = GetComponent<Camera>() ?? Camera.Main;
        BindExitColliders();
        InitializeVisualFields();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            ReturnToLobby();
            return;
        }
        // The desktop has no touches: the mouse's left button stands in for the first touch.
        if (Input.GetMouseButtonUp(0) && IsExitAtScreenPoint(Input.MousePosition)) ReturnToLobby();
    }

    /// <summary>Collects every collider of the active scene (inactive objects included) whose object's name says
    /// "exit" or "close"; runs once, so colliders made later are not seen.</summary>
    protected void BindExitColliders()
    {
        exitColliders.Clear();
        exitColliders2D.Clear();
        foreach (var go in ActiveSceneObjects())
        {
            if (!IsExitName(go.Name)) continue;
            foreach (var c in go.GetComponents<Collider>()) exitColliders.Add(c);
            foreach (var c in go.GetComponents<Collider2D>()) exitColliders2D.Add(c);
        }
    }

    /// <summary>Whether an object of this name counts as an exit.</summary>
    public static bool IsExitName(string name) => ContainsIgnoreCase(name, "exit") || ContainsIgnoreCase(name, "close");

    protected void InitializeVisualFields()
    {
        var wallet = BalanceService.Instance;
        double balance = wallet.IsAlive() ? wallet!.AuthoritativeBalance : TarvelGlobals.Balance;
        if (!double.IsFinite(balance)) balance = 0;
        SetTextMeshValues(BalanceFieldNames, balance.ToString("F2", CultureInfo.InvariantCulture));
        SetTextMeshValues(ZeroValueFieldNames, "0.00");
    }

    /// <summary>Writes <paramref name="value"/> into every text of the active scene (inactive ones included) whose
    /// object's name is one of <paramref name="fieldNames"/>, ignoring letter case.</summary>
    protected static void SetTextMeshValues(IReadOnlyList<string> fieldNames, string value)
    {
        if (fieldNames.Count == 0) return;
        foreach (var go in ActiveSceneObjects())
        {
            bool named = false;
            foreach (var n in fieldNames)
                if (string.Equals(go.Name, n, StringComparison.OrdinalIgnoreCase)) { named = true; break; }
            if (named && go.GetComponent<TextRenderer>() is { } text) text.Text = value;
        }
    }

    /// <summary>Whether a screen point (pixels, origin top-left) lies on a collected exit collider that exists, is
    /// enabled and is active now, within the padding band around its drawn bounds.</summary>
    public bool IsExitAtScreenPoint(Vector2 point)
    {
        if (!sceneCamera.IsAlive()) return false;
        foreach (var c in exitColliders)
            if (c.IsAlive() && c.Enabled && c.GameObject.ActiveInHierarchy && BoundsContainScreenPoint(WorldBounds(c), point))
                return true;
        foreach (var c in exitColliders2D)
            if (c.IsAlive() && c.Enabled && c.GameObject.ActiveInHierarchy && BoundsContainScreenPoint(WorldBounds(c), point))
                return true;
        return false;
    }

    /// <summary>
    /// Projects the bounds' two corners to the screen and tests the rectangle between them grown by 18 px on every
    /// side. As drawn, its left and bottom edges belong to it and its right and top edges do not (screen y grows
    /// downwards here, so the bottom edge is the larger y).
    /// </summary>
    protected bool BoundsContainScreenPoint(Bounds bounds, Vector2 point) =>
        sceneCamera.IsAlive() && ScreenRect(sceneCamera!, bounds, out var r) && Contains(r, ExitHitPaddingPixels, ExitHitPaddingPixels, point);

    /// <summary>The screen rectangle (pixels, origin top-left) between the projections of a world box's two corners.</summary>
    protected static bool ScreenRect(Camera camera, Bounds bounds, out Rect rect)
    {
        var a = camera.WorldToScreenPoint(bounds.Min);
        var b = camera.WorldToScreenPoint(bounds.Max);
        rect = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));
        return float.IsFinite(rect.X) && float.IsFinite(rect.Y) && float.IsFinite(rect.Width) && float.IsFinite(rect.Height);
    }

    /// <summary>Whether a point lies in the rectangle grown by the paddings: as drawn, its left and bottom edges belong to
    /// it and its right and top edges do not (screen y grows downwards, so the bottom is the larger y).</summary>
    protected static bool Contains(Rect r, float padX, float padY, Vector2 point) =>
        point.X >= r.X - padX && point.X < r.X + r.Width + padX
        && point.Y <= r.Y + r.Height + padY && point.Y > r.Y - padY;

    public static bool ContainsIgnoreCase(string? text, string? part) =>
        text != null && part != null && text.Contains(part, StringComparison.OrdinalIgnoreCase);

    /// <summary>Loads the lobby as the only scene; later calls do nothing.</summary>
    protected void ReturnToLobby()
    {
        if (loadingLobby) return;
        loadingLobby = true;
        SceneManager.LoadScene(LobbySceneName);
    }

    // ---- helpers the subclasses share

    /// <summary>Every object of the active scene, inactive ones included: roots in scene order, each with its
    /// descendants depth first.</summary>
    protected static IEnumerable<GameObject> ActiveSceneObjects()
    {
        var scene = SceneManager.GetActiveScene();
        var stack = new Stack<Transform>();
        foreach (var root in scene.GetRootGameObjects())
        {
            stack.Push(root.Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                yield return t.GameObject;
                for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
            }
        }
    }

    /// <summary>A 3D box's world bounds: its eight corners through the object's transform.</summary>
    private static Bounds WorldBounds(Collider c)
    {
        var m = c.Transform.LocalToWorldMatrix;
        Vector3 centre = Vector3.Zero, size = Vector3.Zero;
        if (c is BoxCollider box) { centre = box.Center; size = box.Size; }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = centre + size / 2 * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return new Bounds((min + max) / 2, max - min);
    }

    /// <summary>A 2D shape's world bounds: its local box (a circle's square) through the object's transform.</summary>
    private static Bounds WorldBounds(Collider2D c)
    {
        Vector2 half = c switch
        {
            BoxCollider2D box => box.Size / 2,
            CircleCollider2D circle => new Vector2(circle.Radius),
            _ => Vector2.Zero,
        };
        var m = c.Transform.LocalToWorldMatrix;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 4; i++)
        {
            var corner = c.Offset + half * new Vector2((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1);
            var w = Vector3.Transform(new Vector3(corner, 0), m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return new Bounds((min + max) / 2, max - min);
    }
}
