/*
 * Covers the settings, the share panel, the in-game menu with its rules and radio switch, and the
 * plain message panels. Settings and menu share no object state: both follow the strings stored in
 * PlayerPrefs under Marvolt_Sound and Marvolt_Music, so a change made in one has to appear in the
 * other. Time moves only when a test calls Host.Step or StepFrames, so effects that take a frame
 * are read after a step. Clipboard, Opened and Toasts record what sharing would have done outside
 * the app.
 */
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Lobby;
using Tarvel.Lobby.Side;
using Tarvel.UI;

namespace Tarvel.Client.Tests.Side;

public sealed class SettingsShareMenuTests(SideServerFixture fixture) : SideTestBase(fixture)
{
    /// <summary>
    /// An indicator is switched through the alpha of its Image, so the tests read the colour and
    /// not ActiveSelf. A half-faded image counts as neither shown nor hidden.
    /// </summary>
    private static bool Shown(GameObject? image) => image!.GetComponent<Image>()!.Color.A > 0.99f;
    private static bool Hidden(GameObject? image) => image!.GetComponent<Image>()!.Color.A == 0;

    [Fact]
    public void A_fresh_install_shows_effects_off_and_music_on()
    {
        var settings = Open("Settings").GetComponent<SettingScript>()!;
        Assert.True(Shown(settings.SoundOFF) && Hidden(settings.SoundON));
        Assert.True(Shown(settings.MusicON) && Hidden(settings.MusicOFF));
        // Showing a default must not store it; the key appears only once the player uses the
        // switch.
        Assert.False(PlayerPrefs.HasKey("Marvolt_Sound"));
    }

    [Fact]
    public void Switches_store_the_settings_and_both_screens_follow_them()
    {
        // The two keys have opposite senses: true under Marvolt_Sound means effects on, but true
        // under Marvolt_Music means music off. That is why both switches store true here, and why
        // a missing key gives effects off and music on. Swapping either sense would flip the
        // setting of existing players.
        var settings = Open("Settings").GetComponent<SettingScript>()!;
        Tap(GameObject.FindAnywhere("Sound"));
        Assert.Equal("true", PlayerPrefs.GetString("Marvolt_Sound", ""));
        Assert.True(Shown(settings.SoundON) && Hidden(settings.SoundOFF));
        Tap(GameObject.FindAnywhere("Music"));
        Assert.Equal("true", PlayerPrefs.GetString("Marvolt_Music", ""));
        Assert.True(Shown(settings.MusicOFF) && Hidden(settings.MusicON));

        var menu = Open("Menu").GetComponent<PlayingScript>()!;
        Host.Step(0.01);
        Assert.Same(menu.MusicOFF, SideKit.Picture(menu.MusicImg));
        Assert.Same(menu.SoundON, SideKit.Picture(menu.SoundImg));
        // The stored true becomes false although the argument is true, and the picture changes
        // without a further step.
        menu.SFXButtons(true);
        Assert.Equal("false", PlayerPrefs.GetString("Marvolt_Sound", ""));
        Assert.Same(menu.SoundOFF, SideKit.Picture(menu.SoundImg));

        // Reopening the settings refreshes the indicators without changing anything.
        settings.CloseSettingUI();
        settings.ShowSettingUI();
        Assert.True(Shown(settings.SoundOFF));
        Assert.Equal("false", PlayerPrefs.GetString("Marvolt_Sound", ""));
    }

    /// <summary>
    /// A value that is neither true nor false must not count as on; it reads like a missing key,
    /// which for effects means off.
    /// </summary>
    [Fact]
    public void A_hand_edited_setting_reads_as_its_default()
    {
        PlayerPrefs.SetString("Marvolt_Sound", "loud");
        var settings = Open("Settings").GetComponent<SettingScript>()!;
        Assert.True(Shown(settings.SoundOFF));
    }

    [Fact]
    public void Clearing_the_data_wipes_every_key_and_goes_back_through_the_lobby()
    {
        PlayerPrefs.SetString("auth_token", "t");
        // Stands for a key the settings know nothing about: LoginBtn empties the whole store, not
        // just the sign-in entries.
        PlayerPrefs.SetInt("anything", 3);
        var settings = Open("Settings").GetComponent<SettingScript>()!;
        settings.LoginBtn();
        Host.Step(0.01);
        Assert.False(PlayerPrefs.HasKey("auth_token"));
        Assert.False(PlayerPrefs.HasKey("anything"));
        Assert.Equal("02_MainLobby", SceneManager.GetActiveScene().Name);
    }

    // ---- sharing ----------------------------------------------------------------------------

    [Fact]
    public void Sharing_copies_this_apps_invitation_and_opens_the_messaging_link()
    {
        // The referral id is QZ followed by the value stored under email, which here holds a
        // number and not a mail address.
        PlayerPrefs.SetString("email", "10000001");
        var share = Open("Share").GetComponent<ReferAndEarnScript>()!;
        share.ShareWhatsAppBtn();
        Assert.Contains("Tarvel", Clipboard);
        Assert.Contains("QZ10000001", Clipboard);
        Assert.Contains(SideAddresses.ShareLink, Clipboard);
        Assert.DoesNotContain("Moxel", Clipboard);
        Assert.Contains("Invitation copied to the clipboard (referral id QZ10000001)", Toasts);
        var link = Assert.Single(Opened);
        Assert.StartsWith("https://wa.me/?text=", link);
        Assert.Contains(Uri.EscapeDataString("QZ10000001"), link);
        Assert.Equal(ReferAndEarnScript.WhatsApp, share.packageName);
        // The focus was never lost, so the share ends by itself within a few frames. Until then
        // SharefacebookBtn below would be ignored.
        Host.StepFrames(3, 0.01);
        Assert.False(share.isProcessing);

        share.SharefacebookBtn();
        Assert.StartsWith("https://www.facebook.com/sharer/sharer.php?u=", Opened[^1]);
    }

