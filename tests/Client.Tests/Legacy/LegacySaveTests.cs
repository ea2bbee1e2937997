/*
 * Tests how the older tables' last rounds go from static holders to save files and back through
 * savebinary and LegacySaves. The constructor boots a headless host, points the saves at a fresh
 * folder and signs a player in; the sign-in clears the holders, so tests fill them after it. A
 * load returns a record and updates the holders when the file passes its checks, and returns null
 * with the holders unchanged when the file is missing or refused. The Andar, Velkora and Pivora
 * builders make valid records that a test row then damages in one place.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.UI;
using Tarvel.Legacy.Shared;
using Tarvel.Session;

namespace Tarvel.Client.Tests.Legacy;

/// <summary>The older tables' round saves: versioned JSON records, checked whole before any holder changes, kept aside
/// when they cannot be read, written in one step.</summary>
public sealed class LegacySaveTests : IDisposable
{
    private const string Me = "10000001", Other = "10000002";

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has a folder of its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tarvel-legacy-saves", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture already covers the boot
    /// and the first sign-in.
    /// </summary>
    private readonly LogCapture log = Log.Capture();

    /// <summary>
    /// The host comes first because SignIn writes to PlayerPrefs, which needs a running engine. The
    /// preferences go to a sibling folder, so the save folder holds nothing but saves and tests can
    /// list its contents.
    /// </summary>
    public LegacySaveTests()
    {
        host = new HeadlessHost(new HeadlessHostOptions { Preferences = new JsonFilePreferences(Path.Combine(folder + "-prefs", "prefs.json")) });
        host.RegisterScene("Saves", _ => { });
        host.Boot("Saves");
        LegacySaves.Folder = folder;
        SignIn(Me);
    }

    /// <summary>
    /// Either folder may be missing, for instance when a test wrote no save, and Directory.Delete
    /// would throw on that.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        foreach (var dir in new[] { folder, folder + "-prefs" })
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The id must be stored before SignedIn runs. Calling this again for the same player is how
    /// tests empty the holders, so that a later value can only have come from a file.
    /// </summary>
    private static void SignIn(string id)
    {
        PlayerPrefs.SetString("email", id);
        PlayerSignIn.SignedIn();
    }

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the file calls here are written with
    /// their full name.
    /// </summary>
    private string File(string name) => Path.Combine(folder, name);

    /// <summary>
    /// Gives 10, 20, 30 and so on up to 240 for the 24 spots. As no two are equal, a spot saved or
    /// read under another's name shows up.
    /// </summary>
    private static int[] Spots() => [.. Enumerable.Range(1, LegacySaves.AndarSpotCount).Select(i => i * 10)];

    private static void FillAndar()
    {
        AndarBaharlast.winamount = 150;
        Array.Copy(Spots(), AndarBaharlast.Spots, LegacySaves.AndarSpotCount);
    }

    /// <summary>
    /// Uses sparse values at known positions. The triple lists run in parallel: 407 goes with 10
    /// and 999, the highest number allowed, with 20. AddRange appends, so the holder must be empty
    /// beforehand.
    /// </summary>
    private static void FillVelkora()
    {
        Triplelast.winamount = 960;
        Triplelast.singlebet[7] = 100;
        Triplelast.doublebet[42] = 50;
        Triplelast.triplebet.AddRange([407, 999]);
        Triplelast.tripleval.AddRange([10, 20]);
    }

    [Fact]
    public void Round_trips_keep_every_member_and_a_sign_in_starts_the_holders_over()
    {
        FillAndar();
        savebinary.savefunctionandar();
        Pivoralast.pivoravalue[3] = 400;
        Pivoralast.winningAmount = 70;
        savebinary.savefunctionpivora();
        FillVelkora();
        Triplelast.playerid = Other; // the writer names the current player, whatever the holder says
        savebinary.savefunctiontriple();
        Assert.True(System.IO.File.Exists(File(Me + "Velkora.nms")));
        // Pins the start of the file as text, so a change to the member names, their order or the
        // owner's id fails even if the loader would still accept it.
        var text = System.IO.File.ReadAllText(File("andar.nms"));
        Assert.StartsWith("""{"format":"tarvel.andarbets","version":1,"devicedetails":"10000001","winamount":150,"A_binary":10,""", text);

        SignIn(Me); // a sign-in clears the holders
        Assert.Equal((0, 0, 0, 0), (AndarBaharlast.winamount, AndarBaharlast.sevenb, Pivoralast.winningAmount, Triplelast.triplebet.Count));

        Assert.NotNull(savebinary.LoadPlayerAndar());
        Assert.Equal(Spots(), AndarBaharlast.Spots);
        // The named spots follow from their position: sevenb is the 7th (70), seven the 21st (210)
        // and bahar the 24th (240).
        Assert.Equal((150, 70, 210, 240, Me), (AndarBaharlast.winamount, AndarBaharlast.sevenb, AndarBaharlast.seven, AndarBaharlast.bahar, AndarBaharlast.deviceid));
        Assert.NotNull(savebinary.LoadPlayerpivora());
        Assert.Equal((400, 70), (Pivoralast.pivoravalue[3], Pivoralast.winningAmount));
        Assert.NotNull(savebinary.LoadPlayertriple());
        Assert.NotNull(savebinary.LoadPlayertriple()); // read twice: the triple lists are replaced, not added to
        Assert.Equal((960, 100, 50, Me), (Triplelast.winamount, Triplelast.singlebet[7], Triplelast.doublebet[42], Triplelast.playerid));
        Assert.Equal([407, 999], Triplelast.triplebet);
        Assert.Equal([10, 20], Triplelast.tripleval);
    }

    [Fact]
    public void Another_players_files_leave_the_holders_empty_and_owned_by_the_current_player()
    {
        FillAndar();
        Pivoralast.winningAmount = 70;
        savebinary.savefunctionandar();
        savebinary.savefunctionpivora();
        SignIn(Other);
        // The record itself is sound, so the load does not return null as it does for a refused
        // file; the amounts are left out because the owner differs.
        Assert.NotNull(savebinary.LoadPlayerAndar());
        Assert.Equal((0, Other), (AndarBaharlast.winamount, AndarBaharlast.deviceid));
        Assert.All(AndarBaharlast.Spots, s => Assert.Equal(0, s));
        Assert.NotNull(savebinary.LoadPlayerpivora());
        Assert.Equal(0, Pivoralast.winningAmount);
        // Each player's Velkora file is their own: the other player has none.
        Assert.Null(savebinary.LoadPlayertriple());
    }

    [Fact]
    public void A_missing_file_changes_nothing_and_the_started_key_reads_once_per_sign_in()
    {
        AndarBaharlast.winamount = 5;
        PlayerPrefs.SetString("andarstarted", "true");
        int reads = 0;
        // The key must be "true" for the read to run. The second call returns false without
        // running its action, so reads stays at 1.
        Assert.True(LegacySaves.ReadOncePerSignIn("andarstarted", () => { reads++; Assert.Null(savebinary.LoadPlayerAndar()); }));
        Assert.False(LegacySaves.ReadOncePerSignIn("andarstarted", () => reads++));
        Assert.Equal((1, 5), (reads, AndarBaharlast.winamount));
        Assert.Single(log.Messages, m => m.Contains("SaveFileNOtFOund in " + File("andar.nms"), StringComparison.Ordinal));
        // A missing file is logged but is not damage, so the player sees no message.
        Assert.Empty(Toast.History);
    }

    /// <summary>
    /// Builds a record that would be accepted, with 10 on each of the 24 spots. The change runs
    /// last, so it can overwrite or remove any member.
    /// </summary>
    private static string Andar(Action<JsonObject>? change = null)
    {
        var o = new JsonObject { ["format"] = "tarvel.andarbets", ["version"] = 1, ["devicedetails"] = Me, ["winamount"] = 150 };
        string[] names = ["A", "twob", "threeb", "fourb", "fiveb", "sixb", "sevenb", "eightb", "nineb", "tenb", "jb", "qb", "kb",
            "heartb", "diamondb", "spadeb", "cloverb", "redb", "blackb", "atosix", "seven", "eighttok", "andar", "bahar"];
        foreach (var n in names) o[n + "_binary"] = 10;
        change?.Invoke(o);
        return o.ToJsonString();
    }

    /// <summary>
    /// Valid as it stands: 10 single amounts, 100 double amounts and two triple lists of equal
    /// length, 1 and 2 with 10 each.
    /// </summary>
    private static string Velkora(Action<JsonObject>? change = null)
    {
        var o = new JsonObject
        {
            ["format"] = "tarvel.velkoradata", ["version"] = 1, ["winamount"] = 0,
            ["singlebetdata"] = new JsonArray([.. Enumerable.Range(0, 10).Select(_ => (JsonNode?)0)]),
            ["doublebetdata"] = new JsonArray([.. Enumerable.Range(0, 100).Select(_ => (JsonNode?)0)]),
            ["triplebetdata"] = new JsonArray(1, 2), ["triplevaldata"] = new JsonArray(10, 10), ["deviceid"] = Me,
        };
        change?.Invoke(o);
        return o.ToJsonString();
    }

    /// <summary>
    /// Valid as it stands: exactly ten amounts of 5 and the current player as owner.
    /// </summary>
    private static string Pivora(Action<JsonObject>? change = null)
    {
        var o = new JsonObject
        {
            ["format"] = "tarvel.playerdata", ["version"] = 1, ["owner"] = Me,
            ["pivora_previous"] = new JsonArray([.. Enumerable.Range(0, 10).Select(_ => (JsonNode?)5)]), ["pivorawinning"] = 0,
        };
        change?.Invoke(o);
        return o.ToJsonString();
    }

    /// <summary>
    /// Each row spoils one thing, so the logged reason can be tied to it. Limits are tried one step
    /// past the edge (10001 for 0-10000, 1000 for triple numbers 0-999), and 3,000,000,000 is above
    /// the Int32 maximum of 2,147,483,647. Several expected reasons, such as "invalid start of a
    /// value", are System.Text.Json's own wording and depend on that library.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        // file, content (another format, an older version or install, cut short, past a limit...), the reason logged
        { "andar.nms", Andar(o => o["format"] = "tarvel.playerdata"), "it is not a tarvel.andarbets record" },
        { "andar.nms", Andar(o => o["version"] = 0), "its version is not 1" },
        { "andar.nms", Andar(o => o.Remove("version")), "its version is not 1" },
        { "andar.nms", "\u0000\u0001\u0000\u0000\u0000\u00ff\u00ff\u00ff\u00ffSystem.Runtime.Serialization", "invalid start of a value" },
        { "andar.nms", Andar()[..120], "reached end of data" },
        { "andar.nms", Andar(o => o["kb_binary"] = 10001), "a spot holds an amount outside 0-10000" },
        { "andar.nms", Andar(o => o["winamount"] = -1), "winamount is negative" },
        { "andar.nms", Andar(o => o["A_binary"] = 3_000_000_000), "could not be converted to System.Int32" },
        { "andar.nms", Andar(o => o["A_binary"] = "10"), "could not be converted to System.Int32" },
        { "andar.nms", Andar(o => o.Remove("bahar_binary")), "missing required properties including: 'bahar_binary'" },
        { "andar.nms", Andar(o => o["$type"] = "System.Object"), "'$type' could not be mapped" },
        { "andar.nms", Andar(o => o["devicedetails"] = null), "doesn't allow setting null values" },
        { "andar.nms", Andar(o => o["pad"] = new string(' ', 70_000)), "it is larger than 65536 bytes" },
        { "pivora.nms", Pivora(o => o["pivora_previous"]!.AsArray().RemoveAt(0)), "pivora_previous does not hold exactly 10 amounts" },
        { "pivora.nms", Pivora(o => o["pivora_previous"]![9] = 5001), "pivora_previous holds an amount outside 0-5000" },
        { "10000001Velkora.nms", Velkora(o => o["triplevaldata"]!.AsArray().RemoveAt(0)), "its triple lists differ in length" },
        { "10000001Velkora.nms", Velkora(o => o["triplebetdata"]![0] = 1000), "a triple number is outside 0-999" },
        { "10000001Velkora.nms", Velkora(o => o["doublebetdata"]![5] = 1001), "doublebetdata holds an amount outside 0-1000" },
        { "10000001Velkora.nms", Velkora(o => o["triplevaldata"]![0] = 101), "triplevaldata holds an amount outside 0-100" },
        { "10000001Velkora.nms", Velkora(o => o["doublebetdata"]!.AsArray().Add(0)), "doublebetdata does not hold exactly 100 amounts" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_fails_its_checks_is_kept_aside_with_the_message_and_the_holders_stay(string name, string content, string why)
    {
        // Three different values, so that the later check shows each holder untouched, including
        // the two whose file was not read.
        AndarBaharlast.winamount = 5;
        Pivoralast.winningAmount = 6;
        Triplelast.winamount = 7;
        Directory.CreateDirectory(folder);
        // Written without a byte order mark, so the row's own defect is what gets refused.
        System.IO.File.WriteAllText(File(name), content, new UTF8Encoding(false));

        // The last arm takes any other name as a Velkora file; a row for a new kind of save needs
        // an arm of its own.
        object? read = name switch
        {
            "andar.nms" => savebinary.LoadPlayerAndar(),
            "pivora.nms" => savebinary.LoadPlayerpivora(),
            _ => savebinary.LoadPlayertriple(),
        };
        Assert.Null(read);
        Assert.Equal((5, 6, 7), (AndarBaharlast.winamount, Pivoralast.winningAmount, Triplelast.winamount));
        Assert.False(System.IO.File.Exists(File(name)));
        // The refused file is moved, not rewritten: the old name is gone and the content is the
        // same under ".unreadable".
        Assert.Equal(content, System.IO.File.ReadAllText(File(name + ".unreadable")));
        Assert.Equal([LegacySaves.UnreadableMessage], Toast.History);
        var refusal = Assert.Single(log.Messages, m => m.Contains("[Saves] " + File(name) + " was refused (", StringComparison.Ordinal));
        Assert.Contains(why, refusal);

        // The game goes on: its next save is a fresh file that reads back.
        AndarBaharlast.winamount = 9;
        savebinary.savefunctionandar();
        savebinary.savefunctionpivora();
        savebinary.savefunctiontriple();
        Assert.NotNull(savebinary.LoadPlayerAndar());
        Assert.Equal(9, AndarBaharlast.winamount);
    }

    [Theory]
    [InlineData("../10000001")]
    [InlineData("/etc/passwd")]
    [InlineData("a b")]
    [InlineData("")]
    public void A_login_id_that_cannot_name_a_file_skips_the_velkora_save_and_read(string id)
    {
        SignIn(id);
        // Filled after the sign-in, which would otherwise clear the values checked at the end.
        FillVelkora();
        savebinary.savefunctiontriple();
        Assert.Null(savebinary.LoadPlayertriple());
        // Passes when the folder was not created as well as when it is empty.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any());
        // With the id "../10000001" a plain path join would have put the file here, one level
        // above the save folder.
        Assert.False(System.IO.File.Exists(Path.Combine(Path.GetDirectoryName(folder)!, "10000001Velkora.nms")));
        Assert.Contains(log.Messages, m => m.Contains("The login id cannot name a save file", StringComparison.Ordinal));
        Assert.Equal(960, Triplelast.winamount);
    }

    [Fact]
    public void An_interrupted_write_leaves_the_last_good_file_and_the_game_goes_on()
    {
        AndarBaharlast.winamount = 150;
        savebinary.savefunctionandar();
        AndarBaharlast.winamount = 300;
        // Simulates a full disk just before the new file takes the old one's place. The hook is
        // static, so it has to be cleared again or later saves would fail too.
        LegacySaves.BeforeReplace = _ => throw new IOException("No space left on device");
        savebinary.savefunctionandar(); // logged, never thrown
        LegacySaves.BeforeReplace = null;

        // The complete listing is compared, so a half-written temporary file left behind would
        // fail here.
        Assert.Equal(["andar.nms"], Directory.EnumerateFiles(folder).Select(Path.GetFileName));
        // Clears the 300 still in the holder; the 150 read next can then only come from the file.
        SignIn(Me);
        Assert.NotNull(savebinary.LoadPlayerAndar());
        Assert.Equal(150, AndarBaharlast.winamount);
        Assert.Contains(log.Messages, m => m.Contains("andar.nms could not be written: No space left on device", StringComparison.Ordinal));
    }

    [Fact]
    public void The_triple_wheels_small_store_is_not_marked_changed_at_every_redraw()
    {
        var prefs = (JsonFilePreferences)EngineRuntime.Require().Preferences;
        LocalDatabase.SaveGame();
        Assert.Equal("null", PlayerPrefs.GetString(LocalDatabase.KEY, ""));
        // Saving writes the first change out and leaves the store unmarked. The three calls after
        // it store the same text again, which must not mark it as changed.
        prefs.Save();
        for (int i = 0; i < 3; i++) LocalDatabase.SaveGame();
        Assert.False(prefs.IsDirty);
    }
}
