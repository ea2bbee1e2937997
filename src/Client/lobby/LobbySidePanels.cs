using System.Collections;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.UI;

namespace Tarvel.Lobby;

/// <summary>
/// The side screens the lobby's buttons open, by name. A screen registers a builder that makes
/// its panel under the lobby's canvas; a name with no builder opens an empty panel with a title
/// and a close button.
/// </summary>
public static class LobbySidePanels
{
    // The same builders for every engine, registered from start-up hooks that may run side by side.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Func<GameObject, GameObject>> builders = new(StringComparer.Ordinal);

    public const string CanvasName = "Lobby Canvas";

    public static void Register(string name, Func<GameObject, GameObject> buildUnderCanvas) => builders[name] = buildUnderCanvas;

    /// <summary>The panel object last opened for a name, or none.</summary>
    public static GameObject? Find(string name) => GameObject.FindInActiveScene(PanelName(name));

    public static string PanelName(string name) => name + "Panel";

    public static GameObject? Open(string name)
    {
        var existing = Find(name);
        if (existing.IsAlive())
        {
            existing!.SetActive(true);
            return existing;
        }
        // The lobby's canvas, else the stage of any screen built with the kit (the sign-in screen's).
        var canvas = GameObject.FindInActiveScene(CanvasName) ?? AnyStage();
        if (canvas == null)
        {
            Log.Warn("[Lobby] No lobby canvas to open the " + name + " screen on.");
            return null;
        }
        var panel = builders.TryGetValue(name, out var build) ? build(canvas) : BuildEmpty(canvas, name);
        return panel;
    }

    private static GameObject? AnyStage()
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.GetComponentInChildren<LobbyCanvas>() is { } stage) return stage.GameObject;
        return null;
    }

    private static GameObject BuildEmpty(GameObject canvas, string name)
    {
        var shade = LobbyWidgets.Shade(PanelName(name), canvas, new Color(0, 0, 0, 0.6f));
        var card = LobbyWidgets.Card("Frame", LobbyWidgets.StageOf(shade), new Rect(290, 110, 700, 500));
        LobbyWidgets.Text("Title", card, new Rect(0, 24, 700, 60), name, 40, LobbyTheme.Gold, bold: true);
        LobbyWidgets.Text("Body", card, new Rect(40, 180, 620, 120), "This screen is on its way.", 26, LobbyTheme.TextSoft);
        LobbyWidgets.PillButton("Close", card, new Rect(250, 400, 200, 64), "Red", "Close", 28, () => shade.SetActive(false));
        return shade;
    }
}

/// <summary>The withdraw screen: a panel shown and hidden by the lobby.</summary>
public sealed class WithDrawScript : Behaviour
{
    /// <summary>What the panel says while there is nothing to withdraw through it.</summary>
    public const string EmptyText = "Withdrawals are not open yet. Points can be sent to other players from My Account.";

    public static WithDrawScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<WithDrawScript?> instanceSlot = new();
    public GameObject? WithDrawPanel;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void ShowWithDrawUI() => LobbyView.SetActive(WithDrawPanel, true);
    public void CloseWithDrawUI() => LobbyView.SetActive(WithDrawPanel, false);
}

/// <summary>A short glow pulse on a widget, played while enabled (the lobby's first-visit animation).</summary>
public sealed class LobbyBlink : Behaviour
{
    public float Seconds = 2.4f;
    private float elapsed;

    protected override void OnEnable() => elapsed = 0;

    protected override void Update()
    {
        var w = GetComponent<Image>();
        if (w == null) return;
        elapsed += Time.DeltaTime;
        float k = elapsed >= Seconds ? 0 : MathF.Abs(MathF.Sin(elapsed / Seconds * MathF.PI * 3));
        w.Color = w.Color with { A = 0.55f * k };
        if (elapsed >= Seconds) Enabled = false;
    }
}
