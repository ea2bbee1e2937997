using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Session;

// The holders and save operations keep the lower-case names the older tables call them by.
#pragma warning disable CS8981
namespace Tarvel.Legacy.Shared;

/// <summary>The older number wheel's saved round ("pivora.nms"): its owner, the stake on each number 0-9 and the pending win.</summary>
public sealed record PlayerData
{
    public required string owner { get; init; }
    public required int[] pivora_previous { get; init; }
    public required int pivorawinning { get; init; }
}

/// <summary>The older triple wheel's saved round ("&lt;login id&gt;Velkora.nms").</summary>
public sealed record VelkoraData
{
    public required int winamount { get; init; }
    public required int[] singlebetdata { get; init; }
    public required int[] doublebetdata { get; init; }
    public required int[] triplebetdata { get; init; }
    public required int[] triplevaldata { get; init; }
    /// <summary>The login id of the player whose bets these are.</summary>
    public required string deviceid { get; init; }
}

/// <summary>The number wheel's last bets and win, kept for the player's session.</summary>
public static class Pivoralast
{
    public static int winningAmount { get => LegacyHolders.Current.PivoraWin; set => LegacyHolders.Current.PivoraWin = value; }
    public static int[] pivoravalue => LegacyHolders.Current.PivoraBets;
}

/// <summary>The triple wheel's last bets and win, kept for the player's session.</summary>
public static class Triplelast
{
    public static int winamount { get => LegacyHolders.Current.Triple.Win; set => LegacyHolders.Current.Triple.Win = value; }
    public static int[] singlebet => LegacyHolders.Current.Triple.Single;
    public static int[] doublebet => LegacyHolders.Current.Triple.Double;
    public static List<int> triplebet => LegacyHolders.Current.Triple.TripleNumbers;
    public static List<int> tripleval => LegacyHolders.Current.Triple.TripleAmounts;
    public static string? playerid { get => LegacyHolders.Current.TripleOwner; set => LegacyHolders.Current.TripleOwner = value; }
}

/// <summary>Set after a successful read; nothing reads them.</summary>
public static class lastrecord
{
    public static bool pivoralas { get => LegacyHolders.Current.PivoraRead; set => LegacyHolders.Current.PivoraRead = value; }
    public static bool Triplelas { get => LegacyHolders.Current.TripleRead; set => LegacyHolders.Current.TripleRead = value; }
    public static bool Roulettelas { get => LegacyHolders.Current.RouletteRead; set => LegacyHolders.Current.RouletteRead = value; }
}

/// <summary>The number wheel's in-round copy.</summary>
public static class withingame
{
    public static int[] pivora_previous => LegacyHolders.Current.PivoraWithinBets;
    public static int pivorawinning { get => LegacyHolders.Current.PivoraWithinWin; set => LegacyHolders.Current.PivoraWithinWin = value; }
    public static bool confirmed { get => LegacyHolders.Current.PivoraWithinConfirmed; set => LegacyHolders.Current.PivoraWithinConfirmed = value; }
    public static int RoundCount { get => LegacyHolders.Current.PivoraWithinRound; set => LegacyHolders.Current.PivoraWithinRound = value; }
}

/// <summary>The triple wheel's in-round copy.</summary>
public static class Triplewithin
{
    public static int winamount { get => LegacyHolders.Current.TripleWithin.Win; set => LegacyHolders.Current.TripleWithin.Win = value; }
    public static int Roundcount { get => LegacyHolders.Current.TripleWithinRound; set => LegacyHolders.Current.TripleWithinRound = value; }
    public static bool tripleconfirmed { get => LegacyHolders.Current.TripleWithinConfirmed; set => LegacyHolders.Current.TripleWithinConfirmed = value; }
    public static int[] singlebet => LegacyHolders.Current.TripleWithin.Single;
    public static int[] doublebet => LegacyHolders.Current.TripleWithin.Double;
    public static List<int> triplebet => LegacyHolders.Current.TripleWithin.TripleNumbers;
    public static List<int> tripleval => LegacyHolders.Current.TripleWithin.TripleAmounts;
}

/// <summary>
/// The holders and in-round copies of one engine, for one signed-in player: a sign-in or a sign-out
/// (<see cref="PlayerSignIn"/>) starts them over, so one player's round never shows for the next.
/// </summary>
internal sealed class LegacyHolders
{
    private static readonly EngineLocal<LegacyHolders?> slot = new();

    private LegacyHolders(long generation) => Generation = generation;

    public long Generation { get; }

    public static LegacyHolders Current
    {
        get
        {
            var h = slot.Value;
            long now = PlayerSignIn.Generation;
            if (h == null || h.Generation != now) slot.Value = h = new LegacyHolders(now);
            return h;
        }
    }

