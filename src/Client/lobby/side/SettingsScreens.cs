/*
 * Controllers for the settings, in-game menu, rules and refer-and-earn panels, plus a two-way
 * points switch. Their object references are assigned from outside before the panel is activated,
 * and their public methods serve as button handlers. The four panel controllers publish themselves
 * through a static Instance from Awake until OnDestroy. The sound switches keep no state of their
 * own: they read SideSound again at each refresh, so settings and the in-game menu agree. Sharing
 * runs as a routine, with isProcessing barring a second share until the first has ended.
 */
using System.Collections;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.UI;

namespace Tarvel.Lobby.Side;

/// <summary>Settings: the sound and music switches, and a button that wipes the stored data.</summary>
public sealed class SettingScript : Behaviour
{
    public static SettingScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<SettingScript?> instanceSlot = new();
    public GameObject? SettingPanel, SoundON, SoundOFF, MusicON, MusicOFF;

    protected override void Awake() => Instance = this;
    /// <summary>
    /// Clears the slot only while it still points here, so destroying an old panel cannot erase the
    /// Instance a newer one set in its Awake.
    /// </summary>
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    // The lobby opens the panel by activating it.
    protected override void OnEnable()
    {
        // False means redraw only, with no click and no toggle. The in-game menu can change the
        // same switches while this panel is hidden, so the icons are read again at each
        // activation.
        SFXButtons(false);
        MusicButtons(false);
    }

    public void ShowSettingUI()
    {
        SFXButtons(false);
        MusicButtons(false);
        LobbyView.SetActive(SettingPanel, true);
    }

    /// <summary>
    /// Serves as both click handler and refresh. The icons are worked out after any toggle, from
    /// SideSound, so exactly one of ON and OFF is visible.
    /// </summary>
    public void SFXButtons(bool isChange)
    {
        if (isChange)
        {
            // The click comes before the toggle, so turning effects off still asks for the sound
            // while they are on.
            SideSound.ButtonClick();
            SideSound.ToggleSound();
        }
        bool on = SideSound.EffectsOn;
        SideKit.SetShown(SoundON, on);
        SideKit.SetShown(SoundOFF, !on);
    }

    public void MusicButtons(bool isChange)
    {
        if (isChange)
        {
            SideSound.ButtonClick();
            SideSound.ToggleMusic();
        }
        // Music is exposed as a muted flag and effects as an on flag, hence the negation only
        // here.
        bool playing = !SideSound.MusicMuted;
        SideKit.SetShown(MusicON, playing);
        SideKit.SetShown(MusicOFF, !playing);
    }

    public void CloseSettingUI()
    {
        SideSound.ButtonClick();
        // The panel is deactivated, not destroyed, so SidePanels.Open can bring the same one back.
        LobbyView.SetActive(SettingPanel, false);
    }

    /// <summary>Wipes every stored key; with the token gone the scene guard sends the player to sign-in.</summary>
    public void LoginBtn()
    {
        SideSound.ButtonClick();
        PlayerPrefs.DeleteAll();
        // Writes the deletion out now, before the scene changes.
        PlayerPrefs.Save();
        // The sound switches went with the rest: back to a fresh install's.
        Tarvel.Audio.AppSound.Apply();
        SceneManager.LoadScene("02_MainLobby");
    }
}

/// <summary>The in-game menu: sound and music switches, two ringing bells, and the way to the shop and the rules.</summary>
public sealed class PlayingScript : Behaviour
{
    public static PlayingScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<PlayingScript?> instanceSlot = new();
    public GameObject? LobbyPanel, SoundImg, MusicImg, RightBellImag, LeftBellImag;
    /// <summary>
    /// Each switch here is one image whose sprite is swapped; the settings panel tints two overlaid
    /// images instead.
    /// </summary>
    public Sprite? SoundOFF, SoundON, MusicOFF, MusicON;
    /// <summary>
    /// Frames in playing order, shared by both bells. Fill the list before Start and leave it alone
    /// afterwards: Ring enumerates it, and changing a list during a foreach throws.
    /// </summary>
    public List<Sprite> BellAnimation = [];

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    protected override void Start()
    {
        SFXButtons(false);
        MusicButtons(false);
        // The start delays differ by 0.01 s, which keeps the two bells slightly out of step; their
        // pace is the same.
        StartRoutine(Ring(LeftBellImag, 0.025f));
        StartRoutine(Ring(RightBellImag, 0.015f));
    }

