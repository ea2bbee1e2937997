/*
 * Pins down how AppOptions.Parse reads the command line and how AppSettings.Load reads a JSON
 * settings file. The two treat bad input differently: Parse throws ArgumentException, while Load
 * falls back to defaults and may report through its message callback. The option tests are plain
 * calls without shared state. The settings tests work on real files in a temporary directory, made
 * in the constructor and deleted in Dispose; xUnit builds a new instance for each test case, so no
 * case sees another's file.
 */
namespace Tarvel.App.Tests;

public class OptionsTests
{
    [Fact]
    public void Parses_every_option_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value", and puts the valueless --headless between two
        // options that take one, so a parser that consumed a value for it would lose --dev-game.
        var o = AppOptions.Parse(["--backend", "https://games.example/", "--scene=02_MainLobby", "--screenshot", "out.png",
            "--exit-after=1.25", "--window-size", "1600x900", "--headless", "--dev-game=12_AndarBahar"]);
        // The trailing slash of the given URL is dropped.
        Assert.Equal("https://games.example", o.Backend);
        Assert.Equal("02_MainLobby", o.Scene);
        Assert.Equal("out.png", o.ScreenshotFile);
        Assert.Equal(1.25, o.ExitAfterSeconds);
        Assert.Equal((1600, 900), (o.Width!.Value, o.Height!.Value));
        Assert.True(o.Headless);
        Assert.Equal("12_AndarBahar", o.DevGame);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/", "http://127.0.0.1:5080")]
    [InlineData("http://localhost:5080", "http://localhost:5080")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080")]
    [InlineData("https://games.example", "https://games.example")]
    public void Plain_http_is_taken_for_loopback_backends_only(string url, string expected) =>
        Assert.Equal(expected, AppOptions.Parse(["--backend", url]).Backend);

    /// <summary>
    /// Asking for a screenshot alone sets a limit of 3 seconds; with no options at all the limit
    /// stays null.
    /// </summary>
    [Fact]
    public void A_screenshot_without_a_time_limit_still_ends()
    {
        var o = AppOptions.Parse(["--screenshot", "x.png"]);
        Assert.Equal(3, o.ExitAfterSeconds);
        Assert.Null(AppOptions.Parse([]).ExitAfterSeconds);
    }

    /// <summary>
    /// NaN has its own row because it fails every ordered comparison, so a bare "less than zero"
    /// check would let it through. "10x10" is well formed and is refused for its size, while "1280"
    /// lacks a height.
    /// </summary>
    [Theory]
    [InlineData("--exit-after", "NaN")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--exit-after", "Infinity")]
    [InlineData("--backend", "ftp://host")]
    [InlineData("--backend", "not a url")]
    [InlineData("--backend", "http://games.example")]
    [InlineData("--backend", "http://10.0.0.5:5080")]
    [InlineData("--window-size", "10x10")]
    [InlineData("--window-size", "1280")]
    [InlineData("--bogus", "1")]
    public void Rejects_bad_values(string option, string value) =>
        Assert.Throws<ArgumentException>(() => AppOptions.Parse([option, value]));

    [Fact]
    public void An_option_missing_its_value_is_an_error_not_the_next_option()
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--scene", "--headless"]));
        Assert.Contains("--scene", e.Message);
        Assert.Contains("--dev-game", Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--dev-game", "--dev-sign-in"])).Message);
    }
}

public class SettingsTests : IDisposable
{
    /// <summary>
    /// The random GUID keeps parallel tests and repeated runs out of each other's directories.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tarvel-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    string Write(string json)
    {
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Reads_backend_size_and_font()
    {
        var s = AppSettings.Load(Write("""{"backend":"http://127.0.0.1:5000/","windowWidth":1024,"windowHeight":600,"font":"/f.ttf"}"""), _ => { });
        Assert.Equal("http://127.0.0.1:5000", s.Backend);
        Assert.Equal((1024, 600), (s.WindowWidth, s.WindowHeight));
        Assert.Equal("/f.ttf", s.FontFile);
    }

    /// <summary>
    /// The flag tells whether a message is expected. Unparsable text and a non-object root are
    /// reported, but properties of the wrong JSON type are ignored silently. The last row holds
    /// several bad values, so it proves only that at least one message arrives.
    /// </summary>
    [Theory]
    [InlineData("{not json", true)]
    [InlineData("[1,2]", true)]
    [InlineData("""{"backend": 5, "windowWidth": "wide"}""", false)]
    [InlineData("""{"backend": "javascript:alert(1)", "windowWidth": 5, "windowHeight": 5}""", true)]
    public void Broken_or_wrong_values_fall_back_to_defaults(string json, bool reported)
    {
        var messages = new List<string>();
        var s = AppSettings.Load(Write(json), messages.Add);
        Assert.Null(s.Backend);
        Assert.Equal((1280, 720), (s.WindowWidth, s.WindowHeight));
        Assert.Equal(reported, messages.Count > 0);
    }

    [Fact]
    public void A_missing_file_means_defaults()
    {
        // The callback throws, so a report about the absent file would not go unnoticed.
        var s = AppSettings.Load(Path.Combine(dir, "absent.json"), _ => throw new Exception("no message expected"));
        Assert.Null(s.Backend);
        Assert.Equal(1280, s.WindowWidth);
    }
}
