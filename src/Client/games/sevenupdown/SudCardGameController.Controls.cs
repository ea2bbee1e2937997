/*
 * Binds the buttons, overlay and timer to scene objects, then sets their sprites, sizes and
 * positions from the wager, the play status and the link. Binding must come first; objects that
 * were not found are null and are skipped. UpdateBetLayout eases the wager panel and the zoomed
 * pair, while UpdateGlowVisuals picks sprites on a slower blink step. The two are tied together:
 * chips light up once the panel has nearly reached full size, and the plain Up/Down buttons return
 * once the zoomed pair has gone. All motion runs on unscaled time.
 */
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace Tarvel.Games.SevenUpDownCards;

// The look of the controls that are not cards: the chip, action and cancel sprites and their blinking, the wager
// panel's size, the zoomed Up/Down pair sliding in and out, the timer art and its glow, and the connection overlay
// with its loader. Nothing here changes the game's state.
public sealed partial class SudCardGameController
{
    /// <summary>
    /// One phase of the blink; bright and dark together take 0.64 s.
    /// </summary>
    public const float GlowStepSeconds = 0.32f;
    /// <summary>
    /// Eight frames at this step make one turn of the loader in about 0.66 s.
    /// </summary>
    public const float LoaderStepSeconds = 0.083f;
    public const string OverlayFontPath = SevenUpDownArt.OverlayFont;

    public Sprite? chipNormalSprite, chipGlowSprite, chipDisabledSprite;
    /// <summary>The staked chip: it must read as chosen, not greyed out like a chip that cannot be played.</summary>
    public Sprite? chipSelectedSprite;
    public Sprite? actionNormalSprite, actionGlowSprite, actionSelectedSprite, actionDisabledSprite;
    public Sprite? cancelNormalSprite, cancelGlowSprite, cancelDisabledSprite;
    public Sprite? timerNormalSprite, timerRedSprite;
    /// <summary>The loader's eight frames, cut from its 256 x 128 sheet in playing order.</summary>
    public Sprite[] loaderFrames = [];

    /// <summary>
    /// Runs parallel to ChipValues and chipImages: one index means the same chip in all three, in
    /// AddChip and in selectedChipIndex.
    /// </summary>
    internal Button?[] chipButtons = new Button?[ChipValues.Length];
    private readonly Image?[] chipImages = new Image?[ChipValues.Length];
    internal Button? upButton, downButton, zoomUpButton, zoomDownButton, takeButton, cancelBetButton, exitButton;
    private Image? upImage, downImage, zoomUpImage, zoomDownImage, takeImage, cancelBetImage;
    internal GameObject? connectionOverlay;
    private Label? overlayText;
    private Image? loaderImage;
    private RectTransform? popupRect;
    private Image? timerArt, timerGlow;
    internal RectTransform? wagerContainer;
    internal GameObject? zoomedActionsContainer;
    private RectTransform? zoomedActionsRect;
    /// <summary>
    /// The pair's resting place as laid out in the scene; the slides in and out are measured from
    /// it.
    /// </summary>
    private Vector2 zoomedActionsHome;
    /// <summary>
    /// Starts at -1 so that the first step shows frame 0.
    /// </summary>
    private int loaderFrame = -1;
    /// <summary>
    /// Points in unscaled time at which the next step is due. They start at 0, so the first update
    /// does not wait.
    /// </summary>
    private float nextLoaderFrame, nextGlowFrame;
    /// <summary>
    /// The blink phase shared by the chips, the actions, the cancel button and the timer glow,
    /// which keeps them in step.
    /// </summary>
    private bool bright;

