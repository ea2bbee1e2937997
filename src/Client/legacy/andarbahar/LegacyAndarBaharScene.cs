/*
 * Builds a playable card table entirely in code, then feeds it the room's events. Build makes the
 * camera, the server object and the game components and links them to each other, then passes them
 * to the section builders, which create sprites, texts and buttons and store them in the
 * components' fields. Spot numbers 0 to 23 and chip indexes are shared array positions across
 * those components, and the rack must be built before the seats. At run time LegacyPress turns
 * clicks into calls on the UI, while LegacyAndarBaharTable passes each payload on and releases the
 * stakes on the ways out.
 */
using System.Globalization;
using System.Numerics;
using AndarBahar.ServerStuff;
using AndarBahar.Utility;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Rendering;
using Tarvel.Engine.EventSystems;
using Tarvel.Engine.Audio;
using Tarvel.Games.AndarBahar.Runtime;
using Tarvel.Games.Shared;
using Tarvel.Legacy.Shared;
using Tarvel.Legacy.Tables;

namespace Tarvel.Legacy.AndarBahar;

/// <summary>
/// The older Andar Bahar's scene "Legacy_AndarBahar" in landscape (world units, half height 5.4): the felt with the 24
/// spots and their texts, the dealer with the shoe, the shuffle and the winner card between the Andar and Bahar piles,
/// the 13 rank rings and the two side blinkers, the history, the countdown ring with its stripe and round, the eight
/// chip buttons with highlights, Cancel, Bet Ok and Take, the balance, total and win boxes, the message line and panel,
/// and six bot seats. Every object the table's components find by name is made here.
/// </summary>
public static class LegacyAndarBaharScene
{
    public const string SceneName = "Legacy_AndarBahar";
    public const string ServerObjectName = "AndarBaharServer";
    public const float ViewHalfHeight = 5.4f;
    public const int Seats = 6;
    /// <summary>
    /// Pixels per world unit for the large card faces cut from the atlas; a higher number makes the
    /// winner card and the dealt cards smaller.
    /// </summary>
    private const float CardPpu = 110f;

    private static readonly Color Gold = TableKit.Gold, Cream = TableKit.Cream;

    /// <summary>Where each spot sits and how big it is (world units).</summary>
    public static (Vector3 Centre, float Width, float Height) SpotBox(Spots spot)
    {
        // Andar and Bahar are tested before any arithmetic, so their numbers play no part in the
        // layout. Ranks 0 to 12 are centred on 6: spot 0 lies at x = -6.36, spot 6 at 0 and spot
        // 12 at 6.36. With a width of 0.98 and a step of 1.06, a gap of 0.08 stays between
        // neighbours.
        int s = (int)spot;
        if (spot == Spots.Andar) return (new Vector3(-2.7f, 0.3f, 0), 4.4f, 1.05f);
        if (spot == Spots.Bahar) return (new Vector3(2.7f, 0.3f, 0), 4.4f, 1.05f);
        if (s <= 12) return (new Vector3((s - 6) * 1.06f, -1.0f, 0), 0.98f, 1.05f);
        // The rest are counted again from zero and centred on k = 4, so k = 0 lies at x = -6, k =
        // 4 at 0 and k = 8 at 6. Their boxes are 1.4 wide on a step of 1.5.
        int k = s - 13; // Diamond .. _8_k
        return (new Vector3((k - 4) * 1.5f, -2.3f, 0), 1.4f, 0.85f);
    }

    /// <summary>
    /// The order here matters: art and services first, then the components, then their links, then
    /// the builders that fill them in. The view comes last because it takes the finished UI's exit.
    /// </summary>
    [SceneBuilder(SceneName)]
    public static void Build(Scene scene)
    {
        if (EngineRuntime.Current != null) _ = EngineSystems.Current;
        if (EngineRuntime.Current is { } engine)
        {
            // The builders below ask for textures by catalogue name, so the art is set up ahead of
            // them. With no running engine this step is skipped and the scene is still put
            // together.
            TableScene.InstallAssets(engine);
            AndarBaharArt.For(engine);
        }
        TableScene.EnsureServices();

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = new Color(0.05f, 0.03f, 0.02f, 1f);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);

        var server = new GameObject(ServerObjectName);
        var request = server.AddComponent<AndarBahar_ServerRequest>();
        var response = server.AddComponent<AndarBahar_ServerResponse>();
        var table = server.AddComponent<LegacyAndarBaharTable>();
        // The links run both ways: the response hands events to the table, and the table leaves
        // the room through the response.
        response.ABserverRequest = request;
        response.table = table;
        table.Response = response;

        var root = new GameObject("Table");
        // 1280 pixels over 19.2 units: at half height 5.4 a 16:9 view is 10.8 high and 19.2 wide,
        // so a felt 1280 pixels across just fills it. Order -100 keeps it under everything else
        // made here.
        TableKit.Sprite(root, "Bg", ArtCatalog.Felt, new Vector3(0, 0, 40), 1280f / 19.2f, -100);

