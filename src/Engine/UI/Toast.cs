using System.Numerics;

namespace Tarvel.Engine.UI;

/// <summary>
/// A short message at the bottom of the window for about two seconds (the desktop stand-in for a system toast).
/// Every message is logged and recorded in <see cref="History"/>; a new message replaces the one showing.
/// The text is always shown literally.
/// </summary>
public static class Toast
{
    public const float DefaultSeconds = 2f;
    // Per engine: its messages and its view.
    private sealed class State
    {
        public readonly List<string> History = new();
        public ToastView? View;
    }
    private static readonly EngineLocal<State> state = new(() => new State());

    /// <summary>Every message shown on this engine since it started (or since <see cref="ClearHistory"/>), oldest first.</summary>
    public static IReadOnlyList<string> History => state.Value.History;

    /// <summary>The message showing now, or null.</summary>
    public static string? Current => state.Value.View is { } v && v.IsAlive() && v.Remaining > 0 ? v.Message : null;

    public static void ClearHistory() => state.Value.History.Clear();

    public static void Show(string? message, float seconds = DefaultSeconds)
    {
        message ??= "";
        var s = state.Value;
        s.History.Add(message);
        Log.Info($"[Toast] {message}");
        if (EngineRuntime.Current == null) return;
        try
        {
            if (!s.View.IsAlive()) s.View = ToastView.Create();
            s.View!.Present(message, seconds);
        }
        catch (Exception ex) { Log.Error($"[Toast] could not show: {ex.Message}"); }
    }
}

internal sealed class ToastView : Behaviour
{
    private Label? label;
    private Image? panel;
    private CanvasGroup? group;
    internal const int MaxLines = 4, MaxMeasuredChars = 1000;
    internal string Message = "";
    internal float Remaining;
    private float total;

    internal static ToastView Create()
    {
        var canvas = Canvas.Create("[Toast]", short.MaxValue, new Vector2(1280, 720), 0.5f);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        canvas.GameObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        var v = canvas.GameObject.AddComponent<ToastView>();
        v.group = canvas.GameObject.AddComponent<CanvasGroup>();
        v.group.BlocksRaycasts = false;
        v.group.Alpha = 0;
        var p = UIFactory.CreateRect("Panel", canvas.Transform);
        p.Place(new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(400, 52));
        v.panel = p.GameObject.AddComponent<Image>();
        v.panel.Color = new Color(0.08f, 0.08f, 0.1f, 0.88f);
        v.panel.RaycastTarget = false;
        var t = UIFactory.CreateRect("Text", p);
        t.Stretch();
        t.OffsetMin = new Vector2(20, 6); t.OffsetMax = new Vector2(-20, -6);
        v.label = t.GameObject.AddComponent<Label>();
        v.label.FontSize = 22;
        v.label.Alignment = TextAnchor.MiddleCenter;
        v.label.Color = Color.White;
        v.label.RichText = false;
        return v;
    }

    internal void Present(string message, float seconds)
    {
        Message = message;
        total = Remaining = Math.Max(0.1f, float.IsFinite(seconds) ? seconds : Toast.DefaultSeconds);
        label!.Text = message;
        // Panel hugs the text, within the window: at most four lines, a longer message ends in "…".
        // Only the first characters are measured; more than four lines' worth would not show anyway.
        var measured = Label.Measure(null, message.Length > MaxMeasuredChars ? message[..MaxMeasuredChars] : message, label.FontSize) + 48;
        var w = Math.Clamp(measured, 160, 1100);
        var lines = Math.Clamp((int)Math.Ceiling(measured / 1100f), 1, MaxLines);
        panel!.RectTransform.SizeDelta = new Vector2(w, 20 + lines * label.FontSize * 1.1f);
    }

    protected override void Update()
    {
        if (Remaining <= 0) { if (group != null) group.Alpha = 0; return; }
        Remaining -= Time.UnscaledDeltaTime;
        var shown = total - Remaining;
        // Quick fade in and out around the hold.
        var a = Math.Min(1f, Math.Min(shown / 0.15f, Math.Max(0, Remaining) / 0.25f));
        if (group != null) group.Alpha = Math.Clamp(a, 0, 1);
    }
}