    /// <summary>Sets every picture at once; a missing faces array becomes 52 empty faces.</summary>
    public void ConfigureVisualAssets(Sprite? back, Sprite? joker, Sprite?[]? faces, Sprite? chipNormal, Sprite? chipGlow, Sprite? chipDisabled,
        Sprite? actionNormal, Sprite? actionGlow, Sprite? actionSelected, Sprite? actionDisabled,
        Sprite? cancelNormal, Sprite? cancelGlow, Sprite? cancelDisabled, Sprite? timerNormal, Sprite? timerRed, Sprite[]? loader)
    {
        cardBackSprite = back;
        jokerSprite = joker;
        cardFaceSprites = faces ?? new Sprite?[52];
        chipNormalSprite = chipNormal;
        chipGlowSprite = chipGlow;
        chipDisabledSprite = chipDisabled;
        actionNormalSprite = actionNormal;
        actionGlowSprite = actionGlow;
        actionSelectedSprite = actionSelected;
        actionDisabledSprite = actionDisabled;
        cancelNormalSprite = cancelNormal;
        cancelGlowSprite = cancelGlow;
        cancelDisabledSprite = cancelDisabled;
        timerNormalSprite = timerNormal;
        timerRedSprite = timerRed;
        loaderFrames = loader ?? [];
    }

    /// <summary>Loads the table's generated art when the scene did not hand any in.</summary>
    private void LoadDefaultArt()
    {
        // A back or a normal action sprite is taken as a sign that the scene brought its own art,
        // and then nothing is loaded, the selected chip included.
        if (cardBackSprite != null || actionNormalSprite != null) return;
        Sprite? S(string path) => Resources.Load<Sprite>(path);
        var faces = new Sprite?[52];
        var sheet = Resources.Load<Texture2D>(SevenUpDownArt.Faces);
        // Each face is stored at the index FaceIndex later looks up, so the sheet's cutting order
        // has to agree with suit x 13 + rank - 1.
        for (int i = 0; i < 52; i++) faces[i] = SevenUpDownArt.FaceSprite(sheet, i);
        ConfigureVisualAssets(S(SevenUpDownArt.Back), S(SevenUpDownArt.Joker), faces,
            S(SevenUpDownArt.Chip), S(SevenUpDownArt.ChipGlow), S(SevenUpDownArt.ChipDisabled),
            S(SevenUpDownArt.Action), S(SevenUpDownArt.ActionGlow), S(SevenUpDownArt.ActionSelected), S(SevenUpDownArt.ActionDisabled),
            S(SevenUpDownArt.Cancel), S(SevenUpDownArt.CancelGlow), S(SevenUpDownArt.CancelDisabled),
            S(SevenUpDownArt.Timer), S(SevenUpDownArt.TimerRed), SevenUpDownArt.LoaderSprites(Resources.Load<Texture2D>(SevenUpDownArt.Loader)));
        // ConfigureVisualAssets has no parameter for this sprite, so it is filled separately, and
        // only if none was set.
        chipSelectedSprite ??= S(SevenUpDownArt.ChipSelected);
    }

    private void BindOverlayAndArt()
    {
        LoadDefaultArt();
        connectionOverlay = Find("connection-overlay");
        var textObject = Find("connection-overlay-text");
        overlayText = textObject?.GetComponent<Label>();
        // If the font cannot be loaded, the label keeps the one it has.
        if (overlayText != null && Resources.Load<Font>(OverlayFontPath) is { } font) overlayText.Font = font;
        loaderImage = Find("connection-loader")?.GetComponent<Image>();
        var popup = Find("connection-popup")?.GetComponent<Image>();
        if (popup != null)
        {
            // ShowOverlay gives the panel a fixed size of 1280 x 210, and the picture has to
            // stretch to it.
            popup.PreserveAspect = false;
            popupRect = popup.RectTransform;
        }
        timerArt = Find("timer-art")?.GetComponent<Image>();
        timerGlow = Find("timer-glow")?.GetComponent<Image>();
        if (timerArt != null) timerArt.PreserveAspect = false;
        if (timerGlow != null) timerGlow.PreserveAspect = false;
        wagerContainer = Find("wager-btn-container")?.Rect();
        zoomedActionsContainer = Find("zoomed-bets-btn-container");
        zoomedActionsRect = zoomedActionsContainer?.Rect();
        if (zoomedActionsRect != null)
        {
            // Must be read before the offset below is applied. Binding a second time would take
            // the shifted place as home.
            zoomedActionsHome = zoomedActionsRect.AnchoredPosition;
            // This pose matters if the pair is already active in the scene, since it then eases
            // from here. An inactive pair gets its own starting pose in AnimateZoomedActions.
            zoomedActionsRect.Transform.LocalScale = new Vector3(0.62f, 0.62f, 1);
            zoomedActionsRect.AnchoredPosition = zoomedActionsHome + new Vector2(0, -170);
        }
    }

