// Record and member names are the backend's own.
#pragma warning disable CS8981
using System.Globalization;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.UI;

namespace Tarvel.Lobby.Side;

/// <summary>
/// Runs the lobby's profile panel and sign-up panel. ProfileScript copies UserDetail into its
/// labels; a new avatar or name goes out as a ProfileUpdateForm, and the record, the screen and the
/// home view change once an accepting reply comes back. RegisterScript checks the entries on the
/// spot, posts a RegisterForm and writes the reply's message on its still open panel. Both scripts
/// set Instance in Awake, where an unset address is also filled in, so Awake has to run before
/// either sends anything.
/// </summary>
public sealed class ProfileUpdateForm
{
    public string user_id = "";
    /// <summary>
    /// Empty when the avatar is being changed; a name change fills it and sends profile_id as 0.
    /// </summary>
    public string name = "";
    public string language = "en";
    public int profile_id;
}

public sealed class RegisterForm
{
    /// <summary>
    /// RegisterBtn puts the typed mobile number in both username and email, while phone carries the
    /// phoneNo setting.
    /// </summary>
    public string username = "";
    public string email = "";
    public string password = "";
    public long phone;
    public int refer_id;
    /// <summary>
    /// Text rather than a number, so a PIN such as 0420 keeps its leading zero.
    /// </summary>
    public string pin = "";
}

/// <summary>The profile: phone, chips, name and id, the avatar and name changes, and the way to sign-up.</summary>
public sealed class ProfileScript : Behaviour
{
    public static ProfileScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<ProfileScript?> instanceSlot = new();

    public GameObject? ProfilePanel, AvtarPanel, ChangeNamePanel, PhoneTxt, CapitalTxt, IDTxt, NameTxt, BondObj, Profile, nameChange;
    public List<Sprite> ProfileSprite = [];
    public string ProfileUrl = "";

    protected override void Awake()
    {
        Instance = this;
        // An address set before Awake wins over the default.
        if (ProfileUrl.Length == 0) ProfileUrl = SideAddresses.Profile;
    }

    /// <summary>
    /// The check keeps a script that is destroyed late from clearing the slot after a newer one has
    /// taken it.
    /// </summary>
    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    // The lobby opens the panel by activating it.
    protected override void OnEnable()
    {
        // Enabling this script means the panel opened only when the script sits on the panel
        // itself; elsewhere ShowProfileUI does the filling.
        if (ReferenceEquals(GameObject, ProfilePanel)) Fill();
    }

    public void ShowProfileUI()
    {
        Fill();
        LobbyView.SetActive(ProfilePanel, true);
    }

    private void Fill()
    {
        LobbyView.SetText(PhoneTxt, UserDetail.MobileNo);
        LobbyView.SetText(CapitalTxt, UserDetail.Balance.ToString(CultureInfo.InvariantCulture));
        LobbyView.SetText(NameTxt, UserDetail.Name);
        // The older record's id is never set in this app; the player's own id stands in for it.
        string id = UserDetail.ID;
        if (string.IsNullOrWhiteSpace(id)) id = TarvelGlobals.QzId;
        // Last choice, shown even if it is blank too.
        if (string.IsNullOrWhiteSpace(id)) id = TarvelGlobals.ServerPlayerId;
        LobbyView.SetText(IDTxt, id);
        // The bind button's object shows only while the record has no mobile number; BondBtn leads
        // from it to sign-up.
        LobbyView.SetActive(BondObj, string.IsNullOrEmpty(UserDetail.MobileNo));
        ShowAvatar(UserDetail.ProfileId);
    }

    /// <summary>Shows avatar <paramref name="index"/>; an index outside the list shows the first one.</summary>
    private void ShowAvatar(int index)
    {
        // With no pictures there is no first one to fall back on, so the current picture stays.
        if (ProfileSprite.Count == 0) return;
        if (!IsAvatar(index))
        {
            Log.Warn("[Side] Avatar " + index + " is not in the list of " + ProfileSprite.Count + "; showing the first.");
            index = 0;
        }
        SideKit.SetPicture(Profile, ProfileSprite[index]);
    }

    /// <summary>
    /// With 6 sprites, 0 to 5 pass while -1 and 6 fail. Both the player's choice and the server's
    /// answer go through this test.
    /// </summary>
    public bool IsAvatar(int index) => index >= 0 && index < ProfileSprite.Count;

    public void BondBtn() => SidePanels.OpenRegister();
    public void AvtarBtn() => LobbyView.SetActive(AvtarPanel, true);
    public void CloseAvtarUI() => LobbyView.SetActive(AvtarPanel, false);
    public void NameChangeBtn() => LobbyView.SetActive(ChangeNamePanel, true);
    public void NameChangecloseUI() => LobbyView.SetActive(ChangeNamePanel, false);
    public void CloseProfileUI() => LobbyView.SetActive(ProfilePanel, false);

