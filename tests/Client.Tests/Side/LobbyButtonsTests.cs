/*
 * Drives the real lobby and sign-in scenes with simulated taps and checks that the side panels
 * open, ask the local server and close. Each test starts its own LobbyHarness and calls
 * SidePanels.Install before it taps a button, because the panels are then looked up by name
 * through LobbySidePanels. Replies arrive in real time, so whatever depends on the server is
 * waited for with PumpUntil. UserDetail and the toast event are static and outlive a harness,
 * which is why both tests clean up in a finally block.
 */
using Tarvel.Client.Tests.Lobby;
using Tarvel.Engine;
using Tarvel.Lobby;
using Tarvel.Lobby.Side;
using Tarvel.UI;

namespace Tarvel.Client.Tests.Side;

/// <summary>The real lobby, signed in against the local server: each side button opens its screen.</summary>
public sealed class LobbyButtonsTests
{
    /// <summary>
    /// Each row holds the scene object to tap, the name the panel is found by, and the script that
    /// must sit on it. The three follow no common pattern (ShareBtn opens Share, which carries
    /// ReferAndEarnScript), so a new side button needs its own full row.
    /// </summary>
    public static TheoryData<string, string, Type> Buttons => new()
    {
        { "ShopBtn", "Shop", typeof(ShopScript) },
        { "ProfileBtn", "Profile", typeof(ProfileScript) },
        { "settingBtn", "Settings", typeof(SettingScript) },
        { "MailBtn", "Mail", typeof(MailScript) },
        { "NoticeBtn", "Notice", typeof(NoticeScript) },
        { "SupportBtn", "Support", typeof(SupportScript) },
        { "ShareBtn", "Share", typeof(ReferAndEarnScript) },
        { "SafeBtn", "Safe", typeof(SafeScript) },
        { "RankBtn", "Rank", typeof(RankScript) },
        { "DiamondBtn", "Diamond", typeof(DiamondOffer) },
        { "AgentBtn", "Agent", typeof(AgentScript) },
    };

    /// <summary>
    /// Walks the whole table in one signed-in session instead of one session per row, so the panels
    /// built in the loop are still there for the server and reuse checks at the end.
    /// </summary>
    [Fact]
    public async Task Every_side_button_of_the_lobby_opens_its_screen()
    {
        await using var h = await LobbyHarness.StartAsync();
        SidePanels.Install();
        // Reset before signing in, so that the balance awaited further down has to come from this
        // session and not from an earlier test.
        SideTestBase.ResetUserDetail();
        try
        {
            h.SignInToLobby();
            foreach (var row in Buttons)
            {
                string button = (string)row[0], name = (string)row[1];
                var type = (Type)row[2];
                h.Tap(h.Find(button));
                h.Pump(0.01);
                var panel = LobbySidePanels.Find(name);
                Assert.True(panel.IsAlive() && panel!.ActiveInHierarchy, button + " opened no " + name + " panel");
                Assert.NotNull(panel.GetComponent(type));
                h.Tap(panel.Transform.Find("Frame/Close")!.GameObject);
                // Only the shop waits here, until its order request shows in the HTTP log; the
                // other panels are checked right after the tap on Close.
                if (name is "Shop") h.PumpUntil(() => h.HttpLines("/api/user/shop/order").Count > 0);
                Assert.False(panel.ActiveSelf, name + " did not close");
            }

            // The screens that ask the server on opening got their answers with the player's token.
            var asked = new[] { "/api/user/safe", "/api/user/rank", "/api/user/diamond/offer/check", "/api/user/diamond/offers" };
            // The balance and a 200 for all four paths must hold in the same pump. On a timeout
            // the message lists the logged lines of those paths, which shows the one that was
            // refused or never asked.
            Assert.True(h.PumpUntil(() => UserDetail.Balance == 10_000
                && asked.All(path => h.HttpLines(path).Any(l => l.Contains("-> 200", StringComparison.Ordinal)))),
                "answered: " + string.Join(" | ", asked.SelectMany(h.HttpLines)));

            // The withdraw panel says what it is for, then closes.
            h.Tap(h.Find("WithdrawBtn"));
            h.Pump(0.01);
            var withdraw = h.Find("WithDrawPanel");
            Assert.True(withdraw.ActiveInHierarchy, "the withdraw panel did not open");
            Assert.Equal(WithDrawScript.EmptyText, LobbyView.GetText(withdraw.Transform.Find("Frame/Message")!.GameObject));
            h.Tap(withdraw.Transform.Find("Frame/Close")!.GameObject);
            Assert.False(withdraw.ActiveSelf);

            // Opening again reuses the panel built the first time.
            var safe = LobbySidePanels.Find("Safe");
            h.Tap(h.Find("SafeBtn"));
            // Compares references, so a second panel built under the same name would fail even if
            // it looked the same.
            Assert.Same(safe, LobbySidePanels.Find("Safe"));
        }
        finally
        {
            SideTestBase.ResetUserDetail();
        }
    }
}

/// <summary>The sign-in screen's forgotten-password form, on the real sign-in scene.</summary>
public sealed class SignInResetFormTests
{
    [Fact]
    public async Task The_forgot_password_button_opens_the_reset_form_on_the_sign_in_canvas_and_it_reaches_the_local_server()
    {
        await using var h = await LobbyHarness.StartAsync();
        // The side screens register their builders with the lobby, as the app's start-up hook does.
        SidePanels.Install();
        // The sign-in scene must be active and its script present before the button can be looked
        // up and tapped.
        Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Login && LoginScript.Instance != null));
        var toasts = new List<string>();
        Action<string> record = toasts.Add;
        // The event is static: without the removal in the finally block this list would go on
        // collecting the toasts of later tests.
        AndroidToastMsg.Shown += record;
        try
        {
            h.Tap(h.Find("ForgetPasswordButton"));
            var panel = LobbySidePanels.Find("ForgetPassword");
            Assert.NotNull(panel);
            Assert.True(panel!.ActiveInHierarchy);
            Assert.Equal("Login Canvas", panel!.Transform.Parent!.Name);
            var form = panel.GetComponent<ForgetPasswordScript>()!;
            Assert.Equal(h.Server.BaseAddress.GetLeftPart(UriPartial.Authority) + SideAddresses.PasswordResetPath, form.ForgetPasswordURL);
            // Taps the field first to give it the focus, since the typed keys name no target.
            // Reading the text back makes a wrong focus fail here and not later as a puzzling
            // server answer.
            void Type(GameObject? field, string text)
            {
                h.Tap(field!);
                h.Host.Backend.Type(text);
                h.Pump();
                Assert.Equal(text, LobbyView.GetText(field));
            }
            Type(form.MobileNo, LobbyHarness.Player);
            Type(form.Password, "newpass1");
            Type(form.ReEnterPassword, "newpass1");
            // No code was requested for this player, so the server has to refuse this one; the
            // refusal proves that the form reached it.
            Type(form.OTP, "123456");
            h.Tap(panel.Transform.Find("Frame/OkButton")!.GameObject);
            Assert.True(h.PumpUntil(() => toasts.Count > 0));
            Assert.Equal(["The one-time password is not valid"], toasts);
            // The old password still signs in, so the refused reset changed nothing on the
            // account.
            Assert.True(h.Server.Accounts.Login(LobbyHarness.Player, LobbyHarness.Password, "d").Ok);
        }
        finally
        {
            AndroidToastMsg.Shown -= record;
        }
    }
}