    /// <summary>
    /// The plain and the zoomed button of a side call the same Gamble action, so it makes no
    /// difference which of them is on screen.
    /// </summary>
    private void BindButtons()
    {
        (downButton, downImage) = BindGameButton("down-wager-btn", () => Gamble("down"));
        (upButton, upImage) = BindGameButton("up-wager-btn", () => Gamble("up"));
        (zoomDownButton, zoomDownImage) = BindGameButton("down-wager-zoomed-btn", () => Gamble("down"));
        (zoomUpButton, zoomUpImage) = BindGameButton("up-wager-zoomed-btn", () => Gamble("up"));
        (takeButton, takeImage) = BindGameButton("take-wager-btn", TakeOrConfirm);
        (cancelBetButton, cancelBetImage) = BindGameButton("cancel-wager-btn", CancelWager);
        exitButton = Find("close-btn")?.GetComponent<Button>();
        Bind(exitButton, ExitToLobby);
        // The cancel caption sits a little high in its plaque.
        if (cancelBetButton != null && cancelBetButton.GetComponentInChildren<Label>(true) is { } caption)
            caption.RectTransform.AnchoredPosition = caption.RectTransform.AnchoredPosition with { Y = 8 };
        for (int i = 0; i < ChipValues.Length; i++)
        {
            // A for loop has a single variable that its lambdas share. Without this copy, each
            // chip would call AddChip with the loop's final value, one past the last chip.
            int index = i;
            var (button, image) = BindGameButton("bet_" + ChipValues[i].ToString(System.Globalization.CultureInfo.InvariantCulture), () => AddChip(index));
            chipButtons[i] = button;
            chipImages[i] = image;
        }
    }

    /// <summary>
    /// Returns both nulls when the button is missing, and the code that updates the look skips such
    /// a pair.
    /// </summary>
    private (Button?, Image?) BindGameButton(string name, Action action)
    {
        var button = Find(name)?.GetComponent<Button>();
        if (button == null) return (null, null);
        // The table drives these buttons' look itself.
        button.Transition = Tarvel.Engine.UI.Transition.None;
        Bind(button, action);
        return (button, button.GetComponent<Image>());
    }