    internal sealed class TripleBets
    {
        public int Win;
        public readonly int[] Single = new int[10];
        public readonly int[] Double = new int[100];
        public readonly List<int> TripleNumbers = [];
        public readonly List<int> TripleAmounts = [];
    }

    internal sealed class AndarHolder
    {
        public string? Owner;
        public int Win;
        public float WinFloat;
        public bool Confirmed;
        public readonly int[] Spots = new int[LegacySaves.AndarSpotCount];
    }

    public int PivoraWin;
    public readonly int[] PivoraBets = new int[10];
    public readonly TripleBets Triple = new();
    public string? TripleOwner;
    public readonly AndarHolder AndarLast = new();
    public readonly AndarHolder AndarWithin = new();
    public bool PivoraRead, TripleRead, RouletteRead;
    public readonly int[] PivoraWithinBets = new int[10];
    public int PivoraWithinWin, PivoraWithinRound;
    public bool PivoraWithinConfirmed;
    public readonly TripleBets TripleWithin = new();
    public int TripleWithinRound;
    public bool TripleWithinConfirmed;
}

/// <summary>The copiers from a read record into the holders.</summary>
public static partial class readfrombinary
{
    /// <summary>Copies the number wheel's stakes and win into <see cref="Pivoralast"/>.</summary>
    public static void pivora(int[] array, int number)
    {
        var bets = Pivoralast.pivoravalue;
        Array.Clear(bets);
        for (int i = 0; i < Math.Min(array.Length, bets.Length); i++) bets[i] = array[i];
        Pivoralast.winningAmount = number;
    }

    /// <summary>Copies the triple wheel's round into <see cref="Triplelast"/>; the triple lists are replaced, not added to.</summary>
    public static void velkora(int value, int[] single, int[] doubleb, IReadOnlyList<int> triplekey, IReadOnlyList<int> triplevalue, string? phone)
    {
        Triplelast.winamount = value;
        Array.Clear(Triplelast.singlebet);
        Array.Clear(Triplelast.doublebet);
        Array.Copy(single, Triplelast.singlebet, Math.Min(single.Length, 10));
        Array.Copy(doubleb, Triplelast.doublebet, Math.Min(doubleb.Length, 100));
        Triplelast.triplebet.Clear();
        Triplelast.tripleval.Clear();
        for (int i = 0; i < triplekey.Count && i < triplevalue.Count; i++)
        {
            Triplelast.triplebet.Add(triplekey[i]);
            Triplelast.tripleval.Add(triplevalue[i]);
        }
        Triplelast.playerid = phone;
    }
}

/// <summary>
/// The older tables' round save files, in the app's data folder: "pivora.nms", "&lt;login id&gt;Velkora.nms" and
/// "andar.nms". Each holds one versioned JSON record ({"format", "version": 1, then the record's members}) read into a
/// sealed record, never an object graph. A file is checked whole before any holder changes: its size, format and
/// version, its arrays' lengths and every amount against the table's limits. A file that fails is never half applied:
/// it is moved aside to "&lt;name&gt;.unreadable", the player is told, and the game goes on with a fresh save. Writes go to
/// a temporary file that replaces the old one in one step; an I/O error is logged and never stops the game.
/// </summary>
public static class savebinary
{
    public const string PivoraFile = "pivora.nms", AndarFile = "andar.nms", VelkoraSuffix = "Velkora.nms";
    public const string PivoraFormat = "tarvel.playerdata", VelkoraFormat = "tarvel.velkoradata", AndarFormat = "tarvel.andarbets";

    public static void savefunctionpivora() =>
        LegacySaves.Write(PivoraFile, PivoraFormat, o => new PlayerData { owner = o, pivora_previous = (int[])Pivoralast.pivoravalue.Clone(), pivorawinning = Pivoralast.winningAmount });

    public static PlayerData? LoadPlayerpivora()
    {
        var record = LegacySaves.Read<PlayerData>(PivoraFile, PivoraFormat, LegacySaves.CheckPivora);
        if (record == null) return null;
        if (LegacySaves.Owns(record.owner)) readfrombinary.pivora(record.pivora_previous, record.pivorawinning);
        else readfrombinary.pivora(new int[10], 0);
        lastrecord.pivoralas = true;
        return record;
    }

    public static void savefunctiontriple()
    {
        if (!LegacySaves.VelkoraFileName(out string name)) return;
        // The current player is the owner, whatever the holder says.
        LegacySaves.Write(name, VelkoraFormat, o => new VelkoraData
        {
            winamount = Triplelast.winamount,
            singlebetdata = (int[])Triplelast.singlebet.Clone(),
            doublebetdata = (int[])Triplelast.doublebet.Clone(),
            triplebetdata = [.. Triplelast.triplebet],
            triplevaldata = [.. Triplelast.tripleval],
            deviceid = o,
        });
    }