        var mainUnit = new GameObject("MainUnit");
        var timer = mainUnit.AddComponent<AndarBahar_Timer>();
        var chips = mainUnit.AddComponent<AndarBahar_ChipController>();
        var bots = mainUnit.AddComponent<AndarBahar_BotsManager>();
        var cards = mainUnit.AddComponent<AndarBahar_CardHandler>();
        var winner = mainUnit.AddComponent<AndarBahar_RoundWinnerHandlercs>();
        var spawner = mainUnit.AddComponent<AndarBahar_Spawner>();
        var ui = new GameObject("UiHandler").AddComponent<AndarBahar_UiHandler>();
        ui.GameObject.AddComponent<WinHandler>();

        // These fields are set by hand, and several point in both directions, as with ui and timer
        // or winner and cards. A new component on MainUnit needs its links added here too, before
        // the builders run.
        table.Ui = ui;
        table.Timer = timer;
        table.Winner = winner;
        table.Bots = bots;
        ui.table = table;
        ui.timer = timer;
        ui.winner = winner;
        ui.chipController = chips;
        timer.uiHandler = ui;
        timer.winner = winner;
        timer.cards = cards;
        chips.uiHandler = ui;
        chips.timer = timer;
        chips.winner = winner;
        chips.chipSpawner = spawner;
        bots.timer = timer;
        cards.winnerHandlercs = winner;
        winner.AUI = ui;
        winner.cardHandler = cards;
        winner.chipController = chips;

        // BuildControls must come before BuildSeats: it assigns a new spawn position array holding
        // the rack, and BuildSeats reads that array and appends to it. Swapped, the seats' places
        // would be overwritten and their numbers would point at the wrong entries.
        BuildDealer(root, cards, winner);
        BuildSpots(root, ui, chips, winner);
        BuildTimer(root, timer);
        BuildHistory(root, winner);
        BuildControls(root, ui, spawner);
        BuildBoxes(root, ui);
        BuildSeats(root, bots, chips, timer, spawner);

