/*
 * Builds the whole table scene in code from generated art. Build installs the assets, makes the
 * camera and the Table root, hangs the table's sections under that root, then adds the controller
 * and the side menu. Object names are the contract with the controller, which looks them up by
 * exact name and numbers the bet spots: 0 and 1 for the sides, 2 to 14 for the ranks, 15 to 23 for
 * the others. The camera looks along positive z from -10, so a smaller z is nearer to it, while
 * sorting orders layer the sprites.
 */
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Rendering;
using Tarvel.Games.Shared;

namespace Tarvel.Games.AndarBahar.Runtime;

/// <summary>
/// Builds the "12_AndarBahar" table in landscape (world units, camera half height 5.4, 16:9): the felt, the
/// dealer with the card shoe, the three card slots, the Andar and Bahar spots, thirteen rank cards, nine
/// suit/colour/group spots, the chip rack, the buttons with their glows, the timer ring, the history row,
/// the labels and the side menu. Every object the table controller finds by name is made here.
/// </summary>
public static class AndarBaharSceneBuilder
{
    /// <summary>
    /// At 16:9 the half width is 5.4 * 16 / 9 = 9.6, so the view covers 19.2 x 10.8 units. The
    /// felt's 1280 / 19.2 pixels per unit and the positions near the edges rest on this size.
    /// </summary>
    public const float ViewHalfHeight = 5.4f;
    /// <summary>
    /// Pixels per world unit for card art; a larger number draws smaller cards. The controller
    /// copies the value from the MainCard sprite for the 52 faces it cuts, so a change here resizes
    /// those too.
    /// </summary>
    private const float CardPpu = 110f;

    private static readonly Color Gold = TableKit.Gold;
    private static readonly Color Cream = TableKit.Cream;
    private static readonly Color LabelRed = new(0.95f, 0.25f, 0.22f, 1f);

    /// <summary>Registers the table scene; a later registration of the same name replaces an earlier one.</summary>
    public static void Register() => SceneManager.RegisterScene(AndarBaharScript.SceneName, Build);

    /// <summary>Registers the table scene on an engine's scene system (call it after any stand-in registration).</summary>
    public static void Register(SceneSystem scenes) => scenes.Register(AndarBaharScript.SceneName, Build);

    /// <summary>The table scene (the game catalogue's row registers it).</summary>
    public static void Build(Scene scene)
    {
        // Pointer input comes through the engine's event system (world colliders seen by the camera).
        if (EngineRuntime.Current != null) _ = EngineSystems.Current;
        // The generated art and sounds, once per engine, and the table's own names for them.
        if (EngineRuntime.Current is { } engine)
        {
            // Has to come before the sections below: they load textures by path, and a renderer
            // whose texture is not found is left without a sprite.
            TableScene.InstallAssets(engine);
            AndarBaharArt.For(engine);
        }

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = new Color(0.07f, 0.04f, 0.03f, 1f);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);

        TableScene.EnsureServices();
        // Stays at the origin with no scale of its own, so the local positions of its direct
        // children are also world positions.
        var table = new GameObject("Table");
        // "Bg": the viewport fit takes the table's design aspect (16:9) from it.
        var felt = Sprite(table, "Bg", ArtCatalog.Felt, new Vector3(0, 0, 40), 1280f / 19.2f, -100);
        _ = felt;

        BuildDealerArea(table);
        BuildCardSlots(table);
        BuildSideSpots(table);
        BuildRankSpots(table);
        BuildOtherSpots(table);
        BuildChipsAndButtons(table);
        BuildTopBar(table);

        var message = Text(table, "GameMsg", new Vector3(0, 0.38f, 0), 0.34f, Cream, 40);
        message.Text = AndarBaharMessageManager.PleaseBet;

        // Comes after the table sections because the controller binds to their objects by name; a
        // section built too late could be missed, leaving its fields null.
        var controller = new GameObject("AndarBaharController");
        controller.AddComponent<AndarBaharScript>();