    public static VelkoraData? LoadPlayertriple()
    {
        if (!LegacySaves.VelkoraFileName(out string name)) return null;
        var record = LegacySaves.Read<VelkoraData>(name, VelkoraFormat, LegacySaves.CheckVelkora);
        if (record == null) return null;
        if (LegacySaves.Owns(record.deviceid))
            readfrombinary.velkora(record.winamount, record.singlebetdata, record.doublebetdata, record.triplebetdata, record.triplevaldata, record.deviceid);
        else readfrombinary.velkora(0, new int[10], new int[100], [], [], LegacyPlayer.LoginId);
        lastrecord.Triplelas = true;
        return record;
    }

    public static void savefunctionandar() =>
        LegacySaves.Write(AndarFile, AndarFormat, o => Andarbets.From(o, AndarBaharlast.winamount, AndarBaharlast.Spots));

    public static Andarbets? LoadPlayerAndar()
    {
        var record = LegacySaves.Read<Andarbets>(AndarFile, AndarFormat, LegacySaves.CheckAndar);
        if (record == null) return null;
        var spots = LegacySaves.Owns(record.devicedetails) ? record.Spots() : new int[LegacySaves.AndarSpotCount];
        AndarBaharlast.deviceid = LegacyPlayer.LoginId;
        AndarBaharlast.winamount = LegacySaves.Owns(record.devicedetails) ? record.winamount : 0;
        Array.Copy(spots, AndarBaharlast.Spots, LegacySaves.AndarSpotCount);
        return record;
    }
}

/// <summary>The reading and writing rules the three save files share (see <see cref="savebinary"/>).</summary>
public static class LegacySaves
{
    public const int Version = 1;
    public const int MaxFileBytes = 64 * 1024;
    public const int AndarSpotCount = 24;
    public const int AndarSpotLimit = 10000, PivoraNumberLimit = 5000, VelkoraSingleLimit = 5000, VelkoraDoubleLimit = 1000, VelkoraTripleLimit = 100;
    public const int MaxTripleBets = 1000;
    public const string UnreadableSuffix = ".unreadable";
    public const string UnreadableMessage = "Your saved round could not be read and was kept aside.";

    private static readonly EngineLocal<string?> folder = new();
    private static readonly EngineLocal<Action<string>?> beforeReplace = new();

    /// <summary>The folder the files live in (default the app's data folder).</summary>
    public static string Folder
    {
        get => folder.Value ?? Application.PersistentDataPath;
        set => folder.Value = value;
    }