        var view = LegacyTableViewOnly.Build(SceneName, ui.BackButton);
        // A connection alone does not count as linked; the room must have been joined as well. The
        // lambda reads both flags each time it is asked, so the view sees the present state.
        view.Linked = () => request.Link.IsConnected && request.Link.Joined;
        table.View = view;
    }

    // ---- the dealer, the shoe, the cards

    private static void BuildDealer(GameObject root, AndarBahar_CardHandler cards, AndarBahar_RoundWinnerHandlercs winner)
    {
        // The character object is made with no sprite and gets one when the texture loads. Without
        // the texture the renderer is still handed to the card handler, but the frames and the
        // rest pose are left unset.
        var dealerTexture = Resources.Load<Texture2D>(AndarBaharArt.Dealer);
        var dealer = TableKit.Sprite(root, "Character", (Sprite?)null, new Vector3(0, 3.75f, 10), 5);
        dealer.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1);
        var dsr = dealer.GetComponent<SpriteRenderer>()!;
        if (dealerTexture != null)
        {
            cards.CharacterFrames = AndarBaharSheets.DealerSheet.Frames.Select((f, i) => (Sprite?)ArtLibrary.Cut(dealerTexture, f, 100f, "Dealer_" + i)).ToArray();
            // The first frame of the sheet doubles as the resting pose, so reordering the sheet
            // changes how the dealer looks when idle.
            cards.CharacterRest = cards.CharacterFrames[0];
            dsr.Sprite = cards.CharacterRest;
        }
        cards.CharacterImg = dsr;
        TableKit.Sprite(root, "CardShoe", AndarBaharArt.CardShoe, new Vector3(-1.3f, 3.25f, 9), 120f, 6);

        var shuffleTexture = Resources.Load<Texture2D>(AndarBaharArt.Shuffle);
        // Shuffle and winner card share the place (0, 1.95). The winner card has the higher order,
        // 24 against 22, so it covers the shuffle if both are shown.
        var shuffle = TableKit.Sprite(root, "CardImg", (Sprite?)null, new Vector3(0, 1.95f, 3), 22);
        if (shuffleTexture != null)
        {
            cards.CardFrames = Enumerable.Range(0, AndarBaharSheets.ShuffleStrip.FrameCount)
                .Select(k => (Sprite?)ArtLibrary.Cut(shuffleTexture, AndarBaharSheets.ShuffleStrip.Frame(k), 130f, "Shuffle_" + k)).ToArray();
            shuffle.GetComponent<SpriteRenderer>()!.Sprite = cards.CardFrames[0];
        }
        cards.CardImg = shuffle.GetComponent<SpriteRenderer>();
        // Hidden from the start; the first frame is already in place for whoever switches the
        // object on.
        shuffle.SetActive(false);

        var atlas = Resources.Load<Texture2D>(ArtCatalog.CardAtlas);
        // The texture test sits in the loop condition, so a missing atlas means no pass at all and
        // the list keeps what it held. The card id is both the atlas cell and the list position, 0
        // to 51.
        for (int id = 0; id < 52 && atlas != null; id++)
            winner.Cards_deck_WinList[id] = ArtLibrary.Cut(atlas, ArtLayout.CardAtlas.Cell(id), CardPpu, "Card_" + id.ToString(CultureInfo.InvariantCulture));
        var winnerCard = TableKit.Sprite(root, "WinnerCard", (Sprite?)null, new Vector3(0, 1.95f, 2), 24);
        winner.Winner_Image_game_object = winnerCard.GetComponent<SpriteRenderer>();
        cards.winnerCardObject = winnerCard;
        winnerCard.SetActive(false);

        // Card templates and piles: dealt cards come from the shoe and lie in a fan on their side.
        foreach (var (name, x) in new[] { ("Card_andar", -1.35f), ("Card_bahar", 1.35f) })
        {
            // The templates carry no face and stay inactive, so they do not show on the table
            // themselves. The name picks the field below, so renaming one in the list means
            // changing the test as well.
            var template = TableKit.Sprite(root, name, (Sprite?)null, new Vector3(x, 1.95f, 1), 30);
            template.SetActive(false);
            if (name == "Card_andar") winner.Card_andar = template;
            else winner.Card_bahar = template;
        }
        var andarPile = new GameObject("AndarPile");
        // With false the parent's transform is not compensated for, and the position set next is
        // relative to root. Root stays at the origin, so these numbers are also world positions.
        andarPile.Transform.SetParent(root.Transform, false);
        andarPile.Transform.LocalPosition = new Vector3(-1.35f, 1.85f, 1);
        var baharPile = new GameObject("BaharPile");
        baharPile.Transform.SetParent(root.Transform, false);
        baharPile.Transform.LocalPosition = new Vector3(1.35f, 1.85f, 1);
        winner.Target_andar = andarPile.Transform;
        winner.Target_bahar = baharPile.Transform;
        cards.andar = andarPile;
        cards.bahar = baharPile;
        var basePosition = new GameObject("Base_position");
        basePosition.Transform.SetParent(root.Transform, false);
        // The same x and y as the CardShoe sprite above. Move the two together, or cards will set
        // out from a place beside the shoe.
        basePosition.Transform.LocalPosition = new Vector3(-1.3f, 3.25f, 1);
        winner.Base_position = basePosition.Transform;
        TableKit.Text(root, "AndarPileTxt", new Vector3(-2.2f, 2.8f, 0), 0.26f, Gold, 30, "ANDAR");
        TableKit.Text(root, "BaharPileTxt", new Vector3(2.2f, 2.8f, 0), 0.26f, Gold, 30, "BAHAR");
    }

    // ---- the spots, the rings, the blinkers

    private static void BuildSpots(GameObject root, AndarBahar_UiHandler ui, AndarBahar_ChipController chips, AndarBahar_RoundWinnerHandlercs winner)
    {
        var felt = new GameObject("Spots");
        felt.Transform.SetParent(root.Transform, false);
        // Filled by spot number during the loop and handed to the input handlers once it is
        // complete.
        var spotObjects = new GameObject?[24];
        // One number s addresses the spot everywhere: the input handler, the bet texts, the chip
        // parents and, up to 12, the rings. The Spots values therefore have to run from 0 to 23
        // without a gap, and reordering them moves all of these at once.
        for (int s = 0; s < 24; s++)
        {
            var spot = (Spots)s;
            var (centre, w, h) = SpotBox(spot);
            var go = TableKit.Sprite(felt, "Spot_" + spot, ArtCatalog.BetSpot, centre, 100f, 10);
            // The divisors stand for the spot art's unscaled size, 2 by 1.2 units. A rank spot of
            // 0.98 by 1.05 gets the scale 0.49 by 0.875, while Andar gets 2.2 by 0.875.
            go.Transform.LocalScale = new Vector3(w / 2f, h / 1.2f, 1);
            TableKit.Collider(go);
            var input = go.AddComponent<AndarBahar_InputHandler>();
            input.spot = spot;
            input.chipController = chips;
            input.number = s;
            go.AddComponent<BettingSpot>().spotType = spot;
            spotObjects[s] = go;

            // The two wide spots get larger type and have room to keep chips off it: their chip
            // parent moves 1.3 units to the right of the centre, while on the small spots the
            // chips lie over the middle.
            bool big = spot is Spots.Andar or Spots.Bahar;
            var label = TableKit.Text(felt, "SpotLabel_" + spot, centre + new Vector3(0, big ? 0.18f : 0.2f, -0.01f), big ? 0.4f : 0.26f,
                spot is Spots.Heart or Spots.Diamond or Spots.Red ? new Color(0.95f, 0.3f, 0.28f, 1) : Cream, 12, SpotLabel(spot));
            label.GameObject.SetActive(true);
            // Made without any text; the UI receives it by spot number. It sits below the centre
            // and one order above the label, so the two do not run into each other.
            ui.spotTexts[s] = TableKit.Text(felt, "Text_" + spot + "_bet", centre + new Vector3(0, big ? -0.25f : -0.24f, -0.01f), 0.2f, Gold, 13);

            var parent = new GameObject("Card_" + spot + "_Parent");
            parent.Transform.SetParent(felt.Transform, false);
            parent.Transform.LocalPosition = centre + new Vector3(big ? 1.3f : 0, 0, -0.02f);
            chips.parents[s] = parent.Transform;

            // Only the 13 ranks have a ring; Andar and Bahar have the blinkers further down, and
            // the remaining spots get no winner mark from this method.
            if (s <= 12)
            {
                var ring = TableKit.Sprite(felt, "WinnerRing_" + SpotKeys.Label(spot), ArtCatalog.CardGlow, centre + new Vector3(0, 0, -0.03f), 100f, 14);
                // The scale treats the glow art as one card cell at 100 pixels per unit and
                // stretches it to 1.1 times the spot. A rank ring thus comes to about 1.08 by 1.16
                // units and shows as a border round the box.
                ring.Transform.LocalScale = new Vector3(w * 100f / ArtLayout.CardAtlas.CellWidth * 1.1f, h * 100f / ArtLayout.CardAtlas.CellHeight * 1.1f, 1);
                ring.SetActive(false);
                winner.WinnerRing[s] = ring;
            }
        }
        // A second pass, so that each handler is given the array with its 24 entries already in
        // place.
        foreach (var spotObject in spotObjects) if (spotObject?.GetComponent<AndarBahar_InputHandler>() is { } i) i.cards = spotObjects;

        foreach (var (spot, name) in new[] { (Spots.Andar, "AndarWinBlinker"), (Spots.Bahar, "BaharWinBlinker") })
        {
            var (centre, w, h) = SpotBox(spot);
            // Order 9 and a slightly larger z put the glow behind its spot, which has order 10.
            // Being 1.15 times as wide and 1.4 times as high, it shows as a lit edge and leaves
            // the texts readable.
            var blink = TableKit.Sprite(felt, name, ArtCatalog.Glow, centre + new Vector3(0, 0, 0.05f), 128f, 9);
            blink.Transform.LocalScale = new Vector3(w * 1.15f, h * 1.4f, 1);
            blink.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 0.85f, 0.3f, 0.85f);
            blink.SetActive(false);
            if (spot == Spots.Andar) winner.andarWinBlinker = blink;
            else winner.baharWinBlinker = blink;
        }

        var collect = new GameObject("chipDistroyerSpot");
        collect.Transform.SetParent(root.Transform, false);
        // Just below the dealer's own position of (0, 3.75), so chips sent to this point travel
        // towards the dealer.
        collect.Transform.LocalPosition = new Vector3(0, 3.6f, 0);
        chips.chipDistroyerSpot = collect.Transform;
    }

    /// <summary>
    /// Sides, suits and colours have their words here; the ranks and any other spot take the key
    /// table's label.
    /// </summary>
    private static string SpotLabel(Spots spot) => spot switch
    {
        Spots.Andar => "ANDAR",
        Spots.Bahar => "BAHAR",
        Spots.Diamond => "♦ DIAMOND",
        Spots.Spade => "♠ SPADE",
        Spots.Club => "♣ CLUB",
        Spots.Heart => "♥ HEART",
        Spots.Red => "RED",
        Spots.Black => "BLACK",
        _ => SpotKeys.Label(spot),
    };

    // ---- the round clock

    private static void BuildTimer(GameObject root, AndarBahar_Timer timer)
    {
        // The seconds text is a child of the ring, so switching the ring off hides both and the
        // timer needs to toggle just one object.
        var ring = TableKit.Sprite(root, "countdowncircle", ArtCatalog.TimerRing, new Vector3(7.9f, 3.85f, 0), 256f / 1.5f, 8);
        ring.SetActive(false);
        timer.countdowncircle = ring;
        timer.countdownTxt = TableKit.Text(ring, "countdownTxt", new Vector3(0, 0, -0.01f), 0.36f, Color.White, 102, "");
        var stripeBack = TableKit.Sprite(root, "StripeBack", ArtCatalog.Panel, new Vector3(7.9f, 2.85f, 0), 256f / 1.6f, 8);
        stripeBack.Transform.LocalScale = new Vector3(1, 0.15f, 1);
        // The stripe fills from its left end.
        var stripeTexture = Resources.Load<Texture2D>(ArtCatalog.Button("Gold"));
        // The pivot at the left middle keeps the left end still when the x scale changes. Taking
        // the texture's width as pixels per unit makes the sprite one unit wide, so its x scale is
        // its width in world units. Without the texture the stripe object exists but has no
        // picture.
        Sprite? stripeSprite = stripeTexture == null ? null
            : Sprite.Create(stripeTexture, new Rect(0, 0, stripeTexture.Width, stripeTexture.Height), new System.Numerics.Vector2(0, 0.5f), stripeTexture.Width, "yellowstripe");
        // The left end is at 7.1, which is the back panel's centre 7.9 less half of the 1.6 width,
        // so a full stripe ends at 8.7.
        var stripe = TableKit.Sprite(root, "yellowstripe", stripeSprite, new Vector3(7.1f, 2.85f, -0.01f), 9);
        stripe.Transform.LocalScale = new Vector3(1.6f, 0.5f, 1);
        timer.yellowstripe = stripe.GetComponent<SpriteRenderer>();
        // The full width for the timer to scale from; it must equal the x scale set above and the
        // width of the panel behind.
        timer.stripeWidth = 1.6f;
        var rounds = new GameObject("rounds");
        rounds.Transform.SetParent(root.Transform, false);
        rounds.Transform.LocalPosition = new Vector3(7.9f, 2.5f, 0);
        TableKit.Text(rounds, "RoundCaption", new Vector3(-0.35f, 0, 0), 0.2f, Gold, 30, "ROUND");
        timer.roundcount = TableKit.Text(rounds, "roundcount", new Vector3(0.45f, 0, 0), 0.22f, Color.White, 30, "");
        // Caption and number are both children of this object, so the timer can show or hide the
        // round display as one.
        timer.rounds = rounds;
    }

    private static void BuildHistory(GameObject root, AndarBahar_RoundWinnerHandlercs winner)
    {
        var sheet = Resources.Load<Texture2D>(AndarBaharArt.History);
        // As with the card faces, a missing sheet skips the loop and leaves the list alone; the id
        // picks both the cell and the slot.
        for (int id = 0; id < 52 && sheet != null; id++) winner.HistoryFaces[id] = ArtLibrary.Cut(sheet, AndarBaharSheets.History.Cell(id), 70f, "History_" + id);
        // Literal text that does not follow HistorySlots, so a change to the number of slots has
        // to be repeated here.
        TableKit.Text(root, "HistoryCaption", new Vector3(-7.6f, 4.85f, 0), 0.2f, Gold, 30, "LAST 5");
        var strip = TableKit.HistoryStrip(root, "PreviousWins_History", new Vector3(-7.6f, 4.2f, 0), AndarBahar_RoundWinnerHandlercs.HistorySlots, 0.66f);
        // Slots are taken by child position, so the strip's first children must be the slot
        // sprites in order. Anything the strip adds ahead of them would shift the whole row.
        for (int i = 0; i < AndarBahar_RoundWinnerHandlercs.HistorySlots; i++)
            winner.PreviousWins_History[i] = strip.Transform.GetChild(i).GameObject.GetComponent<SpriteRenderer>();
    }

    // ---- chips and buttons

    private static void BuildControls(GameObject root, AndarBahar_UiHandler ui, AndarBahar_Spawner spawner)
    {
        var values = AndarBhar_AiBot_Data.ChipValues;
        var spawn = new List<Vector3>();
        // The index i ties together the button, the spawner's picture, the highlight and the value
        // given to SelectChip. The shift of 3.5 centres a rack of eight: the first chip lies at x
        // = -3.325 and the last at 3.325, so another count needs another shift.
        for (int i = 0; i < AndarBahar_UiHandler.ChipButtons.Length; i++)
        {
            var (name, chip) = AndarBahar_UiHandler.ChipButtons[i];
            var position = new Vector3((i - 3.5f) * 0.95f, -3.8f, 0);
            var texture = Resources.Load<Texture2D>(ArtCatalog.Chip((int)chip));
            // Dividing the width by 0.82 makes a chip 0.82 units across whatever the picture's
            // size. With no texture the button is still made, with an empty sprite.
            Sprite? sprite = texture == null ? null : Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), null, texture.Width / 0.82f, name);
            spawner.chips[i] = sprite;
            // One order below the chip and a touch further back. At 128 / 1.25 pixels per unit a
            // 128 pixel glow is 1.25 units across, which leaves a halo round the 0.82 chip.
            var glow = TableKit.Sprite(root, "highlight_" + i, ArtCatalog.Glow, position + new Vector3(0, 0, 0.02f), 128f / 1.25f, 59);
            glow.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 0.85f, 0.35f, 0.95f);
            ui.highlight[i] = glow;
            var button = TableKit.Sprite(root, name, sprite, position, 60);
            TableKit.Collider(button);
            // A copy for the lambda: a for loop has one variable for all passes, so capturing i
            // itself would make each button select the number left after the last pass, 8 on a
            // rack of eight.
            int index = i;
            button.AddComponent<LegacyPress>().Pressed = () => ui.SelectChip(index);
            spawn.Add(position);
        }
        // Seats spawn their chips at their own places (after the rack's eight).
        spawner.spawnPostions = spawn.ToArray();
        _ = values;

        var cancel = TableKit.ActionButton(root, "CancelBet_Btn", "Red", new Vector3(-5.4f, -3.8f, 0), "CancelBetTxt", "Cancel");
        cancel.AddComponent<LegacyPress>().Pressed = ui.CancelBet;
        ui.CancelBet_Btn = cancel;
        var betOk = TableKit.ActionButton(root, "betOkBtn", "Green", new Vector3(5.4f, -3.8f, 0), "BetOkBtnTxt", AndarBahar_UiHandler.BetOkLabel,
            "betOkImg", new Color(0.4f, 1f, 0.5f, 0.9f));
        betOk.AddComponent<LegacyPress>().Pressed = ui.PressBetOk;
        ui.betOkBtn = betOk;
        // Relies on ActionButton making the label its first child; putting another child ahead of
        // it would give a wrong object or none.
        ui.betOkLabel = betOk.Transform.GetChild(0).GameObject.GetComponent<TextRenderer>();
        // Found by name across the scene, not under the button, so the name must stay unique and
        // match the one passed to ActionButton. The highlight starts hidden.
        ui.betOkImg = GameObject.FindAnywhere("betOkImg");
        ui.betOkImg?.SetActive(false);
        var take = TableKit.ActionButton(root, "TakeBet_Btn", "Gold", new Vector3(7.6f, -3.8f, 0), "TakeBetTxt", "Take",
            "takeBetImg", new Color(1f, 0.85f, 0.3f, 0.95f));
        // The instance is looked up at the moment of the press, not while building, and a press
        // with no instance does nothing.
        take.AddComponent<LegacyPress>().Pressed = () => AndarBahar_RoundWinnerHandlercs.Instance?.TakeBet();
        ui.TakeBet_Btn = take;
        ui.takeBetImg = GameObject.FindAnywhere("takeBetImg");
        ui.takeBetImg?.SetActive(false);

        var exit = TableKit.ActionButton(root, "exitbtn", "Blue", new Vector3(-8.3f, -4.85f, 0), "ExitTxt", "Lobby");
        exit.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
        exit.AddComponent<LegacyPress>().Pressed = ui.BackButton;
        // Reached through the static instance because this method is not given the timer. If the
        // instance is not set by now, the button works but the timer gets no reference to it.
        if (AndarBahar_Timer.instance is { } timer) timer.exitbtn = exit;
    }

    private static void BuildBoxes(GameObject root, AndarBahar_UiHandler ui)
    {
        // The UI keeps just the value text that ValueBox returns; panel and caption need no
        // further handling. The opening texts stay until the UI writes real numbers.
        ui.balanceTxt = TableKit.ValueBox(root, new TableKit.BoxNames("BalancePanel", "BalanceCaption", "balanceTxt"), "BALANCE", "0.00",
            new Vector3(-7.9f, -3.75f, 0), width: 2.4f, valueSize: 0.34f);
        ui.Total_Bets_Text = TableKit.ValueBox(root, new TableKit.BoxNames("TotalPanel", "TotalCaption", "Total_Bets_Text"), "TOTAL BET", "0",
            new Vector3(-8.2f, -2.3f, 0), width: 1.8f, valueSize: 0.3f);
        ui.WinAmountTxt = TableKit.ValueBox(root, new TableKit.BoxNames("WinPanel", "WinCaption", "WinAmountTxt"), "WIN", "0",
            new Vector3(8.2f, -2.3f, 0), width: 1.8f, valueSize: 0.3f);
        ui.WinText = TableKit.Text(root, "WinText", new Vector3(0, 1.12f, 0), 0.2f, Cream, 40, AndarBahar_UiHandler.PleaseBet);
        // High orders and a z of -1 bring the message over the spots, chips and buttons. The text
        // is a child of the panel, so the one SetActive hides both.
        var panel = TableKit.Sprite(root, "messagePanel", ArtCatalog.Panel, new Vector3(0, 0.3f, -1), 256f / 6f, 90);
        ui.messageTxt = TableKit.Text(panel, "messageTxt", new Vector3(0, 0, -0.01f), 0.34f, Color.White, 91);
        panel.SetActive(false);
        ui.messagePanel = panel;
    }

    // ---- bot seats

    private static readonly string[] SeatNames = ["Ravi", "Meera", "Arjun", "Kavya", "Dev", "Isha"];
    /// <summary>
    /// Read by seat index, like the names above, so both lists need at least as many entries as
    /// Seats or BuildSeats fails with an index error.
    /// </summary>
    private static readonly Color[] SeatColours =
    [
        new(0.25f, 0.55f, 0.95f, 1), new(0.85f, 0.35f, 0.6f, 1), new(0.3f, 0.75f, 0.45f, 1),
        new(0.95f, 0.6f, 0.2f, 1), new(0.6f, 0.4f, 0.9f, 1), new(0.9f, 0.3f, 0.3f, 1),
    ];

    private static void BuildSeats(GameObject root, AndarBahar_BotsManager manager, AndarBahar_ChipController chips, AndarBahar_Timer timer, AndarBahar_Spawner spawner)
    {
        var seats = new AndarBahar_Bots[Seats];
        // Starts from the rack's positions that BuildControls stored, so that the seats' own
        // places follow them in the same list.
        var spawn = spawner.spawnPostions.ToList();
        for (int i = 0; i < Seats; i++)
        {
            // Seats 0 to 2 go down the left side at y = 1.95, 0.65 and -0.65. Seats 3 to 5 go down
            // the right, where the next line replaces y to give 1.45, 0.25 and -0.95.
            float x = i < 3 ? -8.35f : 8.35f, y = 2.55f - (i % 3) * 1.3f - (i < 3 ? 0.6f : 0);
            if (i >= 3) y = 1.45f - (i % 3) * 1.2f;
            var seat = new GameObject("Bot_" + i.ToString(CultureInfo.InvariantCulture));
            seat.Transform.SetParent(root.Transform, false);
            seat.Transform.LocalPosition = new Vector3(x, y, 0);
            var avatar = TableKit.Sprite(seat, "avatar", ArtCatalog.Glow, new Vector3(-0.55f, 0, 0), 128f / 0.9f, 20);
            // The white glow picture is shared by the seats and tinted here, which is what tells
            // the players apart along with the initial.
            avatar.GetComponent<SpriteRenderer>()!.Color = SeatColours[i];
            TableKit.Text(avatar, "Initial", new Vector3(0, 0, -0.01f), 0.3f, Color.White, 21, SeatNames[i][..1]);
            var bot = seat.AddComponent<AndarBahar_Bots>();
            bot.avatar = avatar;
            bot.id = TableKit.Text(seat, "id", new Vector3(0.3f, 0.14f, 0), 0.2f, Cream, 21, SeatNames[i]);
            bot.balance = TableKit.Text(seat, "balance", new Vector3(0.3f, -0.16f, 0), 0.18f, Gold, 21);
            var win = TableKit.Text(seat, "winTxt", new Vector3(0, 0.45f, 0), 0.22f, Color.White, 22);
            bot.winTxt = win.GameObject;
            // Taken before this seat's point is added, so it is the index of that very point. With
            // eight rack entries seat 0 gets 8 and seat 5 gets 13; adding the point first would
            // put each number one too high.
            bot.botNo = spawn.Count;
            bot.chipMovement = chips;
            bot.timer = timer;
            // Gives each bot a different purse: 20000 for seat 0, 23500 for seat 1, up to 37500
            // for seat 5.
            bot._balance = 20000 + 3500 * i;
            spawn.Add(new Vector3(x, y, 0));
            seats[i] = bot;
        }
        // The list is a copy, so the spawner sees the seats only once the longer array is stored
        // back.
        spawner.spawnPostions = spawn.ToArray();
        manager.bots = seats;
        // This bot has no seat, avatar or spawn point of its own and is kept apart from the bots
        // array.
        manager.onlinePlayerBot = new GameObject("OnlinePlayerBot").AddComponent<AndarBahar_OnlinePlayerBot>();
    }
}