        // Has to follow BuildTopBar, which makes the MenuButton that the menu attaches itself to.
        BuildSideMenu();
    }

    // ---- sections

    private static void BuildDealerArea(GameObject table)
    {
        var dealerTexture = Resources.Load<Texture2D>(AndarBaharArt.Dealer);
        var dealer = new GameObject("Character");
        dealer.Transform.SetParent(table.Transform, false);
        dealer.Transform.LocalPosition = new Vector3(0, 3.55f, 10);
        dealer.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1);
        var dsr = dealer.AddComponent<SpriteRenderer>();
        dsr.SortingOrder = 5;
        // The controller takes this sprite as the dealer's rest frame and cuts the reach frames
        // from the same texture at the same pixels per unit. Without the texture there is no rest
        // sprite, and so no dealer frames.
        if (dealerTexture != null) dsr.Sprite = ArtLibrary.Cut(dealerTexture, AndarBaharSheets.DealerSheet.Rest, 100f, "CharcaterAnimation_0");

        // The resting dealer stands behind the table while no deal runs; the live figure above is shown while dealing.
        var idle = Sprite(table, "DealerIdle", AndarBaharArt.Dealer, new Vector3(0, 3.55f, 11), 100f, 4, AndarBaharSheets.DealerSheet.Rest);
        // Same scale, x and y as Character, so swapping the two figures causes no jump; order 4
        // and z 11 keep this one behind the live figure's 5 and 10.
        idle.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1);
        idle.AddComponent<AndarBaharStandIn>().live = dealer;

        var shoe = Sprite(table, "CharacterWithCard", AndarBaharArt.CardShoe, new Vector3(-1.75f, 3.05f, 9), 120f, 6);
        _ = shoe;
        var shoeStatic = Sprite(table, "CardShoeRest", AndarBaharArt.CardShoe, new Vector3(-1.75f, 3.05f, 9), 120f, 5);
        // The same swap for the shoe: the resting copy shows only while CharacterWithCard is
        // inactive.
        shoeStatic.AddComponent<AndarBaharStandIn>().live = shoe;

        var atlas = Resources.Load<Texture2D>(ArtCatalog.CardAtlas);
        var travelling = new GameObject("AnimatedCard");
        travelling.Transform.SetParent(table.Transform, false);
        travelling.Transform.LocalPosition = new Vector3(-1.6f, 3.1f, 5);
        var tsr = travelling.AddComponent<SpriteRenderer>();
        // One above MainCard's 20, so the travelling card passes over the card in the centre slot.
        tsr.SortingOrder = 21;
        if (atlas != null) tsr.Sprite = ArtLibrary.Cut(atlas, ArtLayout.CardAtlas.Cell(0), CardPpu, "AnimatedCardFace");

        // The shuffle: card backs sliding over the centre slot in the last seconds of betting.
        var slot = new GameObject("SlotMotion");
        slot.Transform.SetParent(table.Transform, false);
        slot.Transform.LocalPosition = new Vector3(0, 1.55f, 3);
        // Play records the children's positions at the moment it is called and Stop puts them
        // back, so the card backs have to be direct children of this object and already in place.
        slot.AddComponent<AndarBaharShuffleMotion>();
        for (int i = 0; i < 4; i++)
        {
            // Centres the fan on the slot: i - 1.5 gives x offsets of -0.18, -0.06, 0.06 and 0.18.
            // Orders 22 to 25 draw the backs over the main card at 20 and the travelling card at
            // 21.
            var back = Sprite(slot, "ShuffleCard" + i.ToString(CultureInfo.InvariantCulture), ArtCatalog.CardBack,
                new Vector3((i - 1.5f) * 0.12f, 0, -0.01f * i), CardPpu, 22 + i);
            // Tilts the backs by -9, -3, 3 and 9 degrees. The shuffle moves positions only, so the
            // tilt lasts through it.
            back.Transform.LocalEulerAngles = new Vector3(0, 0, (i - 1.5f) * 6f);
        }

        // Timer ring with its digits.
        TableKit.TimerRing(table, new Vector3(3.3f, 3.65f, 0));
    }

    private static void BuildCardSlots(GameObject table)
    {
        var atlas = Resources.Load<Texture2D>(ArtCatalog.CardAtlas);
        foreach (var (name, x) in new[] { ("AndarSlot", -2.4f), ("CentreSlot", 0f), ("BaharSlot", 2.4f) })
        {
            // Lies 0.05 lower than the cards and at order 12, under their 20, so a strip of shadow
            // can show below a card.
            var shadow = Sprite(table, name, "Art/Cards/Shadow", new Vector3(x, 1.5f, 2), CardPpu, 12);
            shadow.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 1f, 1f, 0.55f);
        }
        var main = new GameObject("MainCard");
        main.Transform.SetParent(table.Transform, false);
        main.Transform.LocalPosition = new Vector3(0, 1.55f, 1);
        var msr = main.AddComponent<SpriteRenderer>();
        msr.SortingOrder = 20;
        // More than a first face: BindScene takes the card atlas texture and the pixels per unit
        // from this sprite. Cell 0 is just a valid cell to start with.
        if (atlas != null) msr.Sprite = ArtLibrary.Cut(atlas, ArtLayout.CardAtlas.Cell(0), CardPpu, "MainCardFace");

        // The side frame gives the controller the Andar anchor; "BaharTxt " gives the Bahar x.
        var frame = new GameObject("AndarBaharCardGlow");
        frame.Transform.SetParent(table.Transform, false);
        // Needs no renderer, because only its position is read: the controller derives the side
        // card anchors from it and then destroys it. The z of 1.08 is 0.08 behind the depth wanted
        // for the cards, which matches MainCard's z of 1.
        frame.Transform.LocalPosition = new Vector3(-2.4f, 1.55f, 1.08f);
        // The captions sit in the gap between the dealer's waist and the cards' tops, clear of both.
        var andarCaption = Text(table, "AndarTxt", new Vector3(-2.4f, CaptionY, 0), 0.26f, Gold, 30);
        andarCaption.Text = "ANDAR";
        // The trailing space belongs to the name, and the controller searches for exactly this
        // spelling. Without a match it would mirror the Andar x instead of reading the caption.
        var baharCaption = Text(table, "BaharTxt ", new Vector3(2.4f, CaptionY, 0), 0.26f, Gold, 30);
        baharCaption.Text = "BAHAR";
        var joker = Text(table, "JokerTxt", new Vector3(0, CaptionY, 0), 0.22f, Cream, 30);
        joker.Text = "JOKER";

        // Glow art the rank spots' rims are made from (its sprite is named apart from the side-card glow art).
        var glow = Sprite(table, "CardGlow", ArtCatalog.CardGlow, new Vector3(0, -8, 0), CardPpu, 19);
        // The object is parked at y -8, below the lower edge of the view at -5.4, because it
        // serves as source art and not as a visible part of the table.
        glow.GetComponent<SpriteRenderer>()!.Sprite = RenamedSprite(glow.GetComponent<SpriteRenderer>()!.Sprite, "RankCardGlow");
    }

    /// <summary>The height of the ANDAR, JOKER and BAHAR captions over the cards.</summary>
    public const float CaptionY = 2.36f;

    private static void BuildSideSpots(GameObject table)
    {
        foreach (var (index, label, x) in new[] { (0, "ANDAR", -6.45f), (1, "BAHAR", 6.45f) })
        {
            // Draws 200 texture pixels across 3.3 world units; the smaller spots in
            // BuildOtherSpots use the same art at 1.55 units.
            var spot = Sprite(table, Spot(index), ArtCatalog.BetSpot, new Vector3(x, 1.55f, 0), 200f / 3.3f, 2);
            spot.GetComponent<SpriteRenderer>()!.Color = index == 0 ? new Color(1f, 0.9f, 0.9f, 1f) : new Color(0.9f, 0.93f, 1f, 1f);
            Collider(spot);
            var l = Text(spot, index == 0 ? "AndarSpotLabel" : "BaharSpotLabel", new Vector3(0, 0.42f, -0.01f), 0.46f, Gold, 30);
            l.Text = label;
            var hint = Text(spot, index == 0 ? "AndarSpotHint" : "BaharSpotHint", new Vector3(0, -0.68f, -0.01f), 0.18f, Cream, 30);
            hint.Text = index == 0 ? "FIRST CARD SIDE" : "SECOND CARD SIDE";
            AmountLabel(spot, index);
        }
    }

    private static void BuildRankSpots(GameObject table)
    {
        var atlas = Resources.Load<Texture2D>(ArtCatalog.CardAtlas);
        var row = new GameObject("RankSpots");
        row.Transform.SetParent(table.Transform, false);
        row.Transform.LocalPosition = new Vector3(0, -0.95f, 0);
        for (int rank = 0; rank < 13; rank++)
        {
            // Ranks follow the two side spots, so rank 0 becomes index 2 and rank 12 becomes index
            // 14. The controller relies on this range when it makes glows for spots that have
            // none.
            int index = rank + 2;
            var spot = new GameObject(Spot(index));
            spot.Transform.SetParent(row.Transform, false);
            // Counts from the middle rank, which puts the row between x -4.68 and 4.68.
            spot.Transform.LocalPosition = new Vector3((rank - 6) * 0.78f, 0, 0);
            var sr = spot.AddComponent<SpriteRenderer>();
            sr.SortingOrder = 4;
            // Spade faces, wherever the art keeps its spades.
            int spades = Array.IndexOf(ArtLayout.SuitOrder, Suit.Spades) * 13;
            // The atlas holds 13 cells per suit, so the index of spades in the suit order times 13
            // is its first cell, and adding the rank picks the face. If spades were second, rank 3
            // would be cell 16.
            if (atlas != null) sr.Sprite = ArtLibrary.Cut(atlas, ArtLayout.CardAtlas.Cell(spades + rank), 150f, "RankSpot_" + rank.ToString(CultureInfo.InvariantCulture));
            Collider(spot);
            AmountLabel(spot, index);
        }
    }

    /// <summary>
    /// The order fixes the bet index: entry i becomes spot 15 + i, so HEART is 15 and "8 - K" is
    /// 23. Reordering the entries would put a label on a different bet. Red picks only the label
    /// colour.
    /// </summary>
    private static readonly (string Label, bool Red)[] OtherSpots =
    [
        ("HEART", true), ("DIAMOND", true), ("SPADE", false), ("CLUB", false), ("RED", true), ("BLACK", false),
        ("A - 6", false), ("SEVEN", false), ("8 - K", false),
    ];

    private static void BuildOtherSpots(GameObject table)
    {
        var row = new GameObject("OtherSpots");
        row.Transform.SetParent(table.Transform, false);
        row.Transform.LocalPosition = new Vector3(0, -2.5f, 0);
        for (int i = 0; i < OtherSpots.Length; i++)
        {
            int index = 15 + i;
            // Nine spots centred on the fifth, from x -6.8 to 6.8.
            var pos = new Vector3((i - 4) * 1.7f, 0, 0);
            // A sibling of the spot and not its child, so it can be switched and scaled on its
            // own. Order 1 and the extra 0.01 of depth keep it behind the spot; the controller
            // finds it by this name and switches it off when it binds.
            var glow = Sprite(row, "BetButtonSR_" + index.ToString(CultureInfo.InvariantCulture), ArtCatalog.Glow, pos + new Vector3(0, 0, 0.01f), 128f / 2.2f, 1);
            glow.Transform.LocalScale = new Vector3(1f, 0.72f, 1);
            glow.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 0.82f, 0.3f, 0.95f);
            var spot = Sprite(row, Spot(index), ArtCatalog.BetSpot, pos, 200f / 1.55f, 2);
            Collider(spot);
            var l = Text(spot, "SpotLabel_" + index.ToString(CultureInfo.InvariantCulture), new Vector3(0, 0.16f, -0.01f), 0.22f,
                OtherSpots[i].Red ? LabelRed : Cream, 30);
            l.Text = OtherSpots[i].Label;
            AmountLabel(spot, index);
        }
    }

    private static void BuildChipsAndButtons(GameObject table)
    {
        // Takes the controller's own ChipValues, the same list by which it later looks for objects
        // named "Chip_" plus the value.
        TableKit.ChipRack(table, new Vector3(-1.2f, -4.25f, 0), AndarBaharScript.ChipValues, AndarBaharArt.TableChips, AndarBaharSheets.ChipSheet.Face);

        // The glow names of Bet Ok and TAKE have to stay as they are, since the controller looks
        // both up to make the buttons blink. UNDO and CLEAR are made without a glow.
        TableKit.ActionButton(table, "BetOkButton", "Green", new Vector3(5.35f, -3.95f, 0), "BetOkBtnTxt", "Bet Ok", "BetOkButtonIconGlow", new Color(0.45f, 1f, 0.5f, 1f));
        TableKit.ActionButton(table, "TakeButton", "Gold", new Vector3(7.55f, -3.95f, 0), "TakeBtnTxt", "TAKE", "TakeButtonRenderer", new Color(1f, 0.85f, 0.3f, 1f));
        TableKit.ActionButton(table, "CancelSpecificBet", "Blue", new Vector3(5.35f, -4.65f, 0), "UndoBtnTxt", "UNDO");
        TableKit.ActionButton(table, "CancelBetButton", "Red", new Vector3(7.55f, -4.65f, 0), "ClearBtnTxt", "CLEAR");

        TableKit.ValueBox(table, new TableKit.BoxNames("TotalBetPanel", "TotalBetCaption", "TotalBetText"), "TOTAL BET", "0", new Vector3(-7.75f, -0.95f, 0));
        TableKit.WinBox(table, new Vector3(7.75f, -0.95f, 0));
    }

    private static void BuildTopBar(GameObject table)
    {
        TableKit.BalanceBox(table, new Vector3(-5.9f, 4.45f, 0));

        var exit = Sprite(table, "ExitButton", ArtCatalog.Button("Red"), new Vector3(-8.35f, 4.75f, 0), 256f / 1.3f, 50);
        Collider(exit);
        Text(exit, "ExitButtonLabel", new Vector3(0, 0, -0.01f), 0.2f, Color.White, 51).Text = "LOBBY";
        var menu = Sprite(table, "MenuButton", ArtCatalog.Button("Blue"), new Vector3(-8.35f, 4.2f, 0), 256f / 1.3f, 50);
        Collider(menu);
        // Raises Clicked when tapped; BuildSideMenu subscribes the menu to it.
        menu.AddComponent<AndarBaharTapTarget>();
        Text(menu, "MenuButtonLabel", new Vector3(0, 0, -0.01f), 0.2f, Color.White, 51).Text = "MENU";

        var historyPanel = Sprite(table, "HistoryPanel", ArtCatalog.Panel, new Vector3(6.6f, 4.4f, 0), 256f / 3.5f, 1);
        _ = historyPanel;
        Text(table, "HistoryCaption", new Vector3(6.6f, 4.98f, 0), 0.18f, Gold, 30).Text = "LAST 5 JOKERS";
        // Five places, which the controller collects from the children of Last5Cards, sorts from
        // left to right and hides until it has results to show.
        TableKit.HistoryStrip(table, "Last5Cards", new Vector3(6.6f, 4.35f, 0), 5, 0.62f, 1.3f);
    }

    private static void BuildSideMenu()
    {
        var panel = new GameObject("SideMenu");
        // Below the MENU button, which stays free to close the menu again.
        panel.Transform.LocalPosition = new Vector3(-6.9f, 0.7f, -1);
        var bg = panel.AddComponent<SpriteRenderer>();
        bg.SortingOrder = 200;
        var panelTexture = Resources.Load<Texture2D>(ArtCatalog.Panel);
        if (panelTexture != null) bg.Sprite = Tarvel.Engine.Sprite.Create(panelTexture, new Rect(0, 0, panelTexture.Width, panelTexture.Height), null, 256f / 4.2f);
        // Stretches the panel art to 2.4 times its height. Children inherit this scale, so
        // anything that must keep its shape goes under SideMenuContent.
        panel.Transform.LocalScale = new Vector3(1f, 2.4f, 1f);
        var blocker = panel.AddComponent<BoxCollider2D>();
        if (bg.Sprite != null) blocker.FitTo(bg.Sprite);
        // The panel art is see-through; a second layer keeps the table from showing through the menu.
        var backing = new GameObject("SideMenuBacking");
        backing.Transform.SetParent(panel.Transform, false);
        var backingRenderer = backing.AddComponent<SpriteRenderer>();
        // Uses the same sprite under the same stretched parent, so it covers exactly the panel's
        // area, one order below it.
        backingRenderer.Sprite = bg.Sprite;
        backingRenderer.Color = new Color(0.35f, 0.35f, 0.35f, 1f);
        backingRenderer.SortingOrder = 199;

        var content = new GameObject("SideMenuContent");
        content.Transform.SetParent(panel.Transform, false);
        // Cancels the panel's stretch (2.4 * 1 / 2.4 = 1), so buttons keep their proportions and
        // their offsets count in world units: the sound button at 1.95 stands at y 0.7 + 1.95 =
        // 2.65.
        content.Transform.LocalScale = new Vector3(1f, 1f / 2.4f, 1f);
        var menu = panel.AddComponent<AndarBaharLeftSideMenu>();
        menu.soundBtn = MenuButton(content, "MenuSoundBtn", new Vector3(0, 1.95f, -0.01f), "SOUND: ON", out menu.soundLabel);
        menu.musicBtn = MenuButton(content, "MenuMusicBtn", new Vector3(0, 1.15f, -0.01f), "MUSIC: ON", out menu.musicLabel);
        menu.rulesBtn = MenuButton(content, "MenuRulesBtn", new Vector3(0, 0.35f, -0.01f), "RULES", out _);
        menu.LobbyBtn = MenuButton(content, "MenuLobbyBtn", new Vector3(0, -0.45f, -0.01f), "LOBBY", out _);

        var rules = new GameObject("RulesPanel");
        // A root object of its own, free of the menu panel's stretch. With z -2 and orders from
        // 219 up it lies over the menu, whose labels end at 211.
        rules.Transform.LocalPosition = new Vector3(0, 0.4f, -2);
        var rbg = rules.AddComponent<SpriteRenderer>();
        rbg.SortingOrder = 220;
        var rulesBacking = new GameObject("RulesBacking");
        rulesBacking.Transform.SetParent(rules.Transform, false);
        if (panelTexture != null) rbg.Sprite = Tarvel.Engine.Sprite.Create(panelTexture, new Rect(0, 0, panelTexture.Width, panelTexture.Height), null, 256f / 9f);
        rbg.Color = new Color(1f, 1f, 1f, 0.97f);
        var rulesBackingRenderer = rulesBacking.AddComponent<SpriteRenderer>();
        rulesBackingRenderer.Sprite = rbg.Sprite;
        rulesBackingRenderer.Color = new Color(0.35f, 0.35f, 0.35f, 1f);
        rulesBackingRenderer.SortingOrder = 219;
        var rblock = rules.AddComponent<BoxCollider2D>();
        if (rbg.Sprite != null) rblock.FitTo(rbg.Sprite);
        string[] lines =
        [
            "HOW TO PLAY",
            "A joker card is placed in the centre.",
            "Cards are dealt to Andar first, then Bahar, in turn,",
            "until a card of the joker's rank appears.",
            "Bet on the side where it lands, or on the joker's",
            "rank, suit, colour or group (A-6, 7, 8-K).",
            "Minimum total bet 5. Press Bet Ok to confirm.",
        ];
        for (int i = 0; i < lines.Length; i++)
            Text(rules, "RulesLine" + i.ToString(CultureInfo.InvariantCulture), new Vector3(0, 1.8f - i * 0.48f, -0.01f), i == 0 ? 0.34f : 0.24f,
                i == 0 ? Gold : Cream, 221).Text = lines[i];
        // Order 222, and 223 for its label, lifts the button above the rules text at 221. Its y of
        // -1.75 is clear of the last line, which stands at 1.8 - 6 * 0.48 = -1.08.
        menu.rulesBackBtn = MenuButton(rules, "RulesBackBtn", new Vector3(0, -1.75f, -0.02f), "BACK", out _, 222);
        menu.rulesPanel = rules;

        // The opener lives on the table; the menu itself starts closed.
        var opener = GameObject.FindInActiveScene("MenuButton")?.GetComponent<AndarBaharTapTarget>();
        // Without a MenuButton that carries a tap target the menu is still built, but no tap opens
        // it.
        if (opener != null) opener.Clicked += menu.ShowPopup;
    }

    // ---- helpers

    /// <summary>Shows a resting figure while its live counterpart (hidden between deals) is not shown.</summary>
    public sealed class AndarBaharStandIn : Behaviour
    {
        public GameObject? live;
        private SpriteRenderer? own;

        /// <summary>
        /// Switches only the renderer and leaves the object active, so this check keeps running and
        /// can bring the figure back. With no live counterpart set, the figure stays visible.
        /// </summary>
        protected override void LateUpdate()
        {
            own ??= GetComponent<SpriteRenderer>();
            if (own != null) own.Enabled = live == null || !live.ActiveInHierarchy;
        }
    }

    /// <summary>
    /// Makes a second sprite over the same texture, rectangle and pivot, so only the name differs;
    /// null gives null.
    /// </summary>
    private static Sprite? RenamedSprite(Sprite? sprite, string name) =>
        sprite == null ? null : Tarvel.Engine.Sprite.Create(sprite.Texture, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit, name);

    /// <summary>
    /// Has to match the name that FindInteractiveBetTarget puts together, digit for digit.
    /// </summary>
    private static string Spot(int index) => "BetButton_" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The label takes order + 1. The default of 210 lies above the menu panel at 200 and below the
    /// rules panel at 220; a button on the rules panel has to pass a higher one.
    /// </summary>
    private static AndarBaharTapTarget MenuButton(GameObject parent, string name, Vector3 position, string label, out TextRenderer text, int order = 210)
    {
        var button = Sprite(parent, name, ArtCatalog.Button("Gold"), position, 256f / 2.2f, order);
        Collider(button);
        text = Text(button, name + "Label", new Vector3(0, 0, -0.01f), 0.24f, new Color(0.15f, 0.08f, 0.02f, 1f), order + 1);
        text.Text = label;
        return button.AddComponent<AndarBaharTapTarget>();
    }

    /// <summary>
    /// Empty until a stake is written to it by name. Order 31 and z -0.02 put it in front of the
    /// spot's own labels at 30 and -0.01.
    /// </summary>
    private static void AmountLabel(GameObject spot, int index)
    {
        var label = Text(spot, "BetText_" + index.ToString(CultureInfo.InvariantCulture), new Vector3(0, 0, -0.02f), 0.22f, Color.White, 31);
        label.Text = "";
    }

    /// <summary>
    /// Inside this class the name Sprite means this method when used in an expression, which is why
    /// calls to the engine type's Create spell out its namespace.
    /// </summary>
    private static GameObject Sprite(GameObject parent, string name, string texturePath, Vector3 position, float ppu, int order, SheetRect? cell = null) =>
        TableKit.Sprite(parent, name, texturePath, position, ppu, order, cell);

    private static void Collider(GameObject go) => TableKit.Collider(go);

    private static TextRenderer Text(GameObject parent, string name, Vector3 position, float size, Color color, int order) =>
        TableKit.Text(parent, name, position, size, color, order);
}