    [Fact]
    public void A_second_share_while_the_browser_has_the_focus_does_nothing()
    {
        var share = Open("Share").GetComponent<ReferAndEarnScript>()!;
        // Acts like a real browser, which takes the focus from the game when it opens. The share
        // counts as running until the focus returns.
        SidePlatform.OpenExternal = url => { Opened.Add(url); Host.Backend.SetFocused(false); return true; };
        share.ShareWhatsAppBtn();
        Host.Step(0.01);
        Host.Step(0.01);
        Assert.True(share.isProcessing);
        share.SharefacebookBtn();
        Assert.Single(Opened);

        Host.Backend.SetFocused(true);
        Host.Step(0.01);
        Host.Step(0.01);
        Assert.False(share.isProcessing);
        share.ShareWhatsAppBtn();
        // Two and not three: the press made during the first share was dropped, not queued for
        // later.
        Assert.Equal(2, Opened.Count);
    }

    [Fact]
    public void A_browser_that_does_not_open_is_said_and_the_share_ends()
    {
        OpenSucceeds = false;
        var share = Open("Share").GetComponent<ReferAndEarnScript>()!;
        share.ShareWhatsAppBtn();
        Assert.Contains("Could not open the browser", Toasts);
        Assert.False(share.isProcessing);
        // The invitation is copied even when the browser fails, so the player can still paste it
        // by hand.
        Assert.NotEqual("", Clipboard);
    }

    [Fact]
    public void Copy_puts_the_referral_on_the_clipboard()
    {
        PlayerPrefs.SetString("email", "10000002");
        var share = Open("Share").GetComponent<ReferAndEarnScript>()!;
        share.CopyTextBtn();
        Assert.Equal("My Tarvel referral id: QZ10000002 - " + SideAddresses.ShareLink, Clipboard);
        Assert.Contains("Copied: " + Clipboard, Toasts);
    }

    // ---- in-game menu, rules, radio ---------------------------------------------------------

    [Fact]
    public void The_menu_rings_its_bells_toggles_and_opens_shop_and_rules()
    {
        var menu = Open("Menu").GetComponent<PlayingScript>()!;
        Host.Step(0.03);
        var seen = new HashSet<Sprite?>();
        // Samples the bell 14 times, 0.1 seconds apart, and counts the different pictures.
        // Equality with the list means that the animation shows all its pictures within about 1.4
        // seconds; a longer or slower one needs more samples.
        for (int i = 0; i < 14; i++)
        {
            Host.Step(0.1);
            seen.Add(SideKit.Picture(menu.LeftBellImag));
        }
        Assert.Equal(menu.BellAnimation.Count, seen.Count);

        // The lobby panel starts open, so the first press closes it. ShopBtn closes it as well,
        // which is why it is opened again before the rules are tried.
        menu.LobbyBtn();
        Assert.False(menu.LobbyPanel!.ActiveSelf);
        menu.LobbyBtn();
        Assert.True(menu.LobbyPanel.ActiveSelf);
        menu.ShopBtn();
        Assert.False(menu.LobbyPanel.ActiveSelf);
        Assert.True(LobbyView.IsActive(LobbySidePanels.Find("Shop")));

        menu.LobbyBtn();
        menu.RulesBtn();
        var rules = LobbySidePanels.Find("Rules")!.GetComponent<RulesScript>()!;
        Assert.True(rules.RulesPanel!.ActiveSelf);
        var scroll = rules.scrollbar!.GetComponent<ScrollRect>()!;
        // Heights are only right after a layout pass. The content must be taller than the
        // viewport, or the scroll positions checked next would mean nothing.
        Canvas.ForceUpdateCanvases();
        Assert.True(scroll.Content!.Height > scroll.Viewport!.Height, "the rules fit without scrolling");
        scroll.VerticalNormalizedPosition = 0;
        Host.Step(0.01);
        // Position 0 is the bottom and 1 the top. Staying at the bottom after a frame shows that
        // the jump to the top belongs to opening and does not fight the player's scrolling.
        Assert.True(scroll.VerticalNormalizedPosition < 0.01f);
        rules.CloseRulesUI();
        rules.ShowRulesUI();
        Host.Step(0.01);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_radio_switch_starts_on_qz_points()
    {
        var menu = Open("Menu");
        var radio = menu.GetComponentInChildren<RadioSwitch>(true)!;
        Host.Step(0.01);
        Assert.True(radio.IsQZPoints);
        Assert.Same(radio.onSprite, SideKit.Picture(radio.qzPointsImage));
        // Choosing one side must also redraw the other, so both images are checked after the tap.
        Tap(radio.multiplayerPointsButton);
        Assert.False(radio.IsQZPoints);
        Assert.Same(radio.onSprite, SideKit.Picture(radio.multiplayerPointsImage));
        Assert.Same(radio.offSprite, SideKit.Picture(radio.qzPointsImage));
    }

    [Theory]
    [InlineData("Agent")]
    [InlineData("Mail")]
    [InlineData("Notice")]
    [InlineData("Support")]
    public void Empty_panels_open_and_close(string name)
    {
        var panel = Open(name);
        Assert.True(panel.ActiveSelf);
        Tap(Child(panel, "Frame/OkButton"));
        Assert.False(panel.ActiveSelf);
        // Closing only hides a panel: opening it again by name returns the same object, with
        // whatever state it had.
        Assert.Same(panel, SidePanels.Open(name));
        Assert.True(panel.ActiveSelf);
        Tap(Child(panel, "Frame/Close"));
        Assert.False(panel.ActiveSelf);
    }
}