    /// <summary>Test hook: runs with the temporary file's path after it is written and before it replaces the old one.</summary>
    internal static Action<string>? BeforeReplace { get => beforeReplace.Value; set => beforeReplace.Value = value; }

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = false,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        MaxDepth = 8,
        WriteIndented = false,
    };

    /// <summary>Reads the game's started key once per sign-in: when it is "true" the reader runs and the key becomes "false".</summary>
    public static bool ReadOncePerSignIn(string startedKey, Action reader)
    {
        if (PlayerPrefs.GetString(startedKey, "") != "true") return false;
        reader();
        PlayerPrefs.SetString(startedKey, "false");
        return true;
    }

    /// <summary>The current login id owns the file.</summary>
    internal static bool Owns(string owner) => owner.Length > 0 && string.Equals(owner, LegacyPlayer.LoginId, StringComparison.Ordinal);

    /// <summary>The Velkora file's name for the current login id; false (logged) when the id cannot be part of a name.</summary>
    internal static bool VelkoraFileName(out string name)
    {
        string id = LegacyPlayer.LoginId;
        name = id + savebinary.VelkoraSuffix;
        if (LegacyPlayer.IsSafeFileName(id)) return true;
        Log.Warn("[Saves] The login id cannot name a save file; the Velkora save is skipped");
        return false;
    }

    internal static string PathOf(string name) => Path.Combine(Folder, name);

    internal static void Write<T>(string name, string format, Func<string, T> build)
    {
        string owner = LegacyPlayer.LoginId;
        if (owner.Length == 0)
        {
            Log.Warn("[Saves] No player is signed in; " + name + " is not written");
            return;
        }
        string path = PathOf(name);
        string temp = path + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            var node = JsonSerializer.SerializeToNode(build(owner), Options)!.AsObject();
            var record = new System.Text.Json.Nodes.JsonObject { ["format"] = format, ["version"] = Version };
            foreach (var (key, value) in node.ToList())
            {
                node.Remove(key);
                record[key] = value;
            }
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(record.ToJsonString()));
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
            if (name == savebinary.PivoraFile) Log.Info("[Saves] the user has logged in with this id" + owner);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Saves] " + name + " could not be written: " + e.Message);
            TryDelete(temp);
        }
    }

    internal static T? Read<T>(string name, string format, Func<T, string?> check) where T : class
    {
        string path = PathOf(name);
        if (!File.Exists(path))
        {
            Log.Info("[Saves] SaveFileNOtFOund in " + path);
            return null;
        }
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) return Refuse<T>(path, "it is larger than " + MaxFileBytes + " bytes");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Saves] " + path + " could not be read: " + e.Message);
            return null;
        }
        if (bytes.Length > MaxFileBytes) return Refuse<T>(path, "it is larger than " + MaxFileBytes + " bytes");
        T? record;
        try
        {
            using (var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }))
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) return Refuse<T>(path, "it is not a JSON object");
                if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != format)
                    return Refuse<T>(path, "it is not a " + format + " record");
                if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version) || version != Version)
                    return Refuse<T>(path, "its version is not " + Version);
            }
            var body = System.Text.Json.Nodes.JsonNode.Parse(bytes)!.AsObject();
            body.Remove("format");
            body.Remove("version");
            record = body.Deserialize<T>(Options);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return Refuse<T>(path, e.Message);
        }
        if (record == null) return Refuse<T>(path, "it holds no record");
        if (check(record) is { } why) return Refuse<T>(path, why);
        return record;
    }

    /// <summary>Why a number wheel record is out of bounds, or null when it is sound.</summary>
    internal static string? CheckPivora(PlayerData d) =>
        Length(d.pivora_previous, 10, "pivora_previous") ?? Amounts(d.pivora_previous, PivoraNumberLimit, "pivora_previous") ?? NotNegative(d.pivorawinning, "pivorawinning");

    internal static string? CheckVelkora(VelkoraData d)
    {
        if ((Length(d.singlebetdata, 10, "singlebetdata") ?? Length(d.doublebetdata, 100, "doublebetdata")) is { } size) return size;
        if (d.triplebetdata.Length != d.triplevaldata.Length) return "its triple lists differ in length";
        if (d.triplebetdata.Length > MaxTripleBets) return "it holds more than " + MaxTripleBets + " triple bets";
        if (d.triplebetdata.Any(n => n is < 0 or > 999)) return "a triple number is outside 0-999";
        return Amounts(d.singlebetdata, VelkoraSingleLimit, "singlebetdata") ?? Amounts(d.doublebetdata, VelkoraDoubleLimit, "doublebetdata")
            ?? Amounts(d.triplevaldata, VelkoraTripleLimit, "triplevaldata") ?? NotNegative(d.winamount, "winamount");
    }

    internal static string? CheckAndar(Andarbets d) => Amounts(d.Spots(), AndarSpotLimit, "a spot") ?? NotNegative(d.winamount, "winamount");

    private static string? Length(int[] a, int n, string what) => a.Length == n ? null : what + " does not hold exactly " + n + " amounts";

    private static string? Amounts(int[] a, int limit, string what) => a.Any(x => x < 0 || x > limit) ? what + " holds an amount outside 0-" + limit : null;

    private static string? NotNegative(int x, string what) => x < 0 ? what + " is negative" : null;

    private static T? Refuse<T>(string path, string why) where T : class
    {
        Log.Warn("[Saves] " + path + " was refused (" + why + ") and kept aside as " + Path.GetFileName(path) + UnreadableSuffix);
        try
        {
            File.Move(path, path + UnreadableSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Saves] " + path + " could not be kept aside: " + e.Message);
        }
        Toast.Show(UnreadableMessage);
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[Saves] " + path + " could not be removed: " + e.Message);
        }
    }
}

/// <summary>A record with no members whose text the older triple wheel stores after each redraw.</summary>
public sealed class LocalData
{
}

/// <summary>The older triple wheel's small store: its key is set to the JSON text of <see cref="data"/> (never assigned,
/// so "null"); the preferences file is written at the store's own save points, not on every redraw.</summary>
public static class LocalDatabase
{
    public const string KEY = "PlayerData";

    private static readonly EngineLocal<LocalData?> dataSlot = new();

    public static LocalData? data { get => dataSlot.Value; set => dataSlot.Value = value; }

    public static void SaveGame()
    {
        string text = data == null ? "null" : JsonSerializer.Serialize(data);
        // Setting the same text again would mark the store changed at every redraw.
        if (PlayerPrefs.HasKey(KEY) && PlayerPrefs.GetString(KEY, "") == text) return;
        PlayerPrefs.SetString(KEY, text);
    }
}