/// <summary>A control pressed with the mouse through the engine's collider hit test.</summary>
public sealed class LegacyPress : Behaviour, IMouseHandler
{
    /// <summary>
    /// Set by the scene builder after the component is added; while it is null a press has no
    /// effect.
    /// </summary>
    public Action? Pressed;

    void IMouseHandler.OnMouseUpAsButton() => Press();

    /// <summary>
    /// Public, so code can press the control along the same path as the mouse.
    /// </summary>
    public void Press() => Pressed?.Invoke();
}

/// <summary>
/// The older Andar Bahar's link to its room: it takes the room's events from the socket member and hands each to the
/// table's components (timer, table, result, bots), holds the stakes under "3:legacy", reads the saved round once per
/// sign-in, and leaves, reloads or throws out through the member's leave routing. "areload" is cleared as the scene
/// starts.
/// </summary>
public sealed class LegacyAndarBaharTable : Behaviour, IAndarBaharTable
{
    public const string GameId = "3";

    public AndarBahar_ServerResponse? Response;
    public LegacyTableView? View;
    public AndarBahar_UiHandler? Ui;
    public AndarBahar_Timer? Timer;
    public AndarBahar_RoundWinnerHandlercs? Winner;
    public AndarBahar_BotsManager? Bots;

    /// <summary>The events the room sent this table, by name, in order.</summary>
    public List<string> Heard { get; } = [];

