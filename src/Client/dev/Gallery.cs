/*
 * Builds a demo scene where the UI widgets, tweens, sprite animations and table art can be seen
 * together and tried by hand. Gallery.Build lets the scene open without sign-in, prepares the art
 * and hands the library to a GalleryController, whose Awake creates the world layer, then a canvas
 * with a widget panel and an art panel. Handlers made for the widget panel reach the timer ring,
 * which is created after them, through a shared field. Update turns that ring's fill into its
 * number each frame, while the chips on the felt answer the pointer on their own.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvel.Engine;
using Tarvel.Games.AndarBahar.Runtime;
using Tarvel.Engine.Animation;
using Tarvel.Engine.Art;
using Tarvel.Engine.Audio;
using Tarvel.Engine.EventSystems;
using Tarvel.Engine.Platform;
using Tarvel.Engine.Tweening;
using Tarvel.Engine.UI;

namespace Tarvel.Dev;

/// <summary>
/// "Gallery": every widget and the generated art on one screen, for trying things with the mouse and for the
/// screenshot check. Open it with <c>--scene Gallery</c>.
/// </summary>
public static class Gallery
{
    /// <summary>
    /// Must stay a constant because the attribute on Build takes it; the sign-in exemption and
    /// Register use the same name, so all three stay in step.
    /// </summary>
    public const string SceneName = "Gallery";

    [SceneBuilder(SceneName)]
    public static void Build(Scene scene)
    {
        TarvelAuthenticationGuard.AllowWithoutSignIn(SceneName);
        var engine = EngineRuntime.Require();
        // Installed once per engine; a headless run needs the sizes only.
        var art = Tarvel.Session.ClientArt.Library(engine);
        // The result is dropped because the call is made for its effect on the engine; the
        // controller later asks for this table's sheets by path through Tex.
        Tarvel.Games.AndarBahar.Runtime.AndarBaharArt.For(engine);
        var root = new GameObject("Gallery");
        // Art is set only once AddComponent has returned, and Awake reads it through Tex, so this
        // relies on Awake running after this statement.
        root.AddComponent<GalleryController>().Art = art;
    }

    /// <summary>
    /// Registers the same builder by hand on a given engine, under the name the attribute also
    /// uses.
    /// </summary>
    public static void Register(EngineRuntime engine) => engine.Scenes.Register(SceneName, Build);
}

internal sealed class GalleryController : Behaviour
{
    /// <summary>
    /// Set by Gallery.Build and needed before the first texture lookup, since Tex uses it without a
    /// null check.
    /// </summary>
    internal ArtLibrary? Art;
    private AudioSource? sfx;
    private AudioClip? click;
    private Label? counter;
    private int clicks;
    /// <summary>
    /// Stays null until BuildArt runs, which is after the slider's handler is attached; that
    /// handler and Update therefore test it before use.
    /// </summary>
    private Image? ring;
    private Label? ringText;

    // The engine's art set, else the Andar Bahar table's own sheets.
    private Texture2D Tex(string path) => Art!.Texture(path) ?? Resources.Load<Texture2D>(path)!;
    /// <summary>
    /// Wraps the full texture as one sprite; sheets holding several pictures go through
    /// ArtLibrary.Cut instead.
    /// </summary>
    private Sprite Whole(string path) => Sprite.FromTexture(Tex(path));

    protected override void Awake()
    {
        // World layer: the felt under a camera, chips that react to the pointer.
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        cam.BackgroundColor = new Color(0.02f, 0.08f, 0.05f, 1);
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var felt = new GameObject("Felt").AddComponent<SpriteRenderer>();
        felt.Sprite = Whole(ArtCatalog.Felt);
        felt.SortingOrder = -100;
        for (var i = 0; i < 3; i++)
        {
            // Takes the fourth to sixth chip values, so the list must hold at least six; the chips
            // stand at x = -1.1, 0 and 1.1.
            var v = ArtLayout.ChipValues[i + 3];
            var chip = new GameObject($"WorldChip_{v}");
            chip.Transform.LocalPosition = new Vector3(-1.1f + i * 1.1f, -2.7f, 0);
            // 0.7 is the resting size that WorldChip shrinks back to when the pointer leaves, so
            // change both together.
            chip.Transform.LocalScale = new Vector3(0.7f);
            var sr = chip.AddComponent<SpriteRenderer>();
            sr.Sprite = Whole(ArtCatalog.Chip(v));
            chip.AddComponent<CircleCollider2D>().Radius = 0.64f;
            chip.AddComponent<WorldChip>();
        }

        sfx = GameObject.AddComponent<AudioSource>();
        click = EngineRuntime.Require().Resources.Load<AudioClip>(SoundLibrary.PathOf("Button"));

        // The positions below are laid out for this 1280 by 720 design size: the widget panel
        // spans x 20 to 580 and the art panel 600 to 1260.
        var canvas = Canvas.Create("GalleryCanvas", 0, new Vector2(1280, 720), 0.5f);
        canvas.Transform.SetParent(Transform);
        var c = canvas.Transform;

        var title = UIBuilder.Label(c, "Title", "<color=#f6c453><b>Tarvel</b></color> widget and art gallery", 30, TextAnchor.MiddleCenter);
        title.RichText = true;
        title.RectTransform.At(0, 8, 1280, 40);

        BuildWidgets(c);
        BuildArt(c);
    }

    /// <summary>
    /// Shared by the buttons, list rows and canvas chips. The counter and the sound are optional
    /// here, so a missing clip still leaves the count and the toast working.
    /// </summary>
    private void Click(string what)
    {
        clicks++;
        if (counter != null) counter.Text = $"Clicks: {clicks}";
        if (click != null) sfx?.PlayOneShot(click, 0.8f);
        Toast.Show($"{what} pressed");
    }

    private void BuildWidgets(Transform c)
    {
        var panel = UIBuilder.Panel(c, "Widgets", UIBuilder.PanelColor, Whole(ArtCatalog.Panel));
        panel.Type = ImageType.Sliced; panel.SliceBorder = new Vector4(24, 24, 24, 24);
        panel.RectTransform.At(20, 60, 560, 640);
        var p = panel.Transform;

        // Top of the current row, measured down from the panel's top edge. Each block adds its own
        // step, giving rows at 20, 72, 120, 164, 218 and 262.
        var y = 20f;
        string[] colors = ["Gold", "Green", "Red", "Blue"];
        for (var i = 0; i < colors.Length; i++)
        {
            // Declared inside the loop so that each handler keeps its own colour name; the same
            // name also picks the button's picture.
            var name = colors[i];
            var b = UIBuilder.Button(p, $"Button{name}", name, Whole(ArtCatalog.Button(name)), fontSize: 22);
            // Four buttons 120 wide at a step of 130 run from x = 20 to 530, inside the 560-wide
            // panel.
            b.RectTransform.At(20 + i * 130, y, 120, 40);
            b.OnClick.AddListener(() => Click(name));
        }
        y += 52;
        var disabled = UIBuilder.Button(p, "Disabled", "Disabled", Whole(ArtCatalog.Button("Blue")), fontSize: 20);
        disabled.RectTransform.At(20, y, 120, 36);
        disabled.Interactable = false;
        counter = UIBuilder.Label(p, "Counter", "Clicks: 0", 22);
        counter.RectTransform.At(160, y, 200, 36);
        y += 48;

        var group = UIFactory.CreateRect("Choices", p).GameObject.AddComponent<ToggleGroup>();
        string[] sides = ["Andar", "Bahar", "Tie"];
        for (var i = 0; i < sides.Length; i++)
        {
            var side = sides[i];
            var t = UIBuilder.Toggle(p, $"Toggle{side}", side, i == 0, group, 26);
            t.RectTransform.At(20 + i * 150, y, 140, 30);
            // Reacts only to switching on, so moving the choice from one side to another shows one
            // toast and not a second for the side that went off.
            t.OnValueChanged.AddListener(on => { if (on) Toast.Show($"{side} chosen"); });
        }
        // Passes no group, so the sound switch is independent of the three choices beside it.
        var sound = UIBuilder.Toggle(p, "SoundToggle", "Sound", true, null, 26);
        sound.RectTransform.At(470, y, 90, 30);
        sound.OnValueChanged.AddListener(on => AudioSettings.Mute = !on);
        y += 44;

        var id = UIBuilder.InputField(p, "PlayerId", "Player id (8 digits)", 22, ContentType.DigitsOnly);
        id.CharacterLimit = 8;
        id.RectTransform.At(20, y, 250, 40);
        var pin = UIBuilder.InputField(p, "Password", "Password", 22, ContentType.Password);
        pin.RectTransform.At(290, y, 250, 40);
        pin.OnSubmit.AddListener(_ => Toast.Show("Submitted"));
        y += 54;

        var slider = UIBuilder.Slider(p, "TimerSlider", 0, 1, 0.7f);
        slider.RectTransform.At(20, y, 400, 30);
        var sliderText = UIBuilder.Label(p, "SliderValue", "70%", 22);
        sliderText.RectTransform.At(440, y, 100, 30);
        // Runs on later changes only, so the label's starting "70%" is written by hand to match
        // the slider's 0.7.
        slider.OnValueChanged.AddListener(v =>
        {
            sliderText.Text = $"{v * 100:0}%";
            // Stops the endless countdown first, or it would overwrite the chosen fill on its next
            // step. The countdown is not started again, so the ring then stays where the slider
            // puts it.
            if (ring != null) { ring.KillTweens(); ring.FillAmount = v; }
        });
        y += 44;

        var scroll = UIBuilder.ScrollView(p, "History");
        scroll.RectTransform.At(20, y, 300, 250);
        // A model for the list rows: it is styled once, switched off so it does not show as a row
        // itself, then copied.
        var template = UIBuilder.Button(scroll.Content!.Transform, "RowTemplate", "", null, new Color(0.16f, 0.2f, 0.24f, 1), 20);
        template.GameObject.AddComponent<LayoutElement>().PreferredHeight = 34;
        var tl = template.GetComponentInChildren<Label>()!;
        tl.Color = Color.White; tl.Alignment = TextAnchor.MiddleLeft;
        tl.RectTransform.OffsetMin = new Vector2(12, 0);
        template.GameObject.SetActive(false);
        for (var i = 1; i <= 20; i++)
        {
            var row = EngineObject.Instantiate(template.GameObject, scroll.Content.Transform);
            row.Name = $"Row{i}";
            // The copy is made from a switched-off template, so it is switched on here before its
            // label is looked up.
            row.SetActive(true);
            // A for loop shares one variable between its passes, so a handler that captured i
            // would report row 21 for each row; n is a fresh copy.
            var n = i;
            // Multiples of three go to Bahar, so rounds 3, 6, 9, 12, 15 and 18 show it and the
            // other fourteen show Andar.
            row.GetComponentInChildren<Label>()!.Text = $"Round {n}: {(n % 3 == 0 ? "Bahar" : "Andar")} wins";
            row.GetComponent<Button>()!.OnClick.AddListener(() => Click($"Row {n}"));
        }

        // A group that fades and gates its contents.
        var fadeBox = UIBuilder.Panel(p, "Faded", new Color(0.3f, 0.1f, 0.12f, 0.9f));
        fadeBox.RectTransform.At(340, y, 200, 170);
        var fadeGroup = fadeBox.GameObject.AddComponent<CanvasGroup>();
        var inner = UIBuilder.Button(fadeBox.Transform, "InsideGroup", "Inside", Whole(ArtCatalog.Button("Green")), fontSize: 20);
        inner.RectTransform.At(20, 20, 160, 40);
        inner.OnClick.AddListener(() => Click("Inside"));
        var groupLabel = UIBuilder.Label(fadeBox.Transform, "GroupState", "Group: on", 20, TextAnchor.MiddleCenter);
        groupLabel.RectTransform.At(0, 70, 200, 30);
        // Parented to the panel and not to the faded box, so it stays clickable while the group is
        // off and can turn it back on.
        var fadeToggle = UIBuilder.Button(p, "FadeButton", "Fade group", Whole(ArtCatalog.Button("Gold")), fontSize: 20);
        fadeToggle.RectTransform.At(340, y + 180, 200, 40);
        fadeToggle.OnClick.AddListener(() =>
        {
            // Flips the flag and keeps the new value, which then drives the raycast blocking, the
            // opacity and the label, so the four cannot disagree.
            var on = fadeGroup.Interactable = !fadeGroup.Interactable;
            fadeGroup.BlocksRaycasts = on;
            fadeGroup.FadeTo(on ? 1 : 0.35f, 0.3f);
            groupLabel.Text = on ? "Group: on" : "Group: off";
        });
    }

    private void BuildArt(Transform c)
    {
        var panel = UIBuilder.Panel(c, "ArtSet", new Color(0, 0, 0, 0.3f));
        panel.RectTransform.At(600, 60, 660, 460);
        var p = panel.Transform;

        // A spread of cards and a back.
        var atlas = Tex(ArtCatalog.CardAtlas);
        // Cell numbers in the card atlas, also used in the object names.
        int[] cards = [0, 14, 27, 40, 12, 25];
        for (var i = 0; i < cards.Length; i++)
        {
            var img = UIBuilder.Panel(p, $"Card{cards[i]}", Color.White, ArtLibrary.Cut(atlas, ArtLayout.CardAtlas.Cell(cards[i])));
            // A step of 70 with a width of 93 makes neighbours overlap by 23, like a held hand.
            img.RectTransform.At(20 + i * 70, 20, 93, 141);
            // Fans the cards evenly around the middle of the six: the first is turned by 10
            // degrees, the next by 6, and the last by -10. The 2.5 is the centre index, so it must
            // change with the number of cards.
            img.Transform.LocalEulerAngles = new Vector3(0, 0, (i - 2.5f) * -4);
        }
        var back = UIBuilder.Panel(p, "CardBack", Color.White, Whole(ArtCatalog.CardBack));
        back.RectTransform.At(470, 20, 93, 141);

        // Chips in a grid.
        var chips = UIFactory.CreateRect("Chips", p).At(20, 180, 400, 110);
        var grid = chips.GameObject.AddComponent<GridLayoutGroup>();
        // Eight cells fit across: 8 × 48 plus 7 gaps of 2 is 398 of the 400 available. Two rows
        // take 104 of the 110 height, so up to 16 chips fit.
        grid.CellSize = new Vector2(48, 48); grid.Spacing = new Vector2(2, 8);
        foreach (var v in ArtLayout.ChipValues)
        {
            var chip = UIBuilder.Panel(chips.Transform, $"Chip_{v}", Color.White, Whole(ArtCatalog.Chip(v)));
            var b = chip.GameObject.AddComponent<Button>();
            b.OnClick.AddListener(() => Click($"Chip {v}"));
        }

        // The timer ring: a dial with a radial fill that counts down.
        var dial = UIBuilder.Panel(p, "TimerDial", Color.White, Whole(ArtCatalog.TimerRing));
        dial.RectTransform.At(460, 180, 150, 150);
        ring = UIBuilder.Panel(dial.Transform, "TimerFill", Color.White, Whole(ArtCatalog.TimerFill));
        ring.RectTransform.Stretch();
        ring.Type = ImageType.Filled; ring.FillMethod = FillMethod.Radial360; ring.FillOrigin = FillOrigin.RadialTop;
        ring.FillAmount = 0.7f;
        // The fill covers the whole dial and is only a picture, so it is kept from catching the
        // pointer.
        ring.RaycastTarget = false;
        // Runs from the 0.7 set above down to 0 and starts over, so the number counts from 7 and
        // not from the "10" the label is created with.
        ring.FillTo(0, 10).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        ringText = UIBuilder.Label(dial.Transform, "TimerText", "10", 40, TextAnchor.MiddleCenter);
        ringText.RectTransform.Stretch();

        // A pulsing glow behind the first card.
        var glow = UIBuilder.Panel(p, "Glow", new Color(1, 0.85f, 0.3f, 0.8f), Whole(ArtCatalog.Glow));
        glow.RectTransform.At(300, 300, 120, 120);
        glow.RaycastTarget = false;
        glow.Transform.ScaleTo(1.25f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // The dealer reaching, as a sprite-frame clip on an image.
        var dealerTex = Tex(AndarBaharArt.Dealer);
        // The rest pose replaces the sheet's first frame: that frame is skipped and the pose put
        // in front. Frame 0 is therefore the rest pose, which the panel also shows as its starting
        // picture.
        var frames = AndarBaharSheets.DealerSheet.Frames.Skip(1).Prepend(AndarBaharSheets.DealerSheet.Rest).Select((r, i) => ArtLibrary.Cut(dealerTex, r, 100, $"Dealer{i}")).ToArray();
        var dealer = UIBuilder.Panel(p, "Dealer", Color.White, frames[0]);
        dealer.PreserveAspect = true;
        dealer.RectTransform.At(20, 300, 150, 150);
        var anim = dealer.GameObject.AddComponent<SpriteAnimation>();
        anim.Play(AnimationClip.FromFrames("reach", frames, 8, loop: true));

        // The shuffle strip through an animator state.
        var shuffleTex = Tex(AndarBaharArt.Shuffle);
        var shuffleFrames = Enumerable.Range(0, 8).Select(k => ArtLibrary.Cut(shuffleTex, AndarBaharSheets.ShuffleStrip.Frame(k), 100, $"Shuffle{k}")).ToArray();
        var shuffle = UIBuilder.Panel(p, "SlotMotion", Color.White, shuffleFrames[0]);
        shuffle.RectTransform.At(180, 320, 160, 120);
        var animator = shuffle.GameObject.AddComponent<Animator>();
        // Marked as the default state, so no play call follows here, unlike the dealer's clip
        // above.
        animator.AddState("Shuffle", AnimationClip.FromFrames("shuffle", shuffleFrames, 12, loop: true), isDefault: true);

        var strip = UIBuilder.Panel(p, "Chips3D", Color.White, Whole(AndarBaharArt.Chips3D));
        strip.RectTransform.At(440, 390, 200, 18);

        // The last-five history faces, a bet spot, the dealing shoe and the card glow around the ace.
        var history = Tex(AndarBaharArt.History);
        int[] last = [3, 16, 29, 42, 9];
        for (var i = 0; i < last.Length; i++)
        {
            var h = UIBuilder.Panel(p, $"History{i}", Color.White, ArtLibrary.Cut(history, AndarBaharSheets.History.Cell(last[i])));
            h.RectTransform.At(440 + i * 40, 338, 33, 46);
        }
        var spot = UIBuilder.Panel(p, "BetSpot", Color.White, Whole(ArtCatalog.BetSpot));
        spot.RectTransform.At(440, 412, 80, 46);
        var spotLabel = UIBuilder.Label(spot.Transform, "Amount", "250", 20, TextAnchor.MiddleCenter);
        spotLabel.RectTransform.Stretch();
        var shoe = UIBuilder.Panel(p, "CardShoe", Color.White, Whole(AndarBaharArt.CardShoe));
        shoe.RectTransform.At(560, 410, 72, 50);
        var cardGlow = UIBuilder.Panel(p, "CardGlow", Color.White, Whole(ArtCatalog.CardGlow));
        // Surrounds the first card's unrotated rectangle with a margin of 6 at the sides and 8
        // above and below: 93 + 12 = 105 and 141 + 16 = 157.
        cardGlow.RectTransform.At(14, 12, 105, 157);
        cardGlow.RaycastTarget = false;
        // Created after the cards, so it has to be moved to the front of the child order to be
        // drawn behind them.
        cardGlow.Transform.SetAsFirstSibling();
        cardGlow.FadeTo(0.3f, 0.6f).SetLoops(-1, LoopType.Yoyo);

        var hint = UIBuilder.Label(c, "Hint", "Click the widgets and the chips on the felt, drag or wheel the list, type in the fields. Escape is the back key.", 18, TextAnchor.UpperCenter, new Color(1, 1, 1, 0.85f));
        // A child of the canvas, not of the art panel, so these are canvas coordinates: the panel
        // ends at 60 + 460 = 520 and the hint starts 8 below.
        hint.RectTransform.At(600, 528, 660, 48);
    }

    protected override void Update()
    {
        // Rounds up, so a fill of 0.42 reads 5 and 0 appears only once the ring is empty.
        if (ring != null && ringText != null) ringText.Text = Math.Ceiling(ring.FillAmount * 10).ToString("0");
        if (Input.BackPressed) Toast.Show("Back pressed");
    }
}

/// <summary>A chip on the table: grows under the pointer, bounces on a click.</summary>
internal sealed class WorldChip : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>
    /// Ends any running scale tween first, so that quick moves in and out do not leave two tweens
    /// pulling the size in different directions.
    /// </summary>
    public void OnPointerEnter(PointerEventData e) { Transform.KillTweens(); Transform.ScaleTo(0.8f, 0.12f); }
    public void OnPointerExit(PointerEventData e) { Transform.KillTweens(); Transform.ScaleTo(0.7f, 0.12f); }
    public void OnPointerClick(PointerEventData e)
    {
        Transform.KillTweens();
        // Sets the hover size outright, because the grow tween may just have been cut short; the
        // bounce then starts from the same size each time, even on rapid clicks.
        Transform.LocalScale = new Vector3(0.8f);
        Transform.PunchScale(new Vector3(0.15f), 0.3f);
        Toast.Show($"{Name} clicked");
    }
}
