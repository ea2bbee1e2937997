using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Games.Shared;

namespace Tarvel.Games.Placeholders.Runtime;

/// <summary>
/// Builds the eight placeholder game scenes from one table: each shows the game's name as its title, "Coming soon",
/// the text objects its controller names (balance fields and zero fields, each under a caption on a panel) and a
/// Lobby button whose object ("ExitButton") carries the hit box the base collects. World units, camera half height
/// 5.4, 16:9. No other object's name says "exit" or "close": the base would take it for a way out.
/// </summary>
public static class PlaceholderSceneBuilder
{
    public const float ViewHalfHeight = 5.4f;
    public const string ExitObject = "ExitButton";
    public const string TitleObject = "Title";
    public const string NoteObject = "ComingSoonNote";
    public const string ComingSoon = "Coming soon";

    /// <summary>One placeholder scene: its name (also its title), its controller, and how many objects carry each
    /// balance field (Keno shows its score twice).</summary>
    public sealed record Row(string Scene, Type Controller, int BalanceCopies = 1);

    public static readonly IReadOnlyList<Row> Rows =
    [
        new("Corvaldo", typeof(CorvaldoScript)),
        new("Checker", typeof(Checker)),
        new("Mirtanza", typeof(Mirtanza)),
        new("Bolvengo", typeof(Bolvengo)),
        new("Traskel", typeof(Traskel)),
        new("Keno", typeof(KenoScript), BalanceCopies: 2),
        new("Plimsa", typeof(PlimsaScript)),
        new("Orendal", typeof(Orendal)),
    ];

    public static Row? RowOf(string scene) => Rows.FirstOrDefault(r => r.Scene == scene);

    /// <summary>The builder of one placeholder scene (the game catalogue's row holds it).</summary>
    public static SceneBuilder For(string scene)
    {
        var row = RowOf(scene) ?? throw new ArgumentException("no placeholder scene " + scene, nameof(scene));
        return s => Build(s, row);
    }

    public static void Build(Scene scene, Row row)
    {
        if (EngineRuntime.Current is { } engine) TableScene.InstallAssets(engine);
        TableScene.EnsureServices();

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = new Color(0.04f, 0.03f, 0.06f, 1f);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);

        var root = new GameObject(row.Scene + "Table");
        // "Background": the viewport fit takes the scene's design aspect (16:9) from it.
        var bg = TableKit.Sprite(root, "Background", ArtCatalog.Felt, new Vector3(0, 0, 40), 1280f / 19.2f, -100);
        bg.GetComponent<SpriteRenderer>()!.Color = new Color(0.55f, 0.55f, 0.6f, 1f);

        var card = TableKit.Sprite(root, "TitleCard", ArtCatalog.Panel, new Vector3(0, 3.25f, 1), 256f / 8f, 0);
        card.Transform.LocalScale = new Vector3(1f, 0.46f, 1f);
        TableKit.Text(root, TitleObject, new Vector3(0, 3.6f, 0), 0.95f, TableKit.Gold, 30, row.Scene);
        TableKit.Text(root, NoteObject, new Vector3(0, 2.65f, 0), 0.42f, TableKit.Cream, 30, ComingSoon);

        var controllerObject = new GameObject(row.Scene + "Controller");
        var controller = (RecoveredLegacyVisualController)controllerObject.AddComponent(row.Controller);

        var fields = new List<string>();
        for (int copy = 0; copy < row.BalanceCopies; copy++) fields.AddRange(controller.BalanceFields);
        fields.AddRange(controller.ZeroFields);
        LayOutFields(root, fields);

        var exit = TableKit.ActionButton(root, ExitObject, "Red", new Vector3(0, -3.7f, 0), "LobbyLabel", "Lobby");
        exit.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
    }

    /// <summary>The fields in rows of at most six captioned boxes, centred, from the middle of the screen down.</summary>
    private static void LayOutFields(GameObject root, IReadOnlyList<string> names)
    {
        const int perRow = 6;
        const float width = 2.6f, gap = 0.35f, rowHeight = 1.75f;
        int rows = (names.Count + perRow - 1) / perRow;
        for (int i = 0; i < names.Count; i++)
        {
            int r = i / perRow, inRow = Math.Min(perRow, names.Count - r * perRow), c = i % perRow;
            float x = (c - (inRow - 1) / 2f) * (width + gap);
            float y = 0.55f - r * rowHeight + (rows - 1) * 0.25f;
            string name = names[i];
            TableKit.ValueBox(root, new TableKit.BoxNames(name + "Panel", name + "Caption", name), Caption(name), "",
                new Vector3(x, y, 0), width: width, valueSize: 0.4f, captionRise: 0.33f);
        }
    }

    /// <summary>The caption over a field: its name without the kind suffix, words split, in capitals
    /// ("DupBonusData" → "DUP BONUS").</summary>
    public static string Caption(string name)
    {
        string core = name;
        foreach (var suffix in new[] { "Txt", "Text", "Data", "Value", "Amount" })
            if (core.Length > suffix.Length && core.EndsWith(suffix, StringComparison.Ordinal)) { core = core[..^suffix.Length]; break; }
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < core.Length; i++)
        {
            char ch = core[i];
            if (i > 0 && (char.IsUpper(ch) || (char.IsDigit(ch) && !char.IsDigit(core[i - 1])))) sb.Append(' ');
            sb.Append(char.ToUpperInvariant(ch));
        }
        return sb.ToString();
    }
}
