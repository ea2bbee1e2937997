/*
 * Checks the preference stores: JsonFilePreferences, its in-memory counterpart, and the static
 * PlayerPrefs in front of the engine's store. File tests mostly write through one instance, call
 * Save and read through a second one, so that only what reached the disk counts. Each test has its
 * own folder under the temp path, removed by Dispose. The default-path test changes an environment
 * variable and the app folder name, which the whole process shares, and puts both back.
 */
using Tarvel.Engine.Hosting;

namespace Tarvel.Engine.Tests;

[Collection("process")] // the app folder name is the process's
public class PreferencesTests : IDisposable
{
    /// <summary>
    /// Only a name at this point; the folder appears when a test or a store creates it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tarvel-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "tarvel", "prefs.json");

    public void Dispose()
    {
        // Tests that write no file, such as the in-memory case, leave no folder to delete.
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void Round_trip_through_the_file_keeps_types_and_values()
    {
        var a = new JsonFilePreferences(FilePath);
        a.SetString("auth_token", "tok \"quoted\" ₹ ünï");
        a.SetInt("deviceid", -42);
        a.SetFloat("points", 1234.5f);
        // JSON has no literal for NaN, so the store needs a form of its own to bring it back.
        a.SetFloat("odd", float.NaN);
        a.SetString("empty", "");
        a.SetInt("gone", 1);
        // Deleted before the save, so the key must not reach the file at all.
        a.DeleteKey("gone");
        a.Save();

        var b = new JsonFilePreferences(FilePath);
        Assert.Equal("tok \"quoted\" ₹ ünï", b.GetString("auth_token"));
        Assert.Equal(-42, b.GetInt("deviceid"));
        Assert.Equal(1234.5f, b.GetFloat("points"));
        Assert.True(float.IsNaN(b.GetFloat("odd")));
        Assert.True(b.HasKey("empty"));
        Assert.False(b.HasKey("gone"));

        b.DeleteAll();
        // DeleteAll is followed by Save because the check below reads the file through a new
        // instance.
        b.Save();
        Assert.Empty(new JsonFilePreferences(FilePath).Keys);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp")); // no temp file left behind
    }

    [Fact]
    public void File_is_owner_only_in_an_owner_only_folder()
    {
        // Unix file modes are not supported on Windows, where setting them throws.
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Set explicitly after creation, because the process's umask would otherwise decide the
        // starting mode.
        File.SetUnixFileMode(Path.GetDirectoryName(FilePath)!, (UnixFileMode)0b111_101_101); // 0755 from elsewhere
        File.WriteAllText(FilePath, "{}");
        File.SetUnixFileMode(FilePath, (UnixFileMode)0b110_100_100); // 0644 left by an old version

        var p = new JsonFilePreferences(FilePath);
        p.SetString("auth_token", "secret");
        // By the end of the save both modes must be tightened: 0644 to 0600 for the file and 0755
        // to 0700 for the folder, which keeps its execute bit so that the owner can enter it.
        p.Save();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(FilePath)!));
    }

    /// <summary>
    /// The cases include text that does not parse and valid JSON whose root is an array instead of
    /// an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    public void Corrupt_file_is_reported_and_replaced_by_an_empty_store(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        // Opened before the store is built, so that an error logged while loading is caught.
        using var log = Log.Capture();

        var p = new JsonFilePreferences(FilePath);

        Assert.Empty(p.Keys);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[Prefs]", StringComparison.Ordinal));
        // The store stays usable after the error: the next save overwrites the bad file with one
        // that loads.
        p.SetInt("x", 1);
        p.Save();
        Assert.Equal(1, new JsonFilePreferences(FilePath).GetInt("x"));
    }

    [Fact]
    public void Malformed_entries_are_skipped_and_the_rest_kept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // An entry is an object whose "i" or "s" field holds the value. "bad" has text where a
        // number belongs and "worse" is no object at all; each costs only its own key.
        File.WriteAllText(FilePath, """{"good":{"i":7},"bad":{"i":"seven"},"worse":5,"s":{"s":"ok"}}""");
        var p = new JsonFilePreferences(FilePath);
        Assert.Equal(7, p.GetInt("good"));
        Assert.Equal("ok", p.GetString("s"));
        Assert.False(p.HasKey("bad"));
        Assert.False(p.HasKey("worse"));
    }

    /// <summary>
    /// Yields names instead of stores, because this static method cannot reach the test instance's
    /// folder, which the file store needs.
    /// </summary>
    public static IEnumerable<object[]> Stores()
    {
        yield return ["memory"];
        yield return ["file"];
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Reading_a_key_as_another_type_gives_the_callers_default(string kind)
    {
        IPreferencesStore p = kind == "memory" ? new MemoryPreferences() : new JsonFilePreferences(FilePath);
        p.SetString("s", "12");
        p.SetInt("i", 12);
        p.SetFloat("f", 1.5f);
        // The file store is saved and loaded again, so the type of each value has to survive the
        // file as well.
        if (p is JsonFilePreferences) { p.Save(); p = new JsonFilePreferences(FilePath); }

        // Nothing is converted: the string "12" does not read as 12, nor does the integer 12 read
        // as a float on the next line.
        Assert.Equal(99, p.GetInt("s", 99));
        Assert.Equal(9.5f, p.GetFloat("i", 9.5f));
        Assert.Equal("dflt", p.GetString("f", "dflt"));
        Assert.Equal(-1, p.GetInt("f", -1));
        Assert.Equal(-1, p.GetInt("missing", -1));
        // Reading under the wrong type leaves the stored value untouched.
        Assert.Equal(12, p.GetInt("i"));

        p.SetInt("s", 3); // a set replaces the value and its type
        Assert.Equal(3, p.GetInt("s"));
        Assert.Equal("", p.GetString("s"));
    }

    [Fact]
    public void Static_facade_uses_the_engines_store_and_stopping_saves()
    {
        using (var host = new HeadlessHost(new HeadlessHostOptions { Preferences = new JsonFilePreferences(FilePath) }))
        {
            host.Boot();
            PlayerPrefs.SetString("email", "player1");
            // Quit only asks for the stop; the following Step carries it out and returns false.
            Application.Quit();
            Assert.False(host.Step());
        }
        // Save is not called in this test, so the value can only be in the file because stopping
        // the host wrote it.
        Assert.Equal("player1", new JsonFilePreferences(FilePath).GetString("email"));
    }

    [Fact]
    public void Default_path_follows_xdg_config_home()
    {
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var oldName = UserPaths.AppFolderName;
        UserPaths.AppFolderName = "tarvel";
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", dir);
            Assert.Equal(Path.Combine(dir, "tarvel", "prefs.json"), JsonFilePreferences.DefaultPath);
            // A relative value is not accepted, and the path falls back to .config.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/ignored");
            Assert.EndsWith(Path.Combine(".config", "tarvel", "prefs.json"), JsonFilePreferences.DefaultPath);
        }
        finally
        {
            // If the variable was not set before, old is null, and setting null removes it again.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old);
            UserPaths.AppFolderName = oldName;
        }
    }
}
