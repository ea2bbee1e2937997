/*
 * Finds the scene's objects by name, then draws spins, wins, buttons and the take on them and
 * plays their sounds. CacheSceneObjects has to run first, since the reveal, the hit tests and the
 * button states read the lists and arrays it fills. A spin's play enters through RevealSpin, which
 * holds its grid in activeSpinGrid and marks each stopped cell in stoppedReels;
 * UpdateReelAnimation draws blur on the cells not yet marked. When the ninth has stopped, the play
 * goes to ApplyPlay and commandPending is released. AnimateTakeTransfer holds takeTransferActive
 * in the same way until its count-up ends.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Animation;
using Tarvel.Engine.Audio;
using Tarvel.Games.Runtime;

namespace Tarvel.Games.Lumdrix.Runtime;

/// <summary>A button's sprite renderer and the sprite it showed when the scene was wired.</summary>
public sealed record ButtonVisual(SpriteRenderer Renderer, Sprite? Normal);

// The presentation: the scene wiring by name, the symbol sprites cut from the atlas, the reel-by-reel reveal over the
// blur frames, the winning lines, the hit tests, the blinking buttons with the one glow sprite, the sounds and the
// take's count-up.
public sealed partial class LumdrixScript
{
    /// <summary>
    /// Seconds of real time. The waits of one reveal add up to 0.68 + 8 × 0.11 = 1.56 s.
    /// </summary>
    public const float FirstReelStopDelay = 0.68f, ReelStopGap = 0.11f, ReelBlurFrameInterval = 0.05f, ButtonBlinkInterval = 0.34f;
    public const float TapPaddingPixels = 12f;
    /// <summary>
    /// Nine symbols at six to a row fill two rows, so the atlas must be at least 780 × 222 px.
    /// </summary>
    public const int AtlasCellWidth = 130, AtlasCellHeight = 111, AtlasCellsPerRow = 6;

    /// <summary>The symbols in atlas order; the names the server's grid uses.</summary>
    public static readonly IReadOnlyList<string> SymbolOrder =
        ["blank", "jojo", "coconut", "mango", "watermelon", "apple", "banana", "orange", "cherry"];

    /// <summary>
    /// "Slot_4_2" gives reel 4; the second number must be there but is not read.
    /// </summary>
    private static readonly Regex RollingSlotName = new(@"^Slot_(\d+)_\d+$", RegexOptions.CultureInvariant);

    // Set by the scene.
    public AudioClip? slotSound, winSound, loseSound, takeSound;
    public List<Sprite> reelBlurFrames = new();
    public Texture2D? resultSymbolAtlas;

    /// <summary>
    /// Several objects may share a name, so each name keeps a list; the lookup ignores case.
    /// </summary>
    private readonly Dictionary<string, List<Renderer>> renderers = new(StringComparer.OrdinalIgnoreCase);
    private TextRenderer? pointsText, winnerText, totalBetText, messageText;
    private GameObject? paymentChart, doubleUpPanel;
    /// <summary>
    /// The arrays by line are zero-based: line n sits at n - 1. An entry stays null when the scene
    /// has no such object.
    /// </summary>
    private readonly GameObject?[] betMarkers = new GameObject?[Lines];
    private readonly GameObject?[] lineBetGlows = new GameObject?[Lines];
    private readonly GameObject?[] winningLines = new GameObject?[Lines];
    private readonly TextRenderer?[] betTexts = new TextRenderer?[Lines];
    private readonly Renderer?[] lineHitTargets = new Renderer?[Lines];
    /// <summary>
    /// Holds the slots that were found, in order. An index equals the cell number less one only
    /// when no slot is missing.
    /// </summary>
    private readonly List<SpriteRenderer> displaySlots = new();
    private readonly GameObject?[] rollingSlots = new GameObject?[9];
    private readonly Animator?[] rollingAnimators = new Animator?[9];
    private readonly Dictionary<string, Sprite> symbolSprites = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Sprite> generatedResultSprites = new();
    /// <summary>
    /// Doubles as the spinning flag: set from the start of a reveal until its last stop, and null
    /// throughout when the play has no grid of nine.
    /// </summary>
    private string?[]? activeSpinGrid;
    /// <summary>
    /// Marks stay true after a reveal until the next one clears them.
    /// </summary>
    private readonly bool[] stoppedReels = new bool[9];
    private float reelSpinStartedAt;
    /// <summary>
    /// Starts at -1 so that the first step, 0 or more, counts as a change and sets blinkOn.
    /// </summary>
    private int blinkFrame = -1;
    private bool blinkOn;
    /// <summary>
    /// One sprite shared by every button, cut from the first one whose texture has room for it.
    /// </summary>
    private Sprite? recoveredButtonGlow;
    private readonly List<ButtonVisual> mainBetButtons = new(), mainStartButtons = new(), mainTakeButtons = new(),
        doubleUpButtons = new(), doubleUpTakeButtons = new(), bigButtons = new(), smallButtons = new();
    private AudioSource? slotAudio, resultAudio;
    private AudioClip? betButtonSound;

    // ---- read-outs (tests)

    public bool ReelStopped(int reel) => stoppedReels[reel];
    public bool ReelsSpinning => activeSpinGrid != null;
    public Sprite? SymbolSprite(string name) => symbolSprites.GetValueOrDefault(name);
    public Sprite? ButtonGlow => recoveredButtonGlow;
    public int DisplaySlotCount => displaySlots.Count;
    public Sprite? CellSprite(int index) => index >= 0 && index < displaySlots.Count ? displaySlots[index].Sprite : null;
    /// <summary>
    /// Takes the line number from 1, whereas LineGlowLit takes an index from 0.
    /// </summary>
    public bool WinningLineShown(int line) => winningLines[line - 1] is { ActiveSelf: true };
    public bool LineGlowLit(int index) => lineBetGlows[index]?.GetComponent<SpriteRenderer>() is { Enabled: true };
    public bool Blinking(string button) => VisualsOf(button).Any(v => v.Renderer.Sprite != v.Normal && v.Renderer.Sprite == recoveredButtonGlow && recoveredButtonGlow != null);

    private IEnumerable<ButtonVisual> VisualsOf(string button) => button switch
    {
        "BetButton" => mainBetButtons,
        "StartButton" => mainStartButtons,
        "TakeButton" => mainTakeButtons.Concat(doubleUpTakeButtons),
        "DoubleUpButton" => doubleUpButtons,
        "BigButton" => bigButtons,
        "SmallButton" => smallButtons,
        _ => [],
    };

    // ---- wiring

    public void CacheSceneObjects()
    {
        renderers.Clear();
        // Copied to a list because it is walked twice, the second time while objects are being
        // switched off.
        var all = ActiveSceneObjects().ToList();
        foreach (var go in all)
            if (go.GetComponent<Renderer>() is { } r)
            {
                if (!renderers.TryGetValue(go.Name, out var list)) renderers[go.Name] = list = new List<Renderer>();
                list.Add(r);
            }

        pointsText = FindText("TotalPointsText");
        winnerText = FindText("WinnerText");
        totalBetText = FindText("TotalBetText");
        messageText = FindText("GameMsgText");
        paymentChart = FindObject("PaymentCharts") ?? FindObject("PChart");
        // Needed before the buttons are collected: InsidePanel answers false for everything while
        // this is null.
        doubleUpPanel = FindObject("D_Up_Bg");

        // Emptied so that wiring the scene again does not list a button twice.
        foreach (var list in new[] { mainBetButtons, mainStartButtons, mainTakeButtons, doubleUpButtons, doubleUpTakeButtons, bigButtons, smallButtons })
            list.Clear();
        Collect("BetButton", false, mainBetButtons);
        Collect("StartButton", false, mainStartButtons);
        Collect("DoubleUpButton", false, doubleUpButtons);
        if (doubleUpPanel != null)
        {
            Collect("BigButton", true, bigButtons);
            Collect("SmallButton", true, smallButtons);
        }
        // Both take buttons have the same name, so their place inside or outside the panel decides
        // the list.
        foreach (var sr in SpritesNamed("TakeButton"))
        {
            var visual = new ButtonVisual(sr, sr.Sprite);
            (InsidePanel(sr.GameObject) ? doubleUpTakeButtons : mainTakeButtons).Add(visual);
            EnsureRecoveredButtonGlow(visual.Normal);
        }

        for (int i = 0; i < Lines; i++)
        {
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            betMarkers[i] = FindObject("Bet_" + n);
            lineBetGlows[i] = FindObject("betLine_" + n);
            winningLines[i] = FindObject(WinningLineObjectName(i + 1));
            betTexts[i] = FindText("BetText_" + n);
            var number = FindObject("LineNumberText_" + n);
            // The fallback tap target for a line whose glow cannot be used: its number, else its
            // bet text.
            lineHitTargets[i] = number?.GetComponent<Renderer>() ?? betTexts[i];
            if (number?.GetComponent<TextRenderer>() is { } numberText) numberText.Text = n;
            if (lineBetGlows[i] is { } glow)
            {
                // The object stays active and only its renderer goes dark. HitLineSelector needs
                // the object active, so a line can be tapped while its glow is unlit.
                glow.SetActive(true);
                if (glow.GetComponent<SpriteRenderer>() is { } glowRenderer) glowRenderer.Enabled = false;
            }
            winningLines[i]?.SetActive(false);
        }

        displaySlots.Clear();
        // A missing slot is skipped, not kept as a gap; SetGridSprites then draws nothing, as it
        // wants all nine.
        for (int k = 1; k <= 9; k++)
            if (FindObject("DisplaySlot_" + k.ToString(CultureInfo.InvariantCulture))?.GetComponentInChildren<SpriteRenderer>(true) is { } slot)
                displaySlots.Add(slot);
        BuildResultSymbolMap();

        Array.Clear(rollingSlots);
        Array.Clear(rollingAnimators);
        foreach (var go in all)
        {
            var m = RollingSlotName.Match(go.Name);
            // Numbers outside 1 to 9, or too long for an int, are ignored. If two objects name the
            // same reel, the later one is kept, but both are switched off.
            if (!m.Success || !int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int reel) || reel is < 1 or > 9) continue;
            rollingSlots[reel - 1] = go;
            rollingAnimators[reel - 1] = go.GetComponentInChildren<Animator>(true);
            go.SetActive(false);
        }

        chartVisible = paymentChart is { ActiveSelf: true };
        // Hidden last, after its buttons have been collected.
        doubleUpPanel?.SetActive(false);
    }

    public static string WinningLineObjectName(int line) =>
        (line <= 3 ? "ForLine_R_" : line <= 5 ? "ForLine_D_" : "ForLine_C_") + line.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Renderers of other kinds under the same name, such as texts, are left out; an unknown name
    /// gives an empty sequence.
    /// </summary>
    private IEnumerable<SpriteRenderer> SpritesNamed(string name) =>
        renderers.TryGetValue(name, out var list) ? list.OfType<SpriteRenderer>() : [];

    private void Collect(string name, bool inPanel, List<ButtonVisual> into)
    {
        foreach (var sr in SpritesNamed(name))
        {
            if (InsidePanel(sr.GameObject) != inPanel) continue;
            var visual = new ButtonVisual(sr, sr.Sprite);
            into.Add(visual);
            EnsureRecoveredButtonGlow(visual.Normal);
        }
    }

    private bool InsidePanel(GameObject go) => doubleUpPanel != null && go.Transform.IsChildOf(doubleUpPanel.Transform);

    /// <summary>The nine symbol sprites cut from the atlas: cell i at x = (i mod 6)·130, row ⌊i / 6⌋ from the top,
    /// 130×111 px, pivot in the centre, 100 px per unit.</summary>
    public void BuildResultSymbolMap()
    {
        // Cleared before the atlas check, so without an atlas no symbol name resolves and the
        // slots keep the sprites they have.
        symbolSprites.Clear();
        generatedResultSprites.Clear();
        if (resultSymbolAtlas == null)
        {
            Log.Error("Lumdrix result symbol atlas is not assigned.");
            return;
        }
        for (int i = 0; i < SymbolOrder.Count; i++)
        {
            // The engine's rectangles count from the top edge: the first row is at y = 0.
            var rect = new Rect((i % AtlasCellsPerRow) * AtlasCellWidth, (i / AtlasCellsPerRow) * AtlasCellHeight, AtlasCellWidth, AtlasCellHeight);
            // For example "mango" (i = 3) is cut at x = 390, y = 0, and "orange" (i = 7) at x =
            // 130, y = 111. Each sprite is 1.3 × 1.11 units.
            var sprite = Sprite.Create(resultSymbolAtlas, rect, new Vector2(0.5f, 0.5f), 100f, "LumdrixResult_" + SymbolOrder[i]);
            generatedResultSprites.Add(sprite);
            symbolSprites[SymbolOrder[i]] = sprite;
        }
    }

    // ---- cells and lines

    public void SetGridSprites(string?[] grid, bool visible)
    {
        if (grid.Length != 9 || displaySlots.Count != 9) return;
        for (int i = 0; i < 9; i++)
        {
            // A null or unknown name leaves the slot's picture as it is; the visibility is still
            // applied.
            if (grid[i] is { } name && symbolSprites.TryGetValue(name, out var sprite)) displaySlots[i].Sprite = sprite;
            displaySlots[i].GameObject.SetActive(visible);
        }
    }

    public void SetGridSprite(int index, string?[] grid)
    {
        // Works with fewer than nine slots, unlike SetGridSprites: a cell without a slot is passed
        // over.
        if (grid.Length != 9 || index < 0 || index >= displaySlots.Count) return;
        if (grid[index] is { } name && symbolSprites.TryGetValue(name, out var sprite)) displaySlots[index].Sprite = sprite;
        displaySlots[index].GameObject.SetActive(true);
    }

    public void ShowWinningLines(JsonArray? lines)
    {
        // The argument is the whole set to show, so the old lines go off first and null simply
        // clears them.
        foreach (var line in winningLines) line?.SetActive(false);
        if (lines == null) return;
        foreach (var entry in lines)
        {
            // An entry counts only if its "line" is a JSON integer: 3 is taken, the text "3" is
            // skipped, and so is a number outside the lines.
            if (entry?["line"] is not JsonValue v || !v.TryGetValue(out int n)) continue;
            if (n is >= 1 and <= Lines) winningLines[n - 1]?.SetActive(true);
        }
    }

    // ---- the reveal

    /// <summary>The reels blur, then stop one by one on the play's grid (the first after 0.68 s, then every 0.11 s);
    /// when the last has stopped the play is applied with its lines and win.</summary>
    public IEnumerator RevealSpin(JsonObject play)
    {
        playStatus = "spinning";
        SetMessage("Good luck...");
        ReportPhase("reveal");
        // Without a grid of nine there is no blur and no symbol is set cell by cell, but the
        // waits, the sounds and ApplyPlay still run.
        activeSpinGrid = play["grid"] is JsonArray { Count: 9 } grid ? Texts(grid) : null;
        // The last play's lines belong to it: the new spin's show when its reels stop.
        ShowWinningLines(null);
        if (winnerText.IsAlive()) winnerText!.Text = "0";
        // Must come before UpdateReelAnimation below, which would otherwise pass over the cells
        // still marked from the last spin.
        Array.Clear(stoppedReels);
        reelSpinStartedAt = Time.RealtimeSinceStartup;
        for (int r = 0; r < 9; r++)
        {
            // The rolling objects stay off, since the blur is drawn on the display slots
            // themselves.
            rollingSlots[r]?.SetActive(false);
            if (rollingAnimators[r] is { } animator) animator.Enabled = false;
        }
        foreach (var slot in displaySlots) slot.GameObject.SetActive(true);
        UpdateReelAnimation();
        PlaySlotAudio();

        // Real-time waits, matching the real-time clock that picks the blur frames.
        yield return new WaitForSecondsRealtime(FirstReelStopDelay);
        for (int r = 0; r < 9; r++)
        {
            // Marked before the symbol is set; otherwise the next UpdateReelAnimation would draw
            // blur over it.
            stoppedReels[r] = true;
            if (activeSpinGrid != null) SetGridSprite(r, activeSpinGrid);
            // No wait follows the ninth stop, so the play is applied in the same step.
            if (r < 8) yield return new WaitForSecondsRealtime(ReelStopGap);
        }

        StopSlotAudio();
        // Cleared before ApplyPlay, so that whatever it runs already sees the reels at rest.
        activeSpinGrid = null;
        awaitingSpinReveal = false;
        ApplyPlay(play, true);
        if (pendingWin > 0)
        {
            PlayResultAudio(winSound);
            SetMessage("Please take your winning amount.");
        }
        else
        {
            PlayResultAudio(loseSound);
            SetMessage("Better luck next time.");
        }
        // Released last. SendHttpCommand leaves commandPending set for a revealed spin, and the
        // automatic players hold back while either of these is set.
        revealRoutine = null;
        commandPending = false;
        ReportPhase("betting");
    }

    /// <summary>Every reel not yet stopped shows blur frame (frame + 2k) at 20 frames a second.</summary>
    public void UpdateReelAnimation()
    {
        // The check for an empty list also keeps the remainder below from dividing by zero.
        if (activeSpinGrid == null || reelBlurFrames.Count == 0) return;
        // For example 0.32 s after the start gives 0.32 / 0.05 = 6.4, so frame 6.
        int frame = (int)MathF.Floor((Time.RealtimeSinceStartup - reelSpinStartedAt) / ReelBlurFrameInterval);
        for (int k = 0; k < displaySlots.Count && k < stoppedReels.Length; k++)
        {
            if (stoppedReels[k]) continue;
            // Each cell runs two frames ahead of the one before it. With 5 frames, frame 6 and k =
            // 4 give (6 + 8) mod 5 = 4. Adding the count and taking the remainder again keeps the
            // index from going negative.
            var blur = reelBlurFrames[(((frame + 2 * k) % reelBlurFrames.Count) + reelBlurFrames.Count) % reelBlurFrames.Count];
            if (blur == null) continue;
            displaySlots[k].Sprite = blur;
            displaySlots[k].GameObject.SetActive(true);
        }
    }

    // ---- hit tests

    /// <summary>Whether a screen point (pixels, origin top-left) is within 12 px of a shown, enabled renderer of this name.</summary>
    public bool Hit(string objectName, Vector2 point)
    {
        if (!sceneCamera.IsAlive() || !renderers.TryGetValue(objectName, out var list)) return false;
        // One match among the renderers sharing the name is enough.
        foreach (var r in list)
            if (r.IsAlive() && r.GameObject.ActiveInHierarchy && r.Enabled && ScreenRect(sceneCamera!, r.Bounds, out var rect)
                && Contains(rect, TapPaddingPixels, TapPaddingPixels, point))
                return true;
        return false;
    }

    /// <summary>A line's selector: its glow (else its number), grown by max(26 px, 1.25 × width) across and
    /// max(18 px, 0.65 × height) up and down.</summary>
    public bool HitLineSelector(int index, Vector2 point)
    {
        if (!sceneCamera.IsAlive() || index < 0 || index >= Lines) return false;
        Renderer? target = lineBetGlows[index]?.GetComponent<SpriteRenderer>();
        // The glow's Enabled is not asked, because it blinks. A missing, inactive or zero-sized
        // glow gives way to the number or bet text.
        if (target == null || !target.GameObject.ActiveInHierarchy || target.Bounds.Size.X <= 0 || target.Bounds.Size.Y <= 0)
            target = lineHitTargets[index];
        if (!target.IsAlive() || !target!.GameObject.ActiveInHierarchy) return false;
        if (!ScreenRect(sceneCamera!, target.Bounds, out var rect)) return false;
        // A 40 × 20 px target grows by 50 px across (1.25 × 40 is above 26) and by 18 px up and
        // down (0.65 × 20 = 13 is below 18).
        return Contains(rect, MathF.Max(26f, 1.25f * rect.Width), MathF.Max(18f, 0.65f * rect.Height), point);
    }

    // ---- buttons

    /// <summary>Cuts the one glow sprite, once: the strip of the button's texture below its picture, as high as the
    /// button at most.</summary>
    private void EnsureRecoveredButtonGlow(Sprite? normal)
    {
        // Called for each collected button; one without a usable strip leaves the field null, so
        // the next button gets a try.
        if (recoveredButtonGlow != null || normal?.Texture == null) return;
        var rect = normal.Rect;
        int textureHeight = normal.Texture.Height;
        // The engine's rectangle counts from the top: the space below the picture is what lies under its bottom edge.
        float below = textureHeight - (rect.Y + rect.Height);
        // For example a picture 150 px high at the top of a 256 px texture leaves 106 px below, so
        // the strip is 106 px high and starts at y = 150.
        float h = MathF.Min(rect.Height, below);
        // A strip of one pixel or less is no glow; if no button yields one, SetBlink keeps showing
        // the normal sprites.
        if (h <= 1) return;
        recoveredButtonGlow = Sprite.Create(normal.Texture, new Rect(rect.X, textureHeight - h, rect.Width, h), normal.Pivot,
            normal.PixelsPerUnit, "Lumdrix_RecoveredButtonGlow");
    }

    public void UpdateRecoveredButtonStates()
    {
        // Taken from the common clock, so all buttons blink together: 1.0 s is step 2 (on), 1.1 s
        // is step 3 (off).
        int step = (int)MathF.Floor(Time.RealtimeSinceStartup / ButtonBlinkInterval);
        if (step != blinkFrame)
        {
            blinkFrame = step;
            blinkOn = step % 2 == 0;
        }
        var wallet = BalanceService.Instance;
        bool canBet = CanEditBet() && !commandPending && !showingDoubleUp && !takeTransferActive;
        // The small margin absorbs rounding in the double balance: 1.9999999 still covers a bet of
        // 2. A missing or unready wallet gives false.
        bool canStart = TotalBet >= MinimumTotalBet && wallet is { IsReady: true } && (double)TotalBet <= wallet.AvailablePreviewBalance + 1e-6;
        // Goes false as soon as a command is pending, so a waiting win stops blinking while its
        // take or double-up is under way.
        bool winWaiting = playStatus == "pending-win" && pendingWin > 0 && !commandPending;
        SetBlink(mainBetButtons, canBet);
        SetBlink(mainStartButtons, canBet && canStart);
        SetBlink(mainTakeButtons, winWaiting && !showingDoubleUp);
        SetBlink(doubleUpButtons, winWaiting && !showingDoubleUp);
        SetBlink(doubleUpTakeButtons, winWaiting && showingDoubleUp);
        SetBlink(bigButtons, winWaiting && showingDoubleUp);
        SetBlink(smallButtons, winWaiting && showingDoubleUp);
        // What cannot be pressed now is drawn dimmed, so only the live controls look pressable.
        SetLive(mainBetButtons, canBet);
        SetLive(mainStartButtons, canBet);
        SetLive(mainTakeButtons, winWaiting);
        SetLive(doubleUpButtons, winWaiting);
        foreach (var glow in lineBetGlows)
            if (glow?.GetComponent<SpriteRenderer>() is { } sr) sr.Enabled = canBet && blinkOn;
    }

    /// <summary>
    /// Each renderer's full colour, read once before it is first dimmed. Reading it again later
    /// could take a dimmed colour as the full one and darken it further.
    /// </summary>
    private readonly Dictionary<SpriteRenderer, Color> buttonTints = new();

    private void SetLive(List<ButtonVisual> visuals, bool live)
    {
        foreach (var v in visuals)
        {
            if (!v.Renderer.IsAlive()) continue;
            if (!buttonTints.TryGetValue(v.Renderer, out var tint)) buttonTints[v.Renderer] = tint = v.Renderer.Color;
            // Dimming scales the colour and keeps the alpha: a channel of 0.8 becomes 0.36.
            v.Renderer.Color = live ? tint : new Color(tint.R * 0.45f, tint.G * 0.45f, tint.B * 0.45f, tint.A);
        }
    }

    private void SetBlink(List<ButtonVisual> visuals, bool active)
    {
        // Writes the sprite on every call, so a button's picture set elsewhere lasts only until
        // the next one.
        foreach (var v in visuals)
            if (v.Renderer.IsAlive()) v.Renderer.Sprite = active && blinkOn && recoveredButtonGlow != null ? recoveredButtonGlow : v.Normal;
    }

    // ---- sounds

    private void SetUpAudio()
    {
        // Two sources, so that stopping the reel loop does not cut a result sound. The second is
        // added on each call, so this is meant to run once.
        slotAudio = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        slotAudio.PlayOnAwake = false;
        slotAudio.Loop = true;
        slotAudio.SpatialBlend = 0;
        resultAudio = GameObject.AddComponent<AudioSource>();
        resultAudio.PlayOnAwake = false;
        resultAudio.Loop = false;
        resultAudio.SpatialBlend = 0;
        // A clip found in the resources replaces the scene's; otherwise the scene's stays.
        if (Resources.Load<AudioClip>("GameAudio/LumdrixLose") is { } lose) loseSound = lose;
        betButtonSound = Resources.Load<AudioClip>("GameAudio/LumdrixBet");
        if (Resources.Load<AudioClip>("GameAudio/LumdrixLoading") is { } loading) resultAudio.PlayOneShot(loading);
        else RecoveredGameAudio.Play(GameAudioCue.Loading, 1f);
    }

    public void PlaySlotAudio()
    {
        if (slotAudio == null || slotSound == null) return;
        slotAudio.Clip = slotSound;
        slotAudio.Play();
    }

    public void StopSlotAudio()
    {
        if (slotAudio.IsAlive()) slotAudio!.Stop();
    }

    public void PlayBetButtonAudio()
    {
        if (resultAudio.IsAlive() && betButtonSound != null) resultAudio!.PlayOneShot(betButtonSound);
    }

    public void PlayResultAudio(AudioClip? clip)
    {
        if (!resultAudio.IsAlive() || clip == null) return;
        // Ends what this source is still playing, so that two results do not sound over each
        // other.
        resultAudio!.Stop();
        resultAudio.PlayOneShot(clip);
    }

    // ---- the take's count-up

    /// <summary>Counts the payout into the balance on the reel game's own pace (<see cref="FullCascadePlan"/>), then
    /// shows <paramref name="toBalance"/>; with <paramref name="authoritative"/> that balance is written to the wallet.</summary>
    public void AnimateTakeTransfer(decimal fromBalance, decimal toBalance, decimal payout, bool authoritative)
    {
        // A negative payout counts as none.
        payout = Math.Max(0, payout);
        // Set before the count-up starts, because its end callback clears it: set afterwards, it
        // would stay on if the count-up ended at once. StartTake reads it right after this call.
        takeTransferActive = true;
        if (pointsText.IsAlive()) pointsText!.Text = F2(fromBalance);
        if (winnerText.IsAlive()) winnerText!.Text = FormatWinnerAmount(payout);
        // The first callback receives the win still left and the balance to show at each step; the
        // second runs at the end.
        link.StartCountUp((double)payout, (double)toBalance, authoritative,
            (winLeft, shown) =>
            {
                if (winnerText.IsAlive()) winnerText!.Text = FormatWinnerAmount(ToDecimal(winLeft));
                if (pointsText.IsAlive()) pointsText!.Text = F2(ToDecimal(shown));
            },
            () =>
            {
                // Changes only here, to the exact decimal given, so rounding in the counted
                // doubles never reaches it.
                walletBalance = toBalance;
                if (winnerText.IsAlive()) winnerText!.Text = "0";
                if (pointsText.IsAlive()) pointsText!.Text = F2(walletBalance);
                SetMessage("Winning amount added to balance.");
                takeTransferActive = false;
            },
            startBalance: (double)fromBalance, plan: FullCascadePlan.Instance);
    }
}
