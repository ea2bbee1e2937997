using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.EventSystems;

namespace Tarvel.Games.Bingo.Runtime;

// The scene's objects the controller finds by name, the bet slots' own input, the tap routing by name along the hit
// object's parents, and the card picture under the board.
public sealed partial class Bingo
{
    public const string BaseNumbersTexture = "Bingo/BingoBaseNumbers";
    public const string CardPictureName = "RecoveredCardNumbers";
    public const string BoardName = "nbingoBg";

    public GameObject? finalSlotsGroup, gameButtonsGroup, betButtonsGroup;
    public TextRenderer? scoreText, messageText, winnerText, bonusText;
    public TextRenderer?[] betTexts = new TextRenderer?[Slots];
    public TextRenderer?[] finalNumbers = new TextRenderer?[Slots];
    /// <summary>The controls drawn idle (greyed) while they have nothing to do.</summary>
    public GameObject? startButton, takeButton, smallButton, bigButton, clearButton;

    private readonly List<RaycastResult> rayHits = [];

    /// <summary>Fills every scene reference not set yet by its object's name; a missing object leaves it empty.</summary>
    public void AutoWireScene()
    {
        finalSlotsGroup ??= Find("FinalSlots");
        gameButtonsGroup ??= Find("GameButtons");
        betButtonsGroup ??= Find("BetButtons");
        scoreText ??= FindText("ScoreText");
        messageText ??= FindText("MessageText");
        winnerText ??= FindText("WinnerText");
        bonusText ??= FindText("BonusText");
        if (betTexts.Length >= Slots)
            for (int i = 0; i < Slots; i++) betTexts[i] ??= FindText("BetText" + (i + 1).ToString(CultureInfo.InvariantCulture));
        if (finalNumbers.Length >= Slots)
            for (int i = 0; i < Slots; i++) finalNumbers[i] ??= FindChildText("finalNumber" + (i + 1).ToString(CultureInfo.InvariantCulture));
        startButton ??= Find("StartButton");
        takeButton ??= Find("TakeButton");
        smallButton ??= Find("SmallButton");
        bigButton ??= Find("BigButton");
        clearButton ??= Find("ClearButton");
        BindBetInputTargets();
    }

    private static GameObject? Find(string name) => EngineRuntime.Current == null ? null : GameObject.FindInActiveScene(name);

    /// <summary>The text of the object of that name, or none.</summary>
    public static TextRenderer? FindText(string objectName) => Find(objectName)?.GetComponent<TextRenderer>();

    /// <summary>The first text in the object of that name or below it, inactive ones included, or none.</summary>
    public static TextRenderer? FindChildText(string objectName) => Find(objectName)?.GetComponentInChildren<TextRenderer>(true);

    public static void SetGroupActive(GameObject? group, bool active)
    {
        if (group.IsAlive()) group!.SetActive(active);
    }

    /// <summary>Each bet slot "BetButton1".."BetButton6" answers its own press for slot 0..5.</summary>
    public void BindBetInputTargets()
    {
        for (int i = 0; i < Slots; i++)
        {
            var slot = Find("BetButton" + (i + 1).ToString(CultureInfo.InvariantCulture));
            if (slot == null) continue;
            var target = slot.GetComponent<BingoBetInputTarget>() ?? slot.AddComponent<BingoBetInputTarget>();
            target.Configure(this, i);
            if (slot.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
        }
    }

    // A press of the left button (the first touch's stand-in) is tried against the scene's box colliders from the main
    // camera, nearest first; each hit's object is named along its parents until one acts.
    private void RouteTap()
    {
        if (!Input.GetMouseButtonDown(0) || Camera.Main == null) return;
        rayHits.Clear();
        EventSystem.Current.RaycastAll(Input.MousePosition, rayHits);
        var world = rayHits.Where(h => h.Collider != null && h.GameObject != null).OrderBy(h => h.Distance).ToList();
        rayHits.Clear();
        foreach (var hit in world)
            if (HandleClickedTransform(hit.GameObject!.Transform)) break;
    }

    /// <summary>
    /// Walks from the hit object up through its parents: a bet slot ends the walk (it answers through its own
    /// <see cref="BingoBetInputTarget"/>, and nothing behind it acts on the same tap); else the first name that holds
    /// "start", "take", "small", "big" or "exit" (in that order, any letter case) runs that control. True when the tap
    /// was handled.
    /// </summary>
    public bool HandleClickedTransform(Transform? hitTransform)
    {
        for (var t = hitTransform; t != null; t = t.Parent)
        {
            string name = t.GameObject.Name;
            if (name.StartsWith("BetButton", StringComparison.OrdinalIgnoreCase)) return true;
            if (Has(name, "start")) StartGame();
            else if (Has(name, "take")) TakeAmount();
            else if (Has(name, "small")) Small();
            else if (Has(name, "big")) Big();
            else if (Has(name, "exit")) ExitBtn();
            else continue;
            return true;
        }
        return false;
    }

    private static bool Has(string name, string word) => name.Contains(word, StringComparison.OrdinalIgnoreCase);

    /// <summary>The six cards' picture under "nbingoBg": the base numbers texture, whole, centred on the board at
    /// 100 pixels per unit and scaled to 1024 x 720 pixels; the texts and an earlier picture under the board go.</summary>
    public void RenderCardNumbers()
    {
        var board = Find(BoardName);
        if (board == null) return;
        foreach (var text in board.GetComponentsInChildren<TextRenderer>(true))
            if (text.GameObject != board && text.GameObject.IsAlive()) EngineObject.DestroyImmediate(text.GameObject);
        if (board.Transform.Find(CardPictureName) is { } earlier) EngineObject.DestroyImmediate(earlier.GameObject);

        var texture = Resources.Load<Texture2D>(BaseNumbersTexture);
        if (texture == null)
        {
            Log.Error("BingoBaseNumbers texture is missing.");
            return;
        }
        var picture = new GameObject(CardPictureName);
        picture.Transform.SetParent(board.Transform, false);
        picture.Transform.LocalPosition = new Vector3(0, 0, -0.15f);
        picture.Transform.LocalScale = new Vector3(
            texture.Width == 0 ? 1 : 1024f / texture.Width,
            texture.Height == 0 ? 1 : 720f / texture.Height, 1);
        var renderer = picture.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, CardPictureName);
        renderer.SortingOrder = 20;
    }
}