    public void SelectAvtar(int ind)
    {
        if (!IsAvatar(ind))
        {
            Log.Warn("[Side] No avatar " + ind + " to choose.");
            return;
        }
        // Nothing changes on screen yet: the choice is stored and shown by
        // OnProfileRequestProcessed after the server accepts it.
        var form = new ProfileUpdateForm { user_id = UserId(), name = "", profile_id = ind };
        if (!SidePost.Send(this, ProfileUrl, form, OnProfileRequestProcessed, "Avatar change"))
            AndroidToastMsg.ShowAndroidToastMessage("Profile changes are not available");
    }

    public void ChangeName()
    {
        string typed = LobbyView.GetText(nameChange);
        if (typed.Length == 0) return;
        var form = new ProfileUpdateForm { user_id = UserId(), name = typed, profile_id = 0 };
        if (!SidePost.Send(this, ProfileUrl, form, OnProfileNameRequestProcessed, "Name change"))
            AndroidToastMsg.ShowAndroidToastMessage("Profile changes are not available");
    }

    /// <summary>
    /// The outcome is read from the reply's body, not from ok. A null response or a refusal leaves
    /// the record and the open avatar panel as they were.
    /// </summary>
    internal void OnProfileRequestProcessed(string text, bool ok)
    {
        Log.Info("[Side] Profile Response " + text);
        var response = SideReply.Response(text, "Avatar change");
        if (response == null) return;
        if (!SideReply.Status(response))
        {
            AndroidToastMsg.ShowAndroidToastMessage(response.GetString("message", ""));
            return;
        }
        // The avatar stored is the one the server names, not the one tapped, so it is
        // range-checked again before it reaches the record.
        int avatar = response.Member("data").GetInt32("profile_id", 0);
        if (!IsAvatar(avatar))
        {
            Log.Error("[Side] The server chose avatar " + avatar + ", which this screen does not have.");
            AndroidToastMsg.ShowAndroidToastMessage("The server sent an unknown avatar");
            return;
        }
        // The record is written before ShowHomeUI, so whatever the home screen reads from it is
        // already new.
        UserDetail.ProfileId = avatar;
        ShowAvatar(avatar);
        HomeScript.Instance?.ShowHomeUI();
        LobbyView.SetActive(AvtarPanel, false);
    }

    internal void OnProfileNameRequestProcessed(string text, bool ok)
    {
        Log.Info("[Side] JSON.. " + text);
        var response = SideReply.Response(text, "Name change");
        if (response == null) return;
        if (!SideReply.Status(response))
        {
            AndroidToastMsg.ShowAndroidToastMessage(response.GetString("message", ""));
            return;
        }
        // The name comes from the reply, so the label shows what the server stored even if that
        // differs from the text typed.
        UserDetail.Name = response.Member("data").GetString("name", "");
        LobbyView.SetText(NameTxt, UserDetail.Name);
        HomeScript.Instance?.ShowHomeUI();
        LobbyView.SetActive(ChangeNamePanel, false);
    }

    /// <summary>
    /// The rank, safe and shop screens build their user_id from this as well.
    /// </summary>
    internal static string UserId() => UserDetail.UserId.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Sign-up with a mobile number, a password and the transfer PIN. The server answers with the new
/// account's player id, which the screen shows: it is what the player signs in and receives points with.
/// </summary>
public sealed class RegisterScript : Behaviour
{
    public static RegisterScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<RegisterScript?> instanceSlot = new();

    /// <summary>The phone number every sign-up carries (a setting).</summary>
    public static long DefaultPhoneNumber { get => defaultPhoneNumberSlot.Value; set => defaultPhoneNumberSlot.Value = value; }
    /// <summary>
    /// Held as a long because 9000000000 is above the largest int, 2147483647.
    /// </summary>
    private static readonly Tarvel.Engine.EngineLocal<long> defaultPhoneNumberSlot = new(9000000000);

    public const string PinMessage = "Choose a 4-digit transfer PIN";

    public GameObject? RegisterPanel, EmailId_Txt, Password, ReEnterPassword, OTP, ShowMessageText;
    /// <summary>The transfer PIN the account sends points with.</summary>
    public GameObject? Pin;
    public string RegisterURL = "";
    /// <summary>
    /// Read once, when the script is constructed; changing DefaultPhoneNumber later does not reach
    /// an existing screen.
    /// </summary>
    public long phoneNo = DefaultPhoneNumber;
    /// <summary>
    /// The number text last checked. It starts empty, so an untouched field brings up no message.
    /// </summary>
    private string lastNumberText = "";