    /// <summary>
    /// Kept for the life of the component: released on the ways out and destroyed with it.
    /// </summary>
    public LegacyStakes Stakes { get; } = new(GameId);

    /// <summary>The preference that lets the first table start after a sign-in read "andar.nms".</summary>
    public const string StartedKey = "andarstarted";

    /// <summary>
    /// Runs ahead of Start, so the reload mark is already 0 when the table starts.
    /// </summary>
    protected override void Awake() => PlayerPrefs.SetInt(AndarBahar_SocketHandler.Member.ReloadKey, 0);

    protected override void Start()
    {
        // Covers leaves that do not begin in this class: whenever the routing fires, the stakes
        // are released first-hand here. Release can therefore run a second time after Leave,
        // ReloadAfterResume or ThrowOut has called it.
        if (Response != null) Response.Leave.Routing += _ => Stakes.Release();
        // Once per sign-in the last round comes back from its file; one that cannot be read is kept aside and the
        // table goes on with a fresh save.
        LegacySaves.ReadOncePerSignIn(StartedKey, () => savebinary.LoadPlayerAndar());
        // Comes after the saved round has been read, so the table starts from what was restored.
        Ui?.StartTable();
    }

    /// <summary>
    /// The timer must read the payload first: it may lead to the entry being stopped, and the round
    /// copied to the UI below is the timer's own andarround. Copied earlier, it would be the value
    /// from before this event.
    /// </summary>
    public void OnCurrentTimer(string payload)
    {
        Heard.Add("OnCurrentTimer");
        Timer?.OnCurrentTime(payload);
        // A stopped entry means the player is on the way out, so neither history nor round is
        // filled in. With no Response the comparison is false and the method carries on.
        if (Response?.Leave.EntryStopped == true) return;
        Winner?.Start_Previouswin(payload);
        if (Ui != null && Timer != null)
        {
            Ui.lastActiveRound = Timer.andarround;
            Log.Info("[Legacy AB] Initialized lastActiveRound to: " + Timer.andarround);
        }
    }

