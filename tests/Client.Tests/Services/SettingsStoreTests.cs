/*
 * Covers the settings stored as text in the player preferences: the app's own flags and modes, the
 * typed DBPlayerPrefs values, and the older balance and player id texts. The constructor starts a
 * headless engine on a JSON file in a new temporary folder, so PlayerPrefs and the settings
 * classes work on that file. Tests write through one layer and read through another, or open the
 * file a second time, to see the stored text itself. The test framework creates the class anew for
 * each test case, so every case starts from an empty store.
 */
using PellumoPlugin;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;

namespace Tarvel.Client.Tests.Services;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "tarvel-settings-" + Guid.NewGuid().ToString("N"));
    private readonly string file;
    private readonly HeadlessHost host;

    public SettingsStoreTests()
    {
        file = Path.Combine(directory, "prefs.json");
        // The file does not exist yet, which is what a fresh install looks like.
        host = new HeadlessHost(new HeadlessHostOptions { Preferences = new JsonFilePreferences(file) });
        host.Boot();
    }

    public void Dispose()
    {
        // The host is closed before its folder is removed. A folder that was never created raises
        // DirectoryNotFoundException, which is an IOException and so is ignored as well.
        host.Dispose();
        try { Directory.Delete(directory, true); } catch (IOException) { }
    }

    [Fact]
    public void Fresh_install_reads_the_defaults()
    {
        // False is the unmuted state here, because the stored music flag means "muted". Sound
        // effects are off by default and vibration is on.
        Assert.False(UtilityModel.GetMusic());
        Assert.False(UtilityModel.GetSound());
        Assert.True(UtilityModel.GetVibration());
        Assert.Equal(UtilityModel.GraphicsMode.Medium, UtilityModel.GetGameGraphics());
        Assert.Equal(UtilityModel.GameControlMode.Touch, UtilityModel.GetGameControl());
    }

    /// <summary>
    /// One key is damaged per case and all five settings are read, so the others must keep their
    /// defaults too. "7" and "-1" matter because Enum.TryParse accepts any number in range of the
    /// underlying type, so parsing alone would let them through as modes.
    /// </summary>
    [Theory]
    [InlineData(UtilityModel.Key_Music, "")]
    [InlineData(UtilityModel.Key_Music, "yes")]
    [InlineData(UtilityModel.Key_Music, "1")]
    [InlineData(UtilityModel.Key_Sound, "tru")]
    [InlineData(UtilityModel.Key_Vibration, "\u0000garbage")]
    [InlineData(UtilityModel.Key_Graphics, "Extreme")]
    [InlineData(UtilityModel.Key_Graphics, "7")]
    [InlineData(UtilityModel.Key_Graphics, "")]
    [InlineData(UtilityModel.Key_GameControl, "Joystick")]
    [InlineData(UtilityModel.Key_GameControl, "-1")]
    public void Empty_or_corrupt_stored_text_reads_as_the_default(string key, string stored)
    {
        PlayerPrefs.SetString(key, stored);
        Assert.False(UtilityModel.GetMusic());
        Assert.False(UtilityModel.GetSound());
        Assert.True(UtilityModel.GetVibration());
        Assert.Equal(UtilityModel.GraphicsMode.Medium, UtilityModel.GetGameGraphics());
        Assert.Equal(UtilityModel.GameControlMode.Touch, UtilityModel.GetGameControl());
    }

    [Theory]
    [InlineData(" TRUE ", true)]
    [InlineData("False", false)]
    [InlineData("true", true)]
    public void Stored_flags_are_read_ignoring_case_and_blanks(string stored, bool expected)
    {
        // Vibration defaults to true, so the "False" case can pass only if the stored text is
        // really read.
        PlayerPrefs.SetString(UtilityModel.Key_Vibration, stored);
        Assert.Equal(expected, UtilityModel.GetVibration());
    }

    [Fact]
    public void Writes_store_lower_case_text_and_enumeration_names()
    {
        UtilityModel.SetMusic(true);
        UtilityModel.SetGameGraphics(UtilityModel.GraphicsMode.High);
        UtilityModel.SetGameControl(UtilityModel.GameControlMode.JoystickRight);
        // The raw text is checked beside the getters, because a getter that ignores case would
        // hide a change in the stored form.
        Assert.Equal("true", PlayerPrefs.GetString(UtilityModel.Key_Music));
        Assert.Equal("High", PlayerPrefs.GetString(UtilityModel.Key_Graphics));
        Assert.True(UtilityModel.GetMusic());
        Assert.Equal(UtilityModel.GraphicsMode.High, UtilityModel.GetGameGraphics());
        Assert.Equal(UtilityModel.GameControlMode.JoystickRight, UtilityModel.GetGameControl());
    }

    [Fact]
    public void Every_setting_write_is_on_disk_at_once()
    {
        // Neither a save call nor a shutdown follows, so the write itself has to reach the disk.
        UtilityModel.SetSound(true);
        UtilityModel.SetGameGraphics(UtilityModel.GraphicsMode.Ultra);
        // A second store reads the file as a new process would after a crash: nothing was saved at quit.
        var reread = new JsonFilePreferences(file);
        Assert.Equal("true", reread.GetString(UtilityModel.Key_Sound, ""));
        Assert.Equal("Ultra", reread.GetString(UtilityModel.Key_Graphics, ""));

        DatabaseScript.DeleteDataWithoutKey(UtilityModel.Key_Sound);
        // Deleting must be written through just like setting. Otherwise the removed key would
        // return at the next start.
        Assert.False(new JsonFilePreferences(file).HasKey(UtilityModel.Key_Sound));
        // The argument is a confirmation: false leaves the data alone and true erases it.
        DatabaseScript.ClearAllData(false);
        Assert.True(new JsonFilePreferences(file).HasKey(UtilityModel.Key_Graphics));
        DatabaseScript.ClearAllData(true);
        Assert.False(new JsonFilePreferences(file).HasKey(UtilityModel.Key_Graphics));
    }

    /// <summary>
    /// Text that does not fit the type reads as 0 or false. "2.5" is not cut to 2 for an int, and
    /// "NaN" and "Infinity" give 0 although float parsing knows them, so they cannot spread into
    /// later sums.
    /// </summary>
    [Theory]
    [InlineData("12", 12, 12f, false)]
    [InlineData("", 0, 0f, false)]
    [InlineData("abc", 0, 0f, false)]
    [InlineData("NaN", 0, 0f, false)]
    [InlineData("Infinity", 0, 0f, false)]
    [InlineData("2.5", 0, 2.5f, false)]
    [InlineData("TRUE", 0, 0f, true)]
    public void Typed_reads_never_raise_on_stored_text(string stored, int asInt, float asFloat, bool asBool)
    {
        PlayerPrefs.SetString("typed", stored);
        Assert.Equal(asInt, DBPlayerPrefs.GetInt("typed"));
        Assert.Equal(asFloat, DBPlayerPrefs.GetFloat("typed"));
        Assert.Equal(asBool, DBPlayerPrefs.GetBool("typed"));
    }

    [Fact]
    public void Typed_writes_round_trip_as_invariant_text()
    {
        DBPlayerPrefs.SetFloat("f", 0.1f);
        DBPlayerPrefs.SetBool("b", true);
        DBPlayerPrefs.SetInt("i", -42);
        // This layer stores "True" with a capital, while UtilityModel writes "true". Code that
        // compares the raw text must know which of the two wrote it.
        Assert.Equal("True", DBPlayerPrefs.GetString("b"));
        Assert.Equal(0.1f, DBPlayerPrefs.GetFloat("f"));
        Assert.True(DBPlayerPrefs.GetBool("b"));
        Assert.Equal(-42, DBPlayerPrefs.GetInt("i"));
        // A missing key reads as an empty string, not null.
        Assert.Equal("", DBPlayerPrefs.GetString("missing"));
    }

    /// <summary>
    /// The text has a dot as decimal separator, no digit grouping and no trailing zeros, so
    /// 1234567.25 stays readable to a parser under any system language.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(12.5, "12.5")]
    [InlineData(100.0, "100")]
    [InlineData(1234567.25, "1234567.25")]
    public void Legacy_balance_text_is_invariant_and_short(double balance, string expected)
    {
        TarvelGlobals.SetBalance(balance, false);
        Assert.Equal(expected, UserDetail.player_Local_Balance);
    }

    [Fact]
    public void Legacy_player_id_is_the_server_player_id()
    {
        // With no email stored, the id is empty text and not null.
        Assert.Equal("", UserDetail.playerId_Local);
        PlayerPrefs.SetString("email", " qz10000001 ");
        // The id is derived from the stored email text by trimming the blanks and raising it to
        // upper case.
        Assert.Equal("QZ10000001", UserDetail.playerId_Local);
    }
}