    private IEnumerator Ring(GameObject? bell, float delay)
    {
        yield return new WaitForSeconds(delay);
        // With no frames the loop below would never reach a yield and would hang the game.
        if (BellAnimation.Count == 0) yield break;
        while (true)
        {
            foreach (var frame in BellAnimation)
            {
                SideKit.SetPicture(bell, frame);
                yield return new WaitForSeconds(0.1f);
            }
        }
    }

    public void SFXButtons(bool isChange)
    {
        if (isChange)
        {
            SideSound.ButtonClick();
            SideSound.ToggleSound();
        }
        SideKit.SetPicture(SoundImg, SideSound.EffectsOn ? SoundON : SoundOFF);
    }

    public void MusicButtons(bool isChange)
    {
        if (isChange) SideSound.ToggleMusic();
        SideKit.SetPicture(MusicImg, SideSound.MusicMuted ? MusicOFF : MusicON);
    }

    public void LobbyBtn()
    {
        if (!LobbyView.IsActive(LobbyPanel))
        {
            // The settings panel may have changed the switches since the card was last shown, so
            // they are redrawn before it opens.
            SFXButtons(false);
            MusicButtons(false);
            LobbyView.SetActive(LobbyPanel, true);
        }
        else
        {
            LobbyView.SetActive(LobbyPanel, false);
        }
    }

    public void ShopBtn()
    {
        // Hides only the menu card; this controller sits on the panel around it and stays active.
        LobbyView.SetActive(LobbyPanel, false);
        SidePanels.OpenShop();
    }

    public void RulesBtn()
    {
        LobbyView.SetActive(LobbyPanel, false);
        SidePanels.OpenRules();
    }
}

/// <summary>The rules, scrolled back to the top on every opening.</summary>
public sealed class RulesScript : Behaviour
{
    public static RulesScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<RulesScript?> instanceSlot = new();
    public GameObject? RulesPanel, scrollbar;

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    /// <summary>
    /// SidePanels.Open activates the panel without calling ShowRulesUI, so the reset has to happen
    /// here too.
    /// </summary>
    protected override void OnEnable() => ScrollToTop();

    public void ShowRulesUI()
    {
        ScrollToTop();
        LobbyView.SetActive(RulesPanel, true);
    }

    public void CloseRulesUI() => LobbyView.SetActive(RulesPanel, false);

    // A vertical position of 1 is the top of the text.
    private void ScrollToTop()
    {
        // Despite its name, the field holds the object that carries the ScrollRect. If it is
        // missing, the reset is skipped.
        if (!scrollbar.IsAlive() || scrollbar!.GetComponent<ScrollRect>() is not { } scroll) return;
        // Leftover scrolling speed would otherwise carry the text away from the top again.
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 1;
    }
}

/// <summary>
/// Refer and earn: on the desktop a share puts the referral text on the clipboard, says so, and
/// opens the chosen messaging app's web link in the browser. A second share waits until the
/// window has its focus back.
/// </summary>
public sealed class ReferAndEarnScript : Behaviour
{
    /// <summary>
    /// Used only as keys: MessagingLink compares with Facebook and treats any other value as
    /// WhatsApp.
    /// </summary>
    public const string WhatsApp = "com.whatsapp", Facebook = "com.facebook.katana";

    public static ReferAndEarnScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<ReferAndEarnScript?> instanceSlot = new();
    public GameObject? ReferAndEarnPanel;
    public bool isProcessing;
    public string packageName = WhatsApp;
    public bool isFocus = true;

    // Focus is assumed until the window reports losing it.
    protected override void Awake() => Instance = this;

    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    protected override void OnApplicationFocus(bool focus) => isFocus = focus;

    public void ShowReferAndEarnUI() => LobbyView.SetActive(ReferAndEarnPanel, true);

    public void CloseReferAndEarnUI()
    {
        SideSound.ButtonClick();
        LobbyView.SetActive(ReferAndEarnPanel, false);
    }

