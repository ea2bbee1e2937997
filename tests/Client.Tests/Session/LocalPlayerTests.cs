/*
 * Checks how LocalPlayer.LoadGame turns stored preferences into the static record of device id,
 * picture, user name and balance. Each test runs on a freshly booted headless host with in-memory
 * preferences, writes its keys first and then calls LoadGame, because the record changes only in
 * that call. The token decides between a filled and a blank record. Since the record, the globals
 * and the culture outlive a test, the constructor and Dispose reset shared state around each one.
 */
using System.Globalization;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;

namespace Tarvel.Client.Tests.Session;

/// <summary>The player record the older game generations read when their scene starts.</summary>
public sealed class LocalPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessHostOptions { Preferences = new MemoryPreferences() });
    /// <summary>
    /// Captured by the field initializer, before any test body can swap the culture, so Dispose can
    /// put back the one that was current.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public LocalPlayerTests()
    {
        TarvelGlobals.ResetForTests();
        BalanceService.ForgetInstanceForTests();
        host.Boot();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        host.Dispose();
        TarvelGlobals.ResetForTests();
    }

    public static TheoryData<string, string?, string, string?, string, string> Cases => new()
    {
        // token, stored details ("deviceId|_profilePic|_userName|_balance", null = none), expected device id, picture, user name, balance
        { "signed-in", null, "1", null, "10000001", "1234.5" },
        { "signed-in", "dev-7|pic-3|Asha|99.25", "dev-7", "pic-3", "Asha", "99.25" },
        // Keys present but empty are values, not defaults.
        { "signed-in", "|||", "", "", "", "" },
        { "", "dev-7|pic-3|Asha|99.25", "", null, "", "0" },
        { "   ", "dev-7|pic-3|Asha|99.25", "", null, "", "0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fills_the_record_from_the_preferences_and_the_signed_in_player(string token, string? stored,
        string deviceId, string? picture, string userName, string balance)
    {
        PlayerPrefs.SetString("email", "10000001");
        PlayerPrefs.SetString("points_decimal", "1234.5");
        if (stored != null)
        {
            // "|||" splits into four empty strings, so all four keys exist with empty values. A
            // null row skips this block and leaves them missing, which lets the defaults show:
            // device id "1", the email as user name and points_decimal as balance.
            var parts = stored.Split('|');
            PlayerPrefs.SetString("deviceId", parts[0]);
            PlayerPrefs.SetString("_profilePic", parts[1]);
            PlayerPrefs.SetString("_userName", parts[2]);
            PlayerPrefs.SetString("_balance", parts[3]);
        }
        PlayerPrefs.SetString("auth_token", token);
        using var logs = Log.Capture();

        LocalPlayer.LoadGame();

        Assert.Contains("Load", logs.Messages);
        Assert.Equal(deviceId, LocalPlayer.deviceId);
        Assert.Equal(picture, LocalPlayer.profilePic);
        Assert.Equal(userName, LocalPlayer.userName);
        Assert.Equal(balance, LocalPlayer.balance);
    }

    [Fact]
    public void Signing_out_clears_the_record_of_the_player_before()
    {
        PlayerPrefs.SetString("auth_token", "token-a");
        PlayerPrefs.SetString("email", "10000001");
        PlayerPrefs.SetString("deviceId", "dev-7");
        PlayerPrefs.SetString("_profilePic", "pic-3");
        LocalPlayer.LoadGame();
        Assert.Equal("pic-3", LocalPlayer.profilePic);

        // Only the token goes; the device id and picture keys stay stored. The blank record must
        // therefore follow from the missing token, not from missing details.
        PlayerPrefs.DeleteKey("auth_token");
        LocalPlayer.LoadGame();
        Assert.Equal(("", null, "", "0"), (LocalPlayer.deviceId, LocalPlayer.profilePic, LocalPlayer.userName, LocalPlayer.balance));
    }

    [Fact]
    public void The_balance_text_sent_to_the_server_keeps_a_point_whatever_the_players_locale()
    {
        // InvariantCulture is read-only, so a clone is altered. Under this culture 10250.75 would
        // be written "10250,75", which makes any culture-dependent formatting visible.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        PlayerPrefs.SetString("auth_token", "token-a");
        PlayerPrefs.SetString("points_decimal", "10250.75");
        LocalPlayer.LoadGame();
        Assert.Equal("10250.75", LocalPlayer.balance);
    }
}
