using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Art;

namespace Tarvel.Games.Shared;

/// <summary>
/// What every table's scene draws, in world units: sprites, hit boxes and texts, the captioned value boxes (balance,
/// win, total bet), the timer ring, the chip rack and a chip's selection glow, the history strip and the action
/// buttons (Bet Ok, Take, Undo, Clear) with their glows. Each builder names its objects as the table's code finds
/// them; the names are the caller's.
/// </summary>
public static partial class TableKit
{
    public static readonly Color Gold = new(1f, 0.84f, 0.35f, 1f);
    public static readonly Color Cream = new(0.98f, 0.95f, 0.86f, 1f);

    /// <summary>A sprite object under <paramref name="parent"/>: the whole texture, or one cell of a sheet.</summary>
    public static GameObject Sprite(GameObject parent, string name, string texturePath, Vector3 position, float ppu, int order, SheetRect? cell = null)
    {
        var go = Child(parent, name, position);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SortingOrder = order;
        var texture = Resources.Load<Texture2D>(texturePath);
        if (texture != null)
            sr.Sprite = cell is { } c ? ArtLibrary.Cut(texture, c, ppu, name)
                : Tarvel.Engine.Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), null, ppu, name);
        return go;
    }

    /// <summary>A sprite object under <paramref name="parent"/> showing <paramref name="sprite"/>.</summary>
    public static GameObject Sprite(GameObject parent, string name, Sprite? sprite, Vector3 position, int order)
    {
        var go = Child(parent, name, position);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SortingOrder = order;
        sr.Sprite = sprite;
        return go;
    }

    /// <summary>A hit box fitted to the object's sprite.</summary>
    public static void Collider(GameObject go)
    {
        var box = go.AddComponent<BoxCollider2D>();
        var sprite = go.GetComponent<SpriteRenderer>()?.Sprite;
        if (sprite != null) box.FitTo(sprite);
    }

    public static TextRenderer Text(GameObject parent, string name, Vector3 position, float size, Color color, int order, string text = "")
    {
        var t = Child(parent, name, position).AddComponent<TextRenderer>();
        t.FontSize = size;
        t.Color = color;
        t.SortingOrder = order;
        t.Text = text;
        return t;
    }

    /// <summary>Names of a captioned value box's three objects.</summary>
    public sealed record BoxNames(string Panel, string Caption, string Value);

    /// <summary>
    /// A panel with a caption over a value text (the balance, the win, the total stake). <paramref name="width"/>
    /// is the panel's width in world units; the value starts as <paramref name="initial"/>.
    /// </summary>
    public static TextRenderer ValueBox(GameObject parent, BoxNames names, string caption, string initial, Vector3 position,
        float width = 2.1f, float valueSize = 0.36f, float captionRise = 0.33f, float valueDrop = 0.13f)
    {
        Sprite(parent, names.Panel, ArtCatalog.Panel, position, 256f / width, 1);
        Text(parent, names.Caption, position + new Vector3(0, captionRise, 0), 0.2f, Gold, 30, caption);
        return Text(parent, names.Value, position - new Vector3(0, valueDrop, 0), valueSize, Color.White, 30, initial);
    }

    public static TextRenderer BalanceBox(GameObject parent, Vector3 position, string valueName = "ScoreText") =>
        ValueBox(parent, new BoxNames("BalancePanel", "BalanceCaption", valueName), "BALANCE", "0.00", position,
            width: 2.6f, valueSize: 0.4f, captionRise: 0.35f);

    public static TextRenderer WinBox(GameObject parent, Vector3 position, string valueName = "WiningPointText") =>
        ValueBox(parent, new BoxNames("WinPanel", "WinCaption", valueName), "WIN", "0", position);

    /// <summary>
    /// The round timer: a dial, a mesh quad the table fills as a ring (named <paramref name="quadName"/>), the
    /// digits and a caption, under one object named <paramref name="rootName"/>.
    /// </summary>
    public static GameObject TimerRing(GameObject parent, Vector3 position, string rootName = "Timer", string quadName = "Quad",
        string textName = "TimerText", string caption = "TIME")
    {
        var timer = Child(parent, rootName, position);
        var dial = Sprite(timer, rootName + "Dial", ArtCatalog.TimerRing, Vector3.Zero, 256f / 1.5f, 8);
        dial.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 1f, 1f, 0.9f);
        var quad = Child(timer, quadName, Vector3.Zero);
        quad.Transform.LocalScale = new Vector3(1.42f, 1.42f, 1);
        quad.AddComponent<MeshFilter>();
        quad.AddComponent<MeshRenderer>().SortingOrder = 9;
        Text(timer, textName, Vector3.Zero, 0.42f, Color.White, 102);
        Text(timer, rootName + "Caption", new Vector3(0, -0.95f, 0), 0.2f, Gold, 30, caption);
        return timer;
    }

    /// <summary>
    /// One clickable chip per value, "Chip_&lt;value&gt;", in a row centred on the rack; <paramref name="face"/> picks each
    /// chip's cell of the sheet at <paramref name="sheetPath"/>.
    /// </summary>
    public static GameObject ChipRack(GameObject parent, Vector3 position, IReadOnlyList<int> values, string sheetPath,
        Func<int, SheetRect> face, float spacing = 0.92f, int order = 60, string name = "ChipRack")
    {
        var rack = Child(parent, name, position);
        var sheet = Resources.Load<Texture2D>(sheetPath);
        for (int i = 0; i < values.Count; i++)
        {
            string chipName = "Chip_" + values[i].ToString(CultureInfo.InvariantCulture);
            var chip = Child(rack, chipName, new Vector3((i - (values.Count - 1) / 2f) * spacing, 0, 0));
            var sr = chip.AddComponent<SpriteRenderer>();
            sr.SortingOrder = order;
            if (sheet != null) sr.Sprite = ArtLibrary.Cut(sheet, face(i), 100f, chipName);
            Collider(chip);
        }
        return rack;
    }

    /// <summary>The selection glow of a chip: a child drawn at the chip's layer and order, off until the table lights it.</summary>
    public static SpriteRenderer ChipGlow(SpriteRenderer chip, Sprite? glow)
    {
        var go = Child(chip.GameObject, chip.GameObject.Name + "_SelectionGlow", new Vector3(0, 0, 0.02f));
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = glow;
        sr.SortingLayer = chip.SortingLayer;
        sr.SortingOrder = chip.SortingOrder;
        sr.Color = Color.White;
        sr.Enabled = false;
        return sr;
    }

    /// <summary>The history strip: <paramref name="slots"/> empty sprite slots under one object, filled by the table.</summary>
    public static GameObject HistoryStrip(GameObject parent, string name, Vector3 position, int slots, float spacing, float slotScale = 1f, int order = 10)
    {
        var strip = Child(parent, name, position);
        for (int i = 0; i < slots; i++)
        {
            var slot = Child(strip, "HistorySlot" + i.ToString(CultureInfo.InvariantCulture), new Vector3((i - (slots - 1) / 2f) * spacing, 0, 0));
            slot.Transform.LocalScale = new Vector3(slotScale, slotScale, 1);
            slot.AddComponent<SpriteRenderer>().SortingOrder = order;
        }
        return strip;
    }

    /// <summary>One action button (Bet Ok, Take, Undo, Clear...): a pill of <paramref name="color"/> with its label
    /// and, when <paramref name="glowName"/> is given, the glow the table lights while it offers the action.</summary>
    public static GameObject ActionButton(GameObject parent, string name, string color, Vector3 position, string labelName, string label,
        string? glowName = null, Color glowColor = default)
    {
        if (glowName != null)
        {
            var glow = Sprite(parent, glowName, ArtCatalog.Glow, position + new Vector3(0, 0, 0.02f), 128f / 2.6f, 49);
            glow.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
            glow.GetComponent<SpriteRenderer>()!.Color = glowColor;
        }
        var button = Sprite(parent, name, ArtCatalog.Button(color), position, 256f / 1.9f, 50);
        Collider(button);
        Text(button, labelName, new Vector3(0, 0, -0.01f), 0.26f, Color.White, 51, label);
        return button;
    }

    /// <summary>Shows an action button as live or as idle: an idle button (nothing to press it for) is drawn greyed,
    /// its label faded, so only what the player can do now looks pressable.</summary>
    public static void ShowButtonLive(GameObject? button, bool live)
    {
        if (button == null) return;
        var tint = live ? Color.White : IdleButtonTint;
        if (button.GetComponent<SpriteRenderer>() is { } sr) sr.Color = tint;
        foreach (var text in button.GetComponentsInChildren<TextRenderer>(true))
            text.Color = new Color(text.Color.R, text.Color.G, text.Color.B, live ? 1f : 0.55f);
    }

    /// <summary>The tint of an idle action button.</summary>
    public static readonly Color IdleButtonTint = new(0.42f, 0.42f, 0.42f, 1f);

    private static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        return go;
    }
}