    private static void Bind(Button? button, Action action)
    {
        if (button == null) return;
        // Clearing first keeps a repeated bind from running the action twice per click. It also
        // drops listeners that other code added at run time.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    // ---- overlay

    public void ShowOverlay(string message, bool showLoader, bool visible)
    {
        if (connectionOverlay == null) return;
        connectionOverlay.SetActive(visible);
        // The loader needs both flags, so hiding the overlay switches it off too.
        if (loaderImage != null) loaderImage.GameObject.SetActive(showLoader && visible);
        if (overlayText != null)
        {
            // A line break in the message selects the second layout: smaller type, aligned left
            // and moved right to leave room for the loader.
            bool twoLines = !string.IsNullOrEmpty(message) && message.Contains('\n');
            overlayText.FontSize = twoLines ? 46 : 54;
            // A fixed gap of 4 units between the lines, as a multiple of the size.
            overlayText.LineSpacing = twoLines ? 1f + 4f / 46f : 1f;
            overlayText.Alignment = twoLines ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;
            var rt = overlayText.RectTransform;
            // Both anchors go to the centre first, because the position and size below are
            // measured against them.
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = twoLines ? new Vector2(105, 25) : new Vector2(35, 35);
            rt.SizeDelta = new Vector2(1100, 150);
            overlayText.Text = message ?? "";
        }
        if (popupRect != null)
        {
            popupRect.AnchoredPosition = new Vector2(0, 25);
            popupRect.SizeDelta = new Vector2(1280, 210);
        }
        // Lies inside the panel's left edge, which is 640 units from the centre.
        if (loaderImage != null) loaderImage.RectTransform.AnchoredPosition = new Vector2(-515, 25);
    }

    public string OverlayMessage => overlayText?.Text ?? "";
    public bool OverlayVisible => connectionOverlay != null && connectionOverlay.ActiveSelf;

    private void UpdateLoader()
    {
        // An empty frame list must stop here, as the remainder below would divide by zero.
        if (connectionOverlay == null || !connectionOverlay.ActiveInHierarchy || loaderImage == null || loaderFrames.Length == 0) return;
        if (Time.UnscaledTime < nextLoaderFrame) return;
        // The next step counts from now, so a long frame delays the loader and does not make it
        // skip pictures.
        nextLoaderFrame = Time.UnscaledTime + LoaderStepSeconds;
        // Wraps at the end: after frame 7 of 8 comes (7 + 1) % 8 = 0.
        loaderFrame = (loaderFrame + 1) % loaderFrames.Length;
        loaderImage.Sprite = loaderFrames[loaderFrame];
    }

    // ---- timer art

    private bool timerUrgent;

    private void UpdateTimerArt(bool urgent)
    {
        timerUrgent = urgent;
        if (timerArt != null)
        {
            // Without a red picture an urgent timer keeps the normal one, and the glow alone marks
            // the urgency.
            var sprite = urgent && timerRedSprite != null ? timerRedSprite : timerNormalSprite;
            if (sprite != null) timerArt.Sprite = sprite;
        }
        // Switches the glow object as a whole, and only on a change; its blinking is done through
        // Enabled in UpdateGlowVisuals.
        if (timerGlow != null && timerGlow.GameObject.ActiveSelf != urgent) timerGlow.GameObject.SetActive(urgent);
    }

    // ---- wager panel and the zoomed pair

    private void UpdateBetLayout()
    {
        bool window = IsNextCardActionWindowOpen();
        bool accepted = PlayStatus() is "bet-confirmed" or "debit-pending";
        // Taking the win and playing on are both open, which means a win is waiting for the
        // player's choice.
        bool offered = Available("take") && (Available("up") || Available("down"));
        bool pending = link.CommandPending;
        // Idle means there is no stake to act on: no wager, or one that can no longer be placed
        // and has no command under way.
        bool idle = wager <= 0 || (!CanPlaceBet() && !pending);
        if (wager > 0 && CanPlaceBet()) idle = false;
        // Outside the action window all three stay false, so the panel shrinks, the pair slides
        // out and the cancel button is hidden.
        bool showZoom = false, expand = false, allowCancel = false;
        if (window)
        {
            // With a wager of 10 that can still be placed and is not accepted, idle is false and
            // the pair shows. With no wager it shows only if a choice is offered.
            showZoom = idle ? offered : offered || !accepted;
            expand = accepted || offered || CanPlaceBet() || (pending && wager > 0);
            allowCancel = true;
        }
        // The share of the remaining way covered this frame. At 60 frames a second it is 1 -
        // e^-0.2, about 0.18; two frames of half the length cover the same way, so the speed does
        // not depend on the frame rate.
        float k = Math.Clamp(1 - MathF.Exp(-12 * Time.UnscaledDeltaTime), 0, 1);
        if (wagerContainer != null)
        {
            float target = expand ? 1f : 0.62f;
            var s = wagerContainer.Transform.LocalScale;
            // X and Y move toward the target size, while Z heads for 1 in both cases.
            wagerContainer.Transform.LocalScale = new Vector3(s.X + (target - s.X) * k, s.Y + (target - s.Y) * k, s.Z + (1 - s.Z) * k);
        }
        AnimateZoomedActions(showZoom);
        if (cancelBetButton != null)
        {
            // Cancelling is offered only while the stake is still the player's to change: inside
            // the window, with a wager, and before it is accepted.
            bool show = allowCancel && CanPlaceBet() && wager > 0 && !accepted;
            if (cancelBetButton.GameObject.ActiveSelf != show) cancelBetButton.GameObject.SetActive(show);
        }
        // Read after the animation step so that it reflects this frame. The plain buttons stay
        // hidden during the slide-out and come back when the container is switched off; without a
        // container they are shown.
        bool plain = zoomedActionsContainer == null || !zoomedActionsContainer.ActiveSelf;
        if (upButton != null && upButton.GameObject.ActiveSelf != plain) upButton.GameObject.SetActive(plain);
        if (downButton != null && downButton.GameObject.ActiveSelf != plain) downButton.GameObject.SetActive(plain);
    }

    private void AnimateZoomedActions(bool show)
    {
        if (zoomedActionsContainer == null || zoomedActionsRect == null) return;
        var hidden = zoomedActionsHome + new Vector2(0, -190);
        float k = Math.Clamp(1 - MathF.Exp(-9 * Time.UnscaledDeltaTime), 0, 1);
        var t = zoomedActionsRect.Transform;
        // The starting pose is set only if the pair was off. If it is called back during its
        // slide-out, it turns round from where it is.
        if (show && !zoomedActionsContainer.ActiveSelf)
        {
            t.LocalScale = new Vector3(0.9f, 0.9f, 1);
            zoomedActionsRect.AnchoredPosition = hidden;
            zoomedActionsContainer.SetActive(true);
        }
        // A pair that is off and not wanted needs no easing.
        if (!zoomedActionsContainer.ActiveSelf) return;
        var target = show ? Vector3.One : new Vector3(0.9f, 0.9f, 1);
        t.LocalScale += (target - t.LocalScale) * k;
        var to = show ? zoomedActionsHome : hidden;
        zoomedActionsRect.AnchoredPosition += (to - zoomedActionsRect.AnchoredPosition) * k;
        // Easing only creeps up on its target, so the pair is switched off within 2 units of it (2
        // squared is 4).
        if (!show && Vector2.DistanceSquared(zoomedActionsRect.AnchoredPosition, hidden) < 4) zoomedActionsContainer.SetActive(false);
    }

    /// <summary>
    /// Still true while the pair slides out, since the container is switched off only at the end.
    /// </summary>
    public bool ZoomedPairShown => zoomedActionsContainer != null && zoomedActionsContainer.ActiveSelf;

    // ---- glow and sprites

    private void UpdateGlowVisuals(bool force = false)
    {
        float now = Time.UnscaledTime;
        // A forced call redraws the sprites at once in the current phase and leaves the schedule
        // alone, so the blink keeps its rhythm.
        if (!force && now < nextGlowFrame) return;
        if (!force)
        {
            nextGlowFrame = now + GlowStepSeconds;
            // The phase comes from the clock and not from a toggle, so skipped steps cannot shift
            // it: 0.5 s falls in step 1 and is dark, 0.7 s in step 2 and is bright.
            bright = (long)MathF.Floor(now / GlowStepSeconds) % 2 == 0;
        }
        bool pending = link.CommandPending;
        // Chips do not light while the panel is still growing from 0.62. The threshold is below 1
        // because the easing takes long over the last part. A missing panel counts as full size.
        bool fullSize = wagerContainer == null || wagerContainer.Transform.LocalScale.X >= 0.96f;
        for (int i = 0; i < chipImages.Length; i++)
        {
            var image = chipImages[i];
            if (image == null) continue;
            // A chip blinks only when a click could stake it now; an existing wager or a command
            // under way ends the blinking.
            bool eligible = chipButtons[i] is { Interactable: true } && fullSize && CanPlaceBet() && wager <= 0 && !pending;
            Sprite? sprite;
            // With a wager on chip 2, that chip gets the selected sprite and the others the normal
            // one. The disabled sprite is left for chips that cannot be staked while there is no
            // wager.
            if (eligible) sprite = bright && chipGlowSprite != null ? chipGlowSprite : chipNormalSprite;
            else if (wager > 0 && i != selectedChipIndex) sprite = chipNormalSprite;
            else if (wager > 0) sprite = chipSelectedSprite ?? chipGlowSprite ?? chipNormalSprite;
            else sprite = chipDisabledSprite ?? chipNormalSprite;
            if (sprite != null) image.Sprite = sprite;
        }
        SetActionSprite(upImage, upButton, "up", bright);
        SetActionSprite(downImage, downButton, "down", bright);
        SetActionSprite(takeImage, takeButton, "take", bright);
        SetZoomActionSprite(zoomUpImage, zoomUpButton, bright);
        SetZoomActionSprite(zoomDownImage, zoomDownButton, bright);
        if (cancelBetImage != null && cancelBetButton != null)
        {
            var sprite = cancelBetButton.Interactable
                ? (bright ? cancelGlowSprite ?? cancelNormalSprite : cancelNormalSprite)
                : cancelDisabledSprite ?? cancelNormalSprite;
            if (sprite != null) cancelBetImage.Sprite = sprite;
        }
        // Blinks the image through Enabled and leaves the object active, because UpdateTimerArt
        // reads ActiveSelf as the urgent state.
        if (timerGlow != null && timerGlow.GameObject.ActiveSelf) timerGlow.Enabled = bright;
    }

    private void SetActionSprite(Image? image, Button? button, string action, bool isBright)
    {
        if (image == null || button == null) return;
        // An empty choice means no bet has been accepted yet, and the button's own state decides
        // its look.
        string chosen = AcceptedBetChoice();
        Sprite? sprite;
        if (chosen.Length == 0)
        {
            // Tested in order: a button that cannot be clicked looks disabled even if it was the
            // one pressed. Otherwise the pressed one is lit while its command is pending, and the
            // rest blink. After acceptance the chosen side stays lit and the others look normal,
            // clickable or not.
            if (!button.Interactable) sprite = actionDisabledSprite ?? actionNormalSprite;
            else if (link.CommandPending && pressedAction == action) sprite = actionSelectedSprite ?? actionGlowSprite;
            else if (isBright) sprite = actionGlowSprite ?? actionNormalSprite;
            else sprite = actionNormalSprite;
        }
        else if (chosen == action) sprite = actionSelectedSprite ?? actionGlowSprite;
        else sprite = actionNormalSprite ?? actionDisabledSprite;
        if (sprite != null) image.Sprite = sprite;
    }

    private void SetZoomActionSprite(Image? image, Button? button, bool isBright)
    {
        if (image == null || button == null) return;
        Sprite? sprite;
        // The pair blinks only while nothing is chosen, sent or pressed. After that both halves
        // show the normal sprite, and the chosen side is marked on the plain buttons alone.
        if (AcceptedBetChoice().Length == 0 && !link.CommandPending && pressedAction.Length == 0)
        {
            // While the pair is on screen with a wager, a half that cannot be clicked keeps the
            // live look and does not turn grey.
            if (!button.Interactable && !(ZoomedPairShown && wager > 0)) sprite = actionDisabledSprite ?? actionNormalSprite;
            else sprite = isBright ? actionGlowSprite ?? actionNormalSprite : actionNormalSprite;
        }
        else sprite = actionNormalSprite ?? actionDisabledSprite;
        if (sprite != null) image.Sprite = sprite;
    }

    /// <summary>The sprite a named button or image shows now (tests, diagnostics).</summary>
    public Sprite? SpriteOf(string name) => Find(name)?.GetComponent<Image>()?.Sprite;
}