    /// <summary>
    /// The inactivity check comes first because it can stop the entry, and then the countdown must
    /// not start. The event is noted in Heard even in that case. The payload is not read.
    /// </summary>
    public void OnTimerStart(string payload)
    {
        Heard.Add("OnTimerStart");
        Ui?.CheckRoundInactivity();
        if (Response?.Leave.EntryStopped == true) return;
        Timer?.OnTimerStart();
    }

    public void OnTimeUp(string payload)
    {
        Heard.Add("OnTimeUp");
        Timer?.OnTimeUp(payload);
    }

    /// <summary>
    /// Heard receives the room's event name, not the method's: here OnBotsData, and below
    /// OnWinAmount for Take_Bet_response, OnWinNo for OnWin and OnBetsPlaced for SendBets_Response.
    /// Code that searches the list must use those names.
    /// </summary>
    public void AddBotsBets(string payload)
    {
        Heard.Add("OnBotsData");
        Bots?.AddBotsBets(payload);
    }

    public void Take_Bet_response(string payload)
    {
        Heard.Add("OnWinAmount");
        Ui?.Take_Bet_response(payload);
    }

    public void OnWin(string payload)
    {
        Heard.Add("OnWinNo");
        Winner?.OnWin(payload);
    }

    public void SendBets_Response(string payload)
    {
        Heard.Add("OnBetsPlaced");
        Ui?.SendBets_Response(payload);
    }

