/*
 * Draws the state of a crash round into scene objects and keeps their starting look so that it can
 * be put back. Awake records that look for the multiplier and the status panel, so it has to run
 * before the Show methods, which restore and derive from the recorded fields. Countdown, flight
 * and round over are told apart by which group is active, with the shade following the countdown.
 * The status panel serves both the fixed line and the cash-out popup: while cashoutPopupVisible is
 * true the popup routine owns it, and the routine hands it back when it ends.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace Tarvel.Games.Altovo;

/// <summary>The crash game's playfield: countdown or flight look, the multiplier (red with "FLEW AWAY!" once the plane
/// has gone), balance, winner and stake texts, and the status line that turns into a short cash-out popup. It decides
/// nothing: the round controller calls it. Every reference may be missing; a step that needs one is skipped.</summary>
public sealed class AltovoReconstructedView : Behaviour
{
    /// <summary>
    /// The 10 is typed into the text and not read from the controller's minimum, so the two have to
    /// change together.
    /// </summary>
    public const string PersistentStatus = "Minimum Bet is 10";
    public const string BoldFontPath = "Altovo/planetbe SDF";
    /// <summary>The popup's text box inside its 520 × 104 panel.</summary>
    public static readonly Vector2 PopupTextSize = new(496, 96);
    private static readonly Color CrashRed = new(0.95f, 0.08f, 0.21f, 1);

    public GameObject? countdownGroup;
    public GameObject? flightGroup;
    public Image? countdownShade;
    public Label? multiplierText;
    public Label? statusText;
    public Image? planeImage;
    public Label? scoreText;
    public Label? winnerText;
    public List<Button> placeBetButtons = new();
    public List<Button> cashOutButtons = new();
    public List<Label> betAmountLabels = new();
    /// <summary>
    /// The scene's value is taken up at the end of Awake through SetBetAmount, which raises a
    /// negative one to 0.
    /// </summary>
    public float betAmount;

    /// <summary>
    /// The multiplier's look as the scene had it, recorded in Awake and put back by
    /// NormalMultiplierLook. ShowRoundOver computes from these fields and not from the label's
    /// current values, so calling it twice does not shift the text twice.
    /// </summary>
    private Color normalMultiplierColor = Color.White;
    private Vector2 normalMultiplierSize;
    private Vector2 normalMultiplierPosition;
    private float normalMultiplierFontSize;
    private Label? crashLabel;
    /// <summary>
    /// The parent of statusText, which the popup moves, resizes and scales as a whole. It stays
    /// null when the text has no parent with a RectTransform, and ShowCashout then does nothing.
    /// </summary>
    private RectTransform? statusPanel;
    private Image? statusPanelImage;
    private Sprite? normalStatusSprite;
    private bool normalStatusPreserveAspect;
    private Vector2 normalStatusPosition;
    private Vector2 normalStatusSize;
    private Vector3 normalStatusScale = Vector3.One;
    private float normalStatusFontSize;
    private Color normalStatusColor = Color.White;
    private TextAnchor normalStatusAlignment;
    private Vector2 normalStatusTextSize;
    /// <summary>
    /// The running popup, or null. ShowCashout stops it before starting another, so two routines do
    /// not animate the same panel.
    /// </summary>
    private Routine? cashoutPopupRoutine;
    /// <summary>
    /// True from the popup's first step until the panel's look is restored. A popup stopped halfway
    /// leaves it true, and the one that replaces it sets it again.
    /// </summary>
    private bool cashoutPopupVisible;
    private string statusAfterPopup = PersistentStatus;

    public bool CashoutPopupVisible => cashoutPopupVisible;
    public Label? CrashLabel => crashLabel;

    protected override void Awake()
    {
        // The history strip sits on a translucent band.
        if (GameObject.FindInActiveScene("History", includeInactive: false) is { } history)
        {
            // An Image already on the strip is reused, so a second one is not added.
            var img = history.GetComponent<Image>() ?? history.AddComponent<Image>();
            img.Sprite = null;
            img.Color = new Color(0, 0, 0, 0.34f);
            img.RaycastTarget = false;
        }
        // A shade that is active in the scene is reused. Otherwise one is built, provided the
        // countdown group has a parent to hold it.
        var shade = GameObject.FindInActiveScene("Countdown Playfield Shade", includeInactive: false);
        if (shade == null && countdownGroup != null && countdownGroup.Transform.Parent != null)
        {
            shade = new GameObject("Countdown Playfield Shade");
            var rt = shade.Rect();
            rt.Transform.SetParent(countdownGroup.Transform.Parent, false);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(0, 77);
            rt.SizeDelta = new Vector2(1600, 466);
            // The shade takes the countdown group's place among the siblings and pushes the group
            // one further, so the group is drawn over it. With the group at index 3, the shade
            // becomes 3 and the group 4.
            shade.Transform.SetSiblingIndex(countdownGroup.Transform.GetSiblingIndex());
            shade.AddComponent<Image>();
        }
        // A found shade and a built one get the same look here, and either replaces a
        // countdownShade set in the scene.
        if (shade != null && shade.GetComponent<Image>() is { } shadeImage)
        {
            countdownShade = shadeImage;
            shadeImage.Sprite = null;
            shadeImage.Color = new Color(0, 0, 0, 0.34f);
            shadeImage.RaycastTarget = false;
        }

        if (multiplierText != null)
        {
            var font = Resources.Load<Font>(BoldFontPath);
            if (font != null) multiplierText.Font = font;
            else Log.Warn("[Altovo] The bold multiplier font " + BoldFontPath + " is missing; keeping the scene's font.");
            normalMultiplierColor = multiplierText.Color;
            normalMultiplierSize = multiplierText.Rect().SizeDelta;
            normalMultiplierPosition = multiplierText.Rect().AnchoredPosition;
            normalMultiplierFontSize = multiplierText.FontSize;
            // Comes after the recording above, because the crash label is placed from the recorded
            // position and width.
            CreateCrashLabel();
        }
        if (statusText != null)
        {
            statusPanel = statusText.Transform.Parent?.GameObject.GetComponent<RectTransform>();
            statusPanelImage = statusPanel?.GetComponent<Image>();
            normalStatusSprite = statusPanelImage?.Sprite;
            // The false for a missing image is not put to use: the popup restores this value only
            // when there is an image.
            normalStatusPreserveAspect = statusPanelImage?.PreserveAspect ?? false;
            normalStatusFontSize = statusText.FontSize;
            normalStatusColor = statusText.Color;
            normalStatusAlignment = statusText.Alignment;
            normalStatusTextSize = statusText.Rect().SizeDelta;
            statusAfterPopup = PersistentStatus;
            statusText.Text = PersistentStatus;
            if (statusPanel != null)
            {
                normalStatusPosition = statusPanel.AnchoredPosition;
                normalStatusSize = statusPanel.SizeDelta;
                normalStatusScale = statusPanel.Transform.LocalScale;
            }
        }
        // Nothing of a round shows until the first ShowCountdown, ShowFlight or ShowRoundOver.
        countdownShade?.GameObject.SetActive(false);
        countdownGroup?.SetActive(false);
        flightGroup?.SetActive(false);
        SetBetAmount(betAmount);
    }

    private void CreateCrashLabel()
    {
        // An existing label is kept, so a repeated call does not stack a second one on the first.
        if (multiplierText == null || crashLabel != null) return;
        var go = new GameObject("flew-away-txt");
        var rt = go.Rect();
        rt.Transform.SetParent(multiplierText.Transform.Parent, false);
        var source = multiplierText.Rect();
        // Anchors and pivot are copied from the multiplier so that both positions count from the
        // same point. The label then sits 78 higher: a multiplier at (0, 20) puts it at (0, 98).
        rt.AnchorMin = source.AnchorMin;
        rt.AnchorMax = source.AnchorMax;
        rt.Pivot = source.Pivot;
        rt.AnchoredPosition = normalMultiplierPosition + new Vector2(0, 78);
        rt.SizeDelta = new Vector2(normalMultiplierSize.X, 68);
        crashLabel = go.AddComponent<Label>();
        // Without an active TimerText in the scene the label keeps the font it was created with.
        if (GameObject.FindInActiveScene("TimerText", includeInactive: false)?.GetComponent<Label>() is { } timer) crashLabel.Font = timer.Font;
        crashLabel.FontSize = 48;
        crashLabel.Color = Color.White;
        crashLabel.Alignment = TextAnchor.MiddleCenter;
        crashLabel.HorizontalOverflow = HorizontalWrapMode.Overflow;
        crashLabel.FontStyle = FontStyle.Bold;
        go.SetActive(false);
    }

    private void NormalMultiplierLook()
    {
        // Undoes each change ShowRoundOver makes to the multiplier's look. The text itself is left
        // for SetMultiplier.
        if (multiplierText != null)
        {
            multiplierText.Color = normalMultiplierColor;
            multiplierText.Rect().SizeDelta = normalMultiplierSize;
            multiplierText.Rect().AnchoredPosition = normalMultiplierPosition;
            multiplierText.FontSize = normalMultiplierFontSize;
        }
        crashLabel?.GameObject.SetActive(false);
        planeImage?.GameObject.SetActive(true);
    }

    public void ShowCountdown(float seconds)
    {
        // Comes first so that the red, smaller multiplier and the crash text of the last round do
        // not carry over into the countdown.
        NormalMultiplierLook();
        countdownShade?.GameObject.SetActive(true);
        countdownGroup?.SetActive(true);
        flightGroup?.SetActive(false);
        SetStatus("");
    }

    public void ShowFlight(float multiplier)
    {
        // The full look is set on each call, so a flight can follow a countdown, a finished round
        // or a fresh start alike.
        NormalMultiplierLook();
        countdownShade?.GameObject.SetActive(false);
        countdownGroup?.SetActive(false);
        flightGroup?.SetActive(true);
        SetMultiplier(multiplier);
    }

    public void ShowRoundOver(float multiplier)
    {
        countdownShade?.GameObject.SetActive(false);
        countdownGroup?.SetActive(false);
        flightGroup?.SetActive(true);
        if (multiplierText != null)
        {
            multiplierText.Color = CrashRed;
            // Shrinks a large font and leaves a small one: 96 becomes 60, 48 stays 48. With
            // centred pivots the lowered box reaches from 80 below the normal position to 32 above
            // it, and the crash label starts 44 above, so the two do not overlap.
            multiplierText.FontSize = Math.Min(normalMultiplierFontSize, 60);
            multiplierText.Rect().SizeDelta = new Vector2(normalMultiplierSize.X, 112);
            multiplierText.Rect().AnchoredPosition = normalMultiplierPosition + new Vector2(0, -24);
            multiplierText.Text = Format(Math.Max(1, multiplier)) + "x";
        }
        if (crashLabel != null)
        {
            crashLabel.GameObject.SetActive(true);
            crashLabel.Text = "FLEW AWAY!";
        }
        SetStatus("");
    }

    public void SetMultiplier(float value)
    {
        // A crash multiplier starts at 1, so anything lower is shown as "1.00x".
        if (multiplierText != null) multiplierText.Text = Format(Math.Max(1, value)) + "x";
    }

    /// <summary>The status line always reads the minimum bet; the text passed is not shown.</summary>
    public void SetStatus(string value)
    {
        // Stored even while the popup is up, because the popup writes this text as it ends.
        statusAfterPopup = PersistentStatus;
        if (!cashoutPopupVisible && statusText != null) statusText.Text = PersistentStatus;
    }

    public void ShowCashout(double cashoutMultiplier, double winAmount)
    {
        if (statusText == null || statusPanel == null) return;
        // A second cash-out during the popup starts it afresh. The stopped routine does not reach
        // its restoring steps, but the new one sets the popup look again and restores from the
        // values recorded in Awake, so the popup's own look is not mistaken for the normal one.
        if (cashoutPopupRoutine != null) StopRoutine(cashoutPopupRoutine);
        cashoutPopupRoutine = StartRoutine(CashoutPopup(cashoutMultiplier, winAmount));
    }

    private IEnumerator CashoutPopup(double multiplier, double win)
    {
        // The popup lasts about 3 seconds: 0.18 growing, 2.8 standing, then the restore. It runs
        // on unscaled time, so a changed time scale does not stretch it.
        cashoutPopupVisible = true;
        var panel = statusPanel!;
        // Lifts the panel over its siblings. Position, size and scale are restored at the end,
        // while this order stays.
        panel.Transform.SetAsLastSibling();
        panel.AnchoredPosition = new Vector2(0, 280);
        panel.SizeDelta = new Vector2(520, 104);
        panel.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
        if (statusPanelImage != null)
        {
            // Without the popup's sprite the panel keeps the one it has, and the text still shows.
            if (AltovoAssetLoader.Sprite("winner_popup_message_bg") is { } bg) statusPanelImage.Sprite = bg;
            statusPanelImage.PreserveAspect = true;
        }
        var text = statusText!;
        // Both lines need the popup's height: the status line's own box holds one line of the smaller size only.
        text.Rect().SizeDelta = PopupTextSize;
        text.FontSize = 20;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        // The colour, size and bold tags in the text below need this; without it they would be
        // printed as letters.
        text.RichText = true;
        text.Text = "<color=#FFFFFF>You have exited at " + Format(multiplier) + "x</color>\n"
            + "<color=#E8F22A><size=30><b>You Win " + Format(win) + "</b></size></color>";
        float elapsed = 0;
        while (elapsed < 0.18f)
        {
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
            float t = Math.Clamp(elapsed / 0.18f, 0, 1);
            // Eases from 0.9 to 1 with a slow start and a slow end. A quarter of the way in, t =
            // 0.25 gives 0.15625 and a scale of about 0.916; half way gives 0.95.
            float s = 0.9f + 0.1f * (3 * t * t - 2 * t * t * t);
            panel.Transform.LocalScale = new Vector3(s, s, 1);
        }
        // Sets exactly 1, free of the rounding in the sum above.
        panel.Transform.LocalScale = Vector3.One;
        yield return new WaitForSecondsRealtime(2.8f);
        // From here to the end there is no yield, so nobody sees a panel that is half popup and
        // half status line.
        panel.AnchoredPosition = normalStatusPosition;
        panel.SizeDelta = normalStatusSize;
        panel.Transform.LocalScale = normalStatusScale;
        if (statusPanelImage != null)
        {
            statusPanelImage.Sprite = normalStatusSprite;
            statusPanelImage.PreserveAspect = normalStatusPreserveAspect;
        }
        text.Rect().SizeDelta = normalStatusTextSize;
        text.FontSize = normalStatusFontSize;
        text.Color = normalStatusColor;
        text.Alignment = normalStatusAlignment;
        // Lowered before the text is written, so that a later SetStatus writes to the label itself
        // again.
        cashoutPopupVisible = false;
        text.Text = statusAfterPopup;
        // Tells the next ShowCashout that there is no routine left to stop.
        cashoutPopupRoutine = null;
    }

    public void SetBalance(double value)
    {
        if (scoreText != null) scoreText.Text = Format(value);
    }

    public void SetWinner(double value)
    {
        // Shows the figure as given; adding up several panels' wins is the caller's part.
        if (winnerText != null) winnerText.Text = Format(value);
    }

    public void SetPanelBetAmount(string panelId, float value)
    {
        // Any id other than "right", in whatever case, means the left panel, an empty one
        // included.
        string name = string.Equals(panelId, "right", StringComparison.OrdinalIgnoreCase) ? "Right Betting Panel" : "Left Betting Panel";
        // The scene is searched at each call, inactive objects included, so a panel that is hidden
        // for now is updated too.
        var panel = EngineObject.FindObjectsOfType<RectTransform>(true)
            .FirstOrDefault(r => string.Equals(r.GameObject.Name, name, StringComparison.OrdinalIgnoreCase));
        if (panel == null) return;
        foreach (var label in panel.GameObject.GetComponentsInChildren<Label>(true))
            if (string.Equals(label.GameObject.Name, "bet-amount-txt", StringComparison.OrdinalIgnoreCase))
                label.Text = Format(Math.Max(0, value));
    }

    public void SetBetAmount(float value)
    {
        // Has a floor but no ceiling. DecreaseBet relies on the floor: 0.5 less 1 gives -0.5,
        // which is stored as 0.
        betAmount = Math.Max(0, value);
        foreach (var l in betAmountLabels) if (l != null) l.Text = Format(betAmount);
    }

    public void SetBetAmountDisplay(float value) => SetBetAmount(value);
    public void IncreaseBet() => SetBetAmount(betAmount + 1);
    public void DecreaseBet() => SetBetAmount(betAmount - 1);

    public void SetPlaceBetAvailable(bool available) => SetAvailable(placeBetButtons, available);
    public void SetCashOutAvailable(bool available) => SetAvailable(cashOutButtons, available);

    private static void SetAvailable(List<Button> buttons, bool available)
    {
        foreach (var b in buttons)
        {
            if (b == null) continue;
            // An unavailable button is hidden as well as disabled.
            b.GameObject.SetActive(available);
            b.Interactable = available;
        }
    }

    /// <summary>
    /// The invariant culture gives a decimal point and no grouping on any machine: 1234.5 reads
    /// "1234.50".
    /// </summary>
    internal static string Format(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
    internal static string Format(float value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}
