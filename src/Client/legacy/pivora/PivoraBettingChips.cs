using System.Globalization;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.EventSystems;

namespace Pivora.GamePlay;

/// <summary>The chip bar: each chip's value is the text after the last "_" of its name (else its label); a press
/// selects that value and lights its "CoinsHeigh_&lt;value&gt;".</summary>
public sealed class PivoraBettingChips : Behaviour
{
    public List<GameObject> chips = [];
    public List<GameObject> selectedChips = [];
    public int lastSelectedValue = -1;

    /// <summary>Where a selected value goes (the table's selected chip).</summary>
    public Action<int>? Selected;

    protected override void Start()
    {
        if (chips.Count == 0)
            foreach (var control in GetComponentsInChildren<PivoraControl>(true)) chips.Add(control.GameObject);
        SetCoinGlow(-1);
        if (PivoraGamePlay.Instance is { } table) SetCoinGlow(table.currentlySectedChip);
    }

    public void OnToggleValueChanged(GameObject? chip)
    {
        if (chip == null) return;
        Log.Debug("[Pivora] Chip : " + chip.Name);
        int v = ReadChipValue(chip);
        if (v <= 0) return;
        Selected?.Invoke(v);
        if (v != lastSelectedValue)
        {
            lastSelectedValue = v;
            RecoveredGameAudio.Play(GameAudioCue.Chip, 1f);
        }
        SetCoinGlow(v);
    }

    public static int ReadChipValue(GameObject? chip)
    {
        if (chip == null) return 0;
        string name = chip.Name;
        int at = name.LastIndexOf('_');
        if (at >= 0 && int.TryParse(name[(at + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        var label = chip.GetComponentInChildren<TextRenderer>(true);
        return label != null && int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) ? t : 0;
    }

    public void SetCoinGlow(int v)
    {
        string lit = "CoinsHeigh_" + v.ToString(CultureInfo.InvariantCulture);
        foreach (var t in GetComponentsInChildren<Transform>(true))
        {
            var go = t.GameObject;
            if (ReferenceEquals(go, GameObject) || !go.Name.StartsWith("CoinsHeigh_", StringComparison.OrdinalIgnoreCase)) continue;
            go.SetActive(v > 0 && string.Equals(go.Name, lit, StringComparison.OrdinalIgnoreCase));
        }
        foreach (var s in selectedChips) s.SetActive(v > 0 && ReadChipValue(s) == v);
    }
}

/// <summary>
/// The scene's pointer handling ("EventHandler", switched on at entry): a press on a number button lays a chip and
/// goes on laying them while the left button is held there (released or moved off: it stops); a press on a chip
/// selects it; any other control is clicked when the button is released over it.
/// </summary>
public sealed class PivoraInput : Behaviour
{
    public PivoraGamePlay? table;
    private GameObject? pressed;
    private int heldNumber = -1;

    protected override void Update()
    {
        if (table == null) return;
        var camera = Camera.Main;
        if (camera == null) return;
        var world = camera.ScreenToWorldPoint(new System.Numerics.Vector3(Input.MousePosition, 0));
        var hit = Physics2D.OverlapPoint(new System.Numerics.Vector2(world.X, world.Y))?.GameObject;
        if (Input.GetMouseButtonDown(0)) Down(hit);
        else if (heldNumber >= 0 && Input.GetMouseButton(0) && NumberOf(Control(hit)) != heldNumber) Up(null);
        if (Input.GetMouseButtonUp(0)) Up(hit);
    }

    /// <summary>The left button went down over <paramref name="hit"/>.</summary>
    public void Down(GameObject? hit)
    {
        var control = Control(hit);
        pressed = control?.GameObject;
        if (control == null || !control.interactable) return;
        int number = NumberOf(control);
        if (number >= 0)
        {
            heldNumber = number;
            table!.StartContinuousBetting(number);
            return;
        }
        if (control.GetComponentInParent<PivoraBettingChips>() is { } bar)
        {
            bar.OnToggleValueChanged(control.GameObject);
            pressed = null;
        }
    }

    /// <summary>The left button came up over <paramref name="hit"/> (none: the pointer left the control).</summary>
    public void Up(GameObject? hit)
    {
        if (heldNumber >= 0)
        {
            heldNumber = -1;
            table!.StopContinuousBetting();
            pressed = null;
            return;
        }
        var control = Control(hit);
        if (control != null && ReferenceEquals(control.GameObject, pressed)) control.Click();
        pressed = null;
    }

    private static PivoraControl? Control(GameObject? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<PivoraControl>() is { } c) return c;
        return null;
    }

    private int NumberOf(PivoraControl? control)
    {
        if (control == null || table == null) return -1;
        return Array.FindIndex(table.numberButtons, n => ReferenceEquals(n, control));
    }
}