    protected override void Awake()
    {
        Instance = this;
        if (RegisterURL.Length == 0) RegisterURL = SideAddresses.SignUp;
        LobbyView.SetActive(ShowMessageText, false);
    }

    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    // The number field's checks run as its text changes.
    protected override void Update()
    {
        string text = LobbyView.GetText(EmailId_Txt);
        if (text == lastNumberText) return;
        // Stored before the checks, so one edit is checked once and not again on every update.
        lastNumberText = text;
        ValueChangeCheck();
        // Runs second, so its message replaces the one from ValueChangeCheck. "12a" ends with the
        // mobile number message, "12345abcde" has ten characters and keeps the number-only one,
        // and ten digits write nothing.
        ValueLengthCheck();
    }

    public void ShowRegisterUI() => LobbyView.SetActive(RegisterPanel, true);
    public void CloseRegisterUI() => LobbyView.SetActive(RegisterPanel, false);

    public void ValueChangeCheck()
    {
        if (!long.TryParse(LobbyView.GetText(EmailId_Txt), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            ShowMessage("Please Enter Number Only");
            Log.Info("[Side] String is the number: 0");
        }
    }

    public void ValueLengthCheck()
    {
        if (LobbyView.GetText(EmailId_Txt).Length != 10) ShowMessage("Please Enter Correct Mobile Number Only");
    }

    /// <summary>Writes a message; a written message is shown (nothing else would ever show it).</summary>
    public void ShowMessage(string msg) => ShowMessage(msg, success: false);

    private static readonly Color ProblemColour = Color.FromBytes(255, 140, 140), DoneColour = Color.FromBytes(150, 230, 150);

    private void ShowMessage(string msg, bool success)
    {
        LobbyView.SetText(ShowMessageText, msg);
        // The colour tells a problem from a success; an object without a Label still gets its text
        // and is shown.
        if (ShowMessageText.IsAlive() && ShowMessageText!.GetComponent<Tarvel.Engine.UI.Label>() is { } label) label.Color = success ? DoneColour : ProblemColour;
        LobbyView.SetActive(ShowMessageText, true);
    }

    /// <summary>
    /// The checks run in order (missing fields, matching passwords, PIN), and the first to fail
    /// ends the method, so a request goes out only when they have passed.
    /// </summary>
    public void RegisterBtn()
    {
        string number = LobbyView.GetText(EmailId_Txt), password = LobbyView.GetText(Password), again = LobbyView.GetText(ReEnterPassword);
        if (number.Length == 0 || password.Length == 0 || again.Length == 0)
        {
            // Later messages overwrite earlier ones, so the last missing field is named.
            if (number.Length == 0) ShowMessage("Enter Mobile No");
            if (password.Length == 0) ShowMessage("Enter Password");
            if (again.Length == 0) ShowMessage("Enter Confirm Password");
            return;
        }
        if (!string.Equals(password, again, StringComparison.Ordinal)) return;
        string pin = LobbyView.GetText(Pin).Trim();
        // The PIN rule applies when the screen has a Pin field: exactly four ASCII digits after
        // trimming. "0420" passes; "123" and "12a4" bring up PinMessage.
        if (Pin != null && (pin.Length != 4 || !pin.All(char.IsAsciiDigit)))
        {
            ShowMessage(PinMessage);
            return;
        }
        // Hides the last problem message, so it does not stand beside a request that passed the
        // checks.
        LobbyView.SetActive(ShowMessageText, false);
        // refer_id takes the id of the player on record at this moment.
        var form = new RegisterForm { username = number, email = number, password = again, phone = phoneNo, refer_id = UserDetail.UserId, pin = pin };
        SidePost.Send(this, RegisterURL, form, OnRegisterRequestProcessed, "Sign-up");
    }

    internal void OnRegisterRequestProcessed(string text, bool ok)
    {
        var response = SideReply.Response(text, "Sign-up");
        // On a null response or a refusal the entries stay in their fields, so the player can
        // correct them and press again.
        if (response == null) return;
        string message = response.GetString("message", "");
        if (!SideReply.Status(response))
        {
            Log.Info("[Side] Sign-up refused: " + message);
            if (message.Length > 0) ShowMessage(message);
            return;
        }
        // The panel stays with the new id on it: the player cannot sign in or be paid without it.
        Log.Info("[Side] " + message);
        ShowMessage(message.Length > 0 ? message : "Account created", success: true);
        // The passwords and the PIN are wiped once the account exists; the mobile number stays.
        LobbyView.SetText(Password, "");
        LobbyView.SetText(ReEnterPassword, "");
        LobbyView.SetText(Pin, "");
    }

    public void OTPVerifyBtn()
    {
        // The code is not checked here; the sign-up carries none.
    }
}