    public void ShareWhatsAppBtn()
    {
        packageName = WhatsApp;
        ShareText();
    }

    public void SharefacebookBtn()
    {
        packageName = Facebook;
        ShareText();
    }

    public void ShareText()
    {
        // A press during a share is dropped, not queued. It may still change packageName, but the
        // running share has already built its link.
        if (isProcessing) return;
        StartRoutine(Share());
    }

    /// <summary>The player's referral id as others type it.</summary>
    public static string ReferralId()
    {
        // QzId wins; otherwise the id is made from the player id, so 1042 becomes "QZ1042". With
        // both empty the result is empty, which callers test by length to leave the id out.
        string id = TarvelGlobals.QzId;
        if (string.IsNullOrWhiteSpace(id) && !string.IsNullOrWhiteSpace(TarvelGlobals.PlayerId)) id = "QZ" + TarvelGlobals.PlayerId;
        return id ?? "";
    }

    public static string ShareSubject => "Play Tarvel with me";

    public static string ShareMessage()
    {
        string id = ReferralId();
        string referral = id.Length > 0 ? " Sign up with my referral id " + id + " and we both earn bonus points." : "";
        return "Join me on Tarvel for Andar Bahar, roulette and more casino games." + referral
            + " Get the Tarvel app from the link below.\nCheers\n\n" + SideAddresses.ShareLink;
    }

    public static string CopyMessage()
    {
        string id = ReferralId();
        return (id.Length > 0 ? "My Tarvel referral id: " + id + " - " : "Tarvel: ") + SideAddresses.ShareLink;
    }

    /// <summary>The web link of the chosen messaging app carrying the text.</summary>
    public static string MessagingLink(string package, string text) => package == Facebook
        ? "https://www.facebook.com/sharer/sharer.php?u=" + Uri.EscapeDataString(SideAddresses.ShareLink) + "&quote=" + Uri.EscapeDataString(text)
        : "https://wa.me/?text=" + Uri.EscapeDataString(text);

    private IEnumerator Share()
    {
        isProcessing = true;
        // The finally block frees the flag even if copying or opening throws; otherwise no further
        // share could start.
        try
        {
            string text = ShareMessage();
            SidePlatform.Copy(text);
            string id = ReferralId();
            AndroidToastMsg.ShowAndroidToastMessage("Invitation copied to the clipboard" + (id.Length > 0 ? " (referral id " + id + ")" : ""));
            bool opened = SidePlatform.OpenWebPage(MessagingLink(packageName, text), "Sharing");
            // The browser takes the focus; wait for it to come back before another share.
            if (opened)
            {
                // Right after the open call isFocus is still true, so the wait would end at once.
                // One frame gives the window time to report the loss.
                yield return null;
                yield return new WaitUntil(() => isFocus);
            }
        }
        finally
        {
            isProcessing = false;
        }
    }

    public void CopyTextBtn()
    {
        string text = CopyMessage();
        SidePlatform.Copy(text);
        AndroidToastMsg.ShowAndroidToastMessage("Copied: " + text);
    }
}

/// <summary>A two-button switch between QZ points and multiplayer points.</summary>
public sealed class RadioSwitch : Behaviour
{
    public GameObject? qzPointsButton, multiplayerPointsButton, qzPointsImage, multiplayerPointsImage;
    public Sprite? onSprite, offSprite;
    /// <summary>
    /// Starts true, matching the pictures Start draws.
    /// </summary>
    public bool IsQZPoints { get; private set; } = true;

    protected override void Start()
    {
        SideKit.SetPicture(qzPointsImage, onSprite);
        SideKit.SetPicture(multiplayerPointsImage, offSprite);
        // The click handlers are attached here, so the builder creates both buttons without any.
        LobbyView.OnClick(qzPointsButton, () => SelectButton(true));
        LobbyView.OnClick(multiplayerPointsButton, () => SelectButton(false));
    }

    public void SelectButton(bool isQZPoints)
    {
        IsQZPoints = isQZPoints;
        SideKit.SetPicture(qzPointsImage, isQZPoints ? onSprite : offSprite);
        SideKit.SetPicture(multiplayerPointsImage, isQZPoints ? offSprite : onSprite);
    }
}
