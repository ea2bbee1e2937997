/*
 * Turns the command line into one AppOptions object, which Program.Main reads before it opens the
 * log or a window. Parse walks the arguments once, left to right; its local function Value hands a
 * case the option's value and moves the loop index past any token it takes. Bad input surfaces as
 * ArgumentException, which Main prints ahead of Usage before returning 64. ValidateBackend and
 * ParseSize check the two values that have a format of their own, and AppSettings.Load calls
 * ValidateBackend too, so an address from the settings file meets the same rules.
 */
using System.Globalization;

namespace Tarvel.App;

/// <summary>Command-line options. Values left null fall back to the settings file, then to defaults.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Held as ValidateBackend returned it, without trailing slashes; when set, it wins over the
    /// settings file's address.
    /// </summary>
    public string? Backend { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>
    /// Finite and not negative. Null without --exit-after, unless --screenshot makes Parse fill in
    /// 3.
    /// </summary>
    public double? ExitAfterSeconds { get; private set; }
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Set together with Height by --window-size, so both are null or both lie within ParseSize's
    /// bounds.
    /// </summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public string? SettingsFile { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>Development: sign a player in through the sign-in screen once (credentials from the environment or the local server's seed file).</summary>
    public bool DevSignIn { get; private set; }
    /// <summary>Development: the account panel tab to open in the lobby (0 send … 4 PIN), or null.</summary>
    public int? DevAccountTab { get; private set; }
    /// <summary>Development: the game scene whose lobby tile is pressed once the lobby shows, or null.</summary>
    public string? DevGame { get; private set; }
    /// <summary>Development: the scenes visited in turn from the lobby, back to the lobby after each ("all": every game), or null.</summary>
    public string? DevTour { get; private set; }
    /// <summary>Development: real seconds the sign-in screen and the lobby stay before the aids act.</summary>
    public double? DevDwellSeconds { get; private set; }
    /// <summary>File the frame statistics are written to once a second, or null.</summary>
    public string? PerfLogFile { get; private set; }
    /// <summary>4× multisampling asked for (true), refused (false), or left to the setting and the renderer (null).</summary>
    public bool? Msaa { get; private set; }

    /// <summary>
    /// Main prints this to standard output for --help and to standard error after a parse error.
    /// Nothing ties it to the switch in Parse, so a new option has to be added in both places.
    /// </summary>
    public const string Usage =
        """
        Usage: Tarvel.App [options]
          --backend URL         game server base address (http/https); without it the local server is used
          --scene NAME          start in this scene instead of "00_Splash" (development)
          --screenshot FILE     save a PNG of the window just before the app exits
          --exit-after SECONDS  quit after this many seconds of real time (with --screenshot: 3 by default)
          --window-size WxH     initial window size (default 1280x720)
          --settings FILE       settings file (default $XDG_CONFIG_HOME/tarvel/settings.json)
          --headless            run the frames without a window (no drawing, no screenshot)
          --dev-sign-in         development: sign in once through the sign-in screen, as TARVEL_DEV_PLAYER /
                                TARVEL_DEV_PASSWORD or else the local server's first seed player
          --dev-account [TAB]   development: open the account panel in the lobby (TAB 0 send .. 4 PIN)
          --dev-game SCENE      development: press the lobby tile that opens SCENE (e.g. 12_AndarBahar)
          --dev-tour SCENES     development: after the dwell in the lobby (3 s by default), visit each scene
                                (comma-separated; "all" for every game) for 2 s, back to the lobby after each
          --dev-dwell SECONDS   development: keep the sign-in screen and the lobby this long before the aids act;
                                with --dev-game, a table that plays only when asked (Bingo, Lumdrix, the older
                                roulette and triple tables) then bets by itself every second, for the bench
          --perf-log FILE       write the frame statistics (F3 shows them) to FILE once a second
          --msaa on|off         4x multisampling (default: on, except on a software GL renderer)
          --help                show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user on bad input.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Splits --name=value at the first '=', so the value may itself contain more of them.
            // The test eq > 2 asks for at least one character after the dashes: "--=x" stays whole
            // and ends in the default case.
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Returns the inline value if there is one, otherwise consumes the next token by
            // advancing the loop's i, so a case must call it only once. A next token starting with
            // "--" counts as a missing value; such text has to be written inline (--scene=--x). A
            // token like "-5" is taken and left to the case's own check.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--backend":
                    o.Backend = ValidateBackend(Value());
                    break;
                case "--screenshot":
                    o.ScreenshotFile = Value();
                    // "--screenshot=" gives an empty inline value, which Value returns as it
                    // stands.
                    if (o.ScreenshotFile.Length == 0) throw new ArgumentException("--screenshot needs a file name");
                    break;
                case "--exit-after":
                    var text = Value();
                    // The invariant culture keeps the point as decimal separator whatever the
                    // machine's locale. NaN and Infinity parse as doubles, and NaN < 0 is false,
                    // hence the IsFinite test.
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
                        || !double.IsFinite(s) || s < 0)
                        throw new ArgumentException($"--exit-after needs a number of seconds >= 0, not '{text}'");
                    o.ExitAfterSeconds = s;
                    break;
                case "--scene":
                    o.Scene = Value();
                    if (string.IsNullOrWhiteSpace(o.Scene)) throw new ArgumentException("--scene needs a scene name");
                    break;
                case "--window-size":
                    (o.Width, o.Height) = ParseSize(Value());
                    break;
                case "--settings":
                    o.SettingsFile = Value();
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--dev-sign-in":
                    o.DevSignIn = true;
                    break;
                case "--dev-account":
                    o.DevAccountTab = 0;
                    // The value is optional here, so Value, which throws when none follows, cannot
                    // be used. "--dev-account 3" takes the 3, while "--dev-account --headless"
                    // leaves the next option alone and keeps tab 0.
                    var tab = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);
                    if (tab != null)
                    {
                        // NumberStyles.None admits digits only, so "-1" already fails to parse and
                        // just the upper bound needs a test.
                        if (!int.TryParse(tab, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 4)
                            throw new ArgumentException($"--dev-account takes a tab 0 to 4, not '{tab}'");
                        o.DevAccountTab = n;
                    }
                    break;
                case "--dev-game":
                    o.DevGame = Value();
                    if (string.IsNullOrWhiteSpace(o.DevGame)) throw new ArgumentException("--dev-game needs a scene name");
                    break;
                case "--dev-tour":
                    o.DevTour = Value();
                    if (string.IsNullOrWhiteSpace(o.DevTour)) throw new ArgumentException("--dev-tour needs scene names or \"all\"");
                    break;
                case "--dev-dwell":
                    var dwell = Value();
                    if (!double.TryParse(dwell, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || d < 0 || d > 3600)
                        throw new ArgumentException($"--dev-dwell needs a number of seconds from 0 to 3600, not '{dwell}'");
                    o.DevDwellSeconds = d;
                    break;
                case "--perf-log":
                    o.PerfLogFile = Value();
                    if (o.PerfLogFile.Length == 0) throw new ArgumentException("--perf-log needs a file name");
                    break;
                case "--msaa":
                    // Lower-casing first lets "ON" or "True" through. Without this option Msaa
                    // stays null, which Main also takes as the cue to have the renderer probed.
                    o.Msaa = Value().ToLowerInvariant() switch
                    {
                        "on" or "true" or "1" => true,
                        "off" or "false" or "0" => false,
                        var v => throw new ArgumentException($"--msaa takes on or off, not '{v}'"),
                    };
                    break;
                case "--help" or "-h":
                    // Parsing goes on after this, so a bad argument later in the line still throws
                    // and Main returns 64, not 0.
                    o.ShowHelp = true;
                    break;
                default:
                    // Quotes args[i] because arg may have lost its "=value" part; Value was not
                    // called, so i still points at this option.
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        // Done after the loop so that the order of the two options does not matter. An explicit
        // --exit-after 0 is not null and stays 0.
        if (o.ScreenshotFile != null && o.ExitAfterSeconds == null) o.ExitAfterSeconds = 3;
        return o;
    }

    public static string ValidateBackend(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"--backend needs an http:// or https:// address, not '{url}'");
        // Every request would be refused later anyway; say so once, at start-up.
        if (Tarvel.Engine.Net.NetPolicy.Check(uri) is { } refusal)
            throw new ArgumentException($"--backend: {refusal}");
        return url.TrimEnd('/');
    }

    /// <summary>
    /// Accepts two runs of digits around a single x or X: "1280X720" gives (1280, 720), while
    /// "1280x", "1280x720x2" and "-1280x720" throw. The inclusive bounds match those
    /// AppSettings.Load applies, so change them together.
    /// </summary>
    public static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 320 and <= 16384 && h is >= 200 and <= 16384)
            return (w, h);
        throw new ArgumentException($"window size must look like 1280x720 (at least 320x200), not '{text}'");
    }
}