    /// <summary>The exit (and the server's "disconnected"): the table keeps its bets, then leaves.</summary>
    public void BackButton()
    {
        // With a UI the exit goes through it so that it can deal with the bets; without one the
        // table leaves directly.
        if (Ui != null) Ui.BackButton();
        else Leave();
    }

    /// <summary>Leaves the room; the scene changes when the server answers.</summary>
    public void Leave()
    {
        // With no Response there is no room to leave, so nothing happens and the stakes stay held.
        // Otherwise they are released before the request goes out, not when the answer arrives.
        if (Response == null) return;
        Stakes.Release();
        Response.LeaveRoom();
    }

    /// <summary>A resume: the same scene again once the server answers.</summary>
    public void ReloadAfterResume()
    {
        if (Response == null) return;
        Stakes.Release();
        Response.Leave.RequestReload();
    }

    /// <summary>The player is thrown out to sign-in (only the session keys are cleared).</summary>
    public void ThrowOut()
    {
        if (Response == null) return;
        Stakes.Release();
        // Written as the text "false", not a number, and before the throw-out, so a pause mark
        // does not outlast this session.
        PlayerPrefs.SetString(AndarBahar_UiHandler.PausedKey, "false");
        Response.Leave.ThrowOut();
    }

    protected override void OnDestroy() => Stakes.Destroy();
}
