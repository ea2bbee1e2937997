/*
 * Tests the profile screen and the sign-up form, from what the panels show on opening to what the
 * server stores. A typical test opens a panel, types or calls a button method, and calls Settle
 * before it reads the last request body, the toasts and the panel's texts. The profile panel takes
 * its details from the static UserDetail when it opens, and an accepted change is written back
 * there. Two theories leave a side out: one feeds replies straight to the profile script, the
 * other posts to the server without a form.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Lobby;
using Tarvel.Lobby.Side;
using Tarvel.UI;

namespace Tarvel.Client.Tests.Side;

public sealed class ProfileAndSignUpTests(SideServerFixture fixture) : SideTestBase(fixture)
{
    /// <summary>
    /// Opening copies UserDetail into the panel, so a test must set the values it wants to see
    /// before calling this.
    /// </summary>
    private ProfileScript OpenProfile() => Open("Profile").GetComponent<ProfileScript>()!;

    [Fact]
    public void Opening_fills_the_details_and_offers_the_mobile_binding_when_no_number_is_known()
    {
        UserDetail.Name = "10000001";
        UserDetail.Balance = 75;
        UserDetail.ProfileId = 2;
        var profile = OpenProfile();
        Assert.Equal("10000001", Text(profile.NameTxt));
        Assert.Equal("75", Text(profile.CapitalTxt));
        Assert.True(LobbyView.IsActive(profile.BondObj));
        // ProfileId is the index into ProfileSprite, so id 2 shows the third picture.
        Assert.Same(profile.ProfileSprite[2], SideKit.Picture(profile.Profile));

        // Closed and opened again so that the new values are read. The script reference from the
        // first opening stays in use, because the panel is refilled and not built anew.
        profile.CloseProfileUI();
        UserDetail.MobileNo = "9876543210";
        UserDetail.ProfileId = 40; // out of the list: the first avatar stands in
        Open("Profile");
        Assert.False(LobbyView.IsActive(profile.BondObj));
        Assert.Equal("9876543210", Text(profile.PhoneTxt));
        Assert.Same(profile.ProfileSprite[0], SideKit.Picture(profile.Profile));
    }

    [Fact]
    public void Avatar_and_name_changes_round_trip_through_the_server()
    {
        // The update route needs a signed-in player; without a token it answers "Sign-in
        // required".
        SignInFreshPlayer();
        var profile = OpenProfile();
        profile.AvtarBtn();
        profile.SelectAvtar(5);
        Settle();
        // An avatar change sends an empty name next to the new id. The exact string also pins the
        // types: user_id is text, profile_id a number.
        Assert.Equal("""{"user_id":"0","name":"","language":"en","profile_id":5}""", Json.Write(LastBody("/api/user/profile/update")));
        Assert.Equal(5, UserDetail.ProfileId);
        Assert.Same(profile.ProfileSprite[5], SideKit.Picture(profile.Profile));
        Assert.False(LobbyView.IsActive(profile.AvtarPanel));

        profile.NameChangeBtn();
        Type(profile.nameChange, "Lucky Star");
        profile.ChangeName();
        Settle();
        // A name change sends profile_id 0, which must not be taken as a choice of avatar: the 5
        // picked above has to survive it.
        Assert.Equal("""{"user_id":"0","name":"Lucky Star","language":"en","profile_id":0}""", Json.Write(LastBody("/api/user/profile/update")));
        Assert.Equal("Lucky Star", UserDetail.Name);
        Assert.Equal("Lucky Star", Text(profile.NameTxt));
        Assert.False(LobbyView.IsActive(profile.ChangeNamePanel));
        // The name change kept the avatar on the server.
        Assert.Equal(5, UserDetail.ProfileId);

        // An empty name and the avatar picks 8 and -1 are dropped in the client, so the count of
        // requests taken here must not grow.
        int sent = Requests.Count;
        profile.NameChangeBtn();
        Type(profile.nameChange, "");
        profile.ChangeName();
        profile.SelectAvtar(8);
        profile.SelectAvtar(-1);
        Assert.Equal(sent, Requests.Count);
    }

    [Fact]
    public void Server_refusals_are_toasted_and_change_nothing()
    {
        SignInFreshPlayer();
        var profile = OpenProfile();
        profile.NameChangeBtn();
        // The field stops at 20 characters; past it, the server's own check answers.
        Type(profile.nameChange, new string('x', 40));
        Assert.Equal(new string('x', 20), Text(profile.nameChange));
        // Puts the text in past the field's limit, since typing cannot produce the 40 characters
        // the server has to refuse.
        Force(profile.nameChange, new string('x', 40));
        profile.ChangeName();
        Settle();
        Assert.Contains("A name has 1 to 20 characters", Toasts);
        // The name is taken over only from an accepted reply, and the name panel stays open so the
        // player can correct the entry.
        Assert.Equal("", UserDetail.Name);
        Assert.True(LobbyView.IsActive(profile.ChangeNamePanel));

        // Without the stored token the next update goes out unsigned, which brings the server's
        // second kind of refusal.
        PlayerPrefs.DeleteKey("auth_token");
        profile.SelectAvtar(3);
        Settle();
        Assert.Contains("Sign-in required", Toasts);
        Assert.Equal(0, UserDetail.ProfileId);
    }

    /// <summary>
    /// Each row gives a reply, the avatar id expected after it (the test starts from 1) and the
    /// expected toast, or null for none. Ids 99 and -1 are refused although the status is true,
    /// because they would point outside the avatar list. Text that is not JSON changes nothing and
    /// shows nothing.
    /// </summary>
    public static TheoryData<string, int, string?> AvatarReplies => new()
    {
        { """{"response":{"status":true,"data":{"name":"","profile_id":4}}}""", 4, null },
        { """{"response":{"status":true,"data":{"name":"","profile_id":99}}}""", 1, "The server sent an unknown avatar" },
        { """{"response":{"status":true,"data":{"name":"","profile_id":-1}}}""", 1, "The server sent an unknown avatar" },
        { """{"response":{"status":false,"message":"Try later"}}""", 1, "Try later" },
        { "not json", 1, null },
    };

    [Theory]
    [MemberData(nameof(AvatarReplies))]
    public void Avatar_reply_handling(string reply, int avatarAfter, string? toast)
    {
        var profile = OpenProfile();
        // Starts from 1 and not 0, so that a handler which fell back to the first avatar would be
        // noticed.
        UserDetail.ProfileId = 1;
        Toasts.Clear();
        profile.OnProfileRequestProcessed(reply, true);
        Assert.Equal(avatarAfter, UserDetail.ProfileId);
        if (toast == null) Assert.Empty(Toasts); else Assert.Contains(toast, Toasts);
    }

    // ---- sign-up ----------------------------------------------------------------------------

    private RegisterScript OpenRegister() => Open("Register").GetComponent<RegisterScript>()!;

    /// <summary>
    /// The fields count in the order number, password, repeat, and a later gap replaces the message
    /// of an earlier one. With all three empty the repeat is named; with only the repeat filled,
    /// the password is.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "Enter Confirm Password")]
    [InlineData("", "", "pw", "Enter Password")]
    [InlineData("9876543210", "", "pw", "Enter Password")]
    [InlineData("", "pw", "pw", "Enter Mobile No")]
    [InlineData("9876543210", "pw", "", "Enter Confirm Password")]
    public void Missing_fields_name_the_last_one_missing_and_send_nothing(string number, string password, string again, string message)
    {
        var register = OpenRegister();
        Type(register.EmailId_Txt, number);
        Type(register.Password, password);
        Type(register.ReEnterPassword, again);
        register.RegisterBtn();
        Assert.Equal(message, Text(register.ShowMessageText));
        Assert.True(LobbyView.IsActive(register.ShowMessageText));
        Assert.Empty(Requests);
    }

    [Theory]
    [InlineData("9876543210", "")]
    [InlineData("987654321", "Please Enter Correct Mobile Number Only")]
    [InlineData("98765432100", "Please Enter Correct Mobile Number Only")]
    [InlineData("98765abcde", "Please Enter Number Only")]
    public void Number_checks(string number, string message)
    {
        var register = OpenRegister();
        LobbyView.SetText(register.ShowMessageText, "");
        Type(register.EmailId_Txt, number);
        // The field stops at ten characters: the eleven of 98765432100 are cut to 9876543210,
        // while shorter entries and letters stay as typed.
        Assert.Equal(number[..Math.Min(10, number.Length)], Text(register.EmailId_Txt));
        // Restores the full text, so that the length check sees eleven characters and not the ten
        // the field let through.
        Force(register.EmailId_Txt, number);
        // The two checks share one message line. 987654321 fails on its length; 98765abcde has ten
        // characters, passes that check and is caught by the digit check after it.
        register.ValueLengthCheck();
        register.ValueChangeCheck();
        Assert.Equal(message, Text(register.ShowMessageText));
    }

    [Fact]
    public void The_message_line_starts_hidden()
    {
        var register = OpenRegister();
        Assert.False(LobbyView.IsActive(register.ShowMessageText));
    }

    /// <summary>The sign-up form filled for a new mobile number starting with <paramref name="prefix"/>.</summary>
    private (RegisterScript Register, string Mobile) FillSignUp(string prefix, string password, string pin)
    {
        // Next leaves out its upper bound and gives eight digits, so a two-digit prefix makes a
        // ten-digit number. It is random because the account stays on the server, where a number
        // used twice would be refused.
        string mobile = prefix + Random.Shared.Next(10_000_000, 99_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var register = OpenRegister();
        Type(register.EmailId_Txt, mobile);
        Type(register.Password, password);
        Type(register.ReEnterPassword, password);
        Type(register.Pin, pin);
        return (register, mobile);
    }

    [Fact]
    public void Sign_up_with_a_pin_creates_the_account_shows_its_id_and_a_repeat_is_refused()
    {
        var (register, mobile) = FillSignUp("98", "secret12", "4321");
        Tap(Child(register.RegisterPanel!, "Frame/RegisterButton"));
        Settle();

        var body = LastBody("/api/auth/signUp");
        // The mobile number goes out as both username and email, while phone carries a constant of
        // the script. The PIN is sent as text, which would keep a leading zero.
        Assert.Equal($$"""{"username":"{{mobile}}","email":"{{mobile}}","password":"secret12","phone":{{RegisterScript.DefaultPhoneNumber}},"refer_id":0,"pin":"4321"}""", Json.Write(body));
        // The panel stays with the new id on it, the secrets cleared.
        string shown = Text(register.ShowMessageText);
        Assert.Matches("^Account created: your player id is QZ[0-9]{8}$", shown);
        Assert.True(LobbyView.IsActive(register.RegisterPanel));
        Assert.Equal("", Text(register.Pin));
        // The pattern above guarantees eight digits at the end, so this cuts off the QZ; sign-in
        // takes the bare number.
        string id = shown[^8..];
        Assert.True(Fixture.Server.Accounts.Login(id, "secret12", "d").Ok);
        // The random mobile number or the new id may hold the PIN's digits by chance: look for it beside them.
        static string WithoutIds(string m, string mobile, string id) => m.Replace(mobile, "", StringComparison.Ordinal).Replace(id, "", StringComparison.Ordinal);
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("secret12", StringComparison.Ordinal) || WithoutIds(m, mobile, id).Contains("4321", StringComparison.Ordinal));

        // The passwords and the PIN are typed again because success cleared them. The mobile
        // number is left as it was, so this is a repeat for the same number.
        Type(register.Password, "secret12");
        Type(register.ReEnterPassword, "secret12");
        Type(register.Pin, "4321");
        register.RegisterBtn();
        Settle();
        Assert.Equal("This mobile number is already registered", Text(register.ShowMessageText));
    }

    [Fact]
    public void A_double_press_creates_one_account_and_its_id_stays_shown()
    {
        var (register, _) = FillSignUp("97", "secret34", "1357");
        // A second sign-up of the same number before the first answer would be refused and its "already registered"
        // would replace the new player id on the panel.
        register.RegisterBtn();
        // Pressed again before any frame is pumped, while the first request is still waiting for
        // its answer.
        register.RegisterBtn();
        Settle();
        Assert.Single(Requests, r => r.Url.EndsWith("/api/auth/signUp", StringComparison.Ordinal));
        Assert.Matches("^Account created: your player id is QZ[0-9]{8}$", Text(register.ShowMessageText));
    }

    /// <summary>
    /// The other fields are valid here, so the PIN alone decides. The message is set during the
    /// press itself, which is why nothing has to settle before it is read.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12")]
    public void Sign_up_asks_for_a_four_digit_pin_before_sending(string pin)
    {
        var register = OpenRegister();
        Type(register.EmailId_Txt, "9876543210");
        Type(register.Password, "secret12");
        Type(register.ReEnterPassword, "secret12");
        Type(register.Pin, pin);
        register.RegisterBtn();
        Assert.Equal(RegisterScript.PinMessage, Text(register.ShowMessageText));
        Assert.Empty(Requests);
    }

    [Fact]
    public void Different_passwords_send_nothing()
    {
        var register = OpenRegister();
        Type(register.EmailId_Txt, "9876543210");
        Type(register.Password, "one");
        Type(register.ReEnterPassword, "two");
        register.RegisterBtn();
        Assert.Empty(Requests);
    }

    /// <summary>
    /// Posts straight to the server, past the form's own checks, to show that it refuses a short
    /// number, letters in the number and a three-character password by itself.
    /// </summary>
    [Theory]
    [InlineData("12345", "pass1234", 400)]
    [InlineData("98765abcde", "pass1234", 400)]
    [InlineData("9123456780", "abc", 400)]
    public async Task The_server_checks_the_sign_up(string mobile, string password, int status)
    {
        var reply = await Fixture.PostAsync("/api/auth/signUp", new JsonObject { ["username"] = mobile, ["email"] = mobile, ["password"] = password, ["phone"] = 1, ["refer_id"] = 0 });
        Assert.Equal(status, reply.Status);
        // The default is true, so a reply that lacks the status field fails the test instead of
        // passing as a refusal.
        Assert.False(reply.Body.Member("response").GetBool("status", true));
    }
}
