// The older Andar Bahar's records keep the member names its payloads and seed use.
#pragma warning disable CS8981
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvel.Engine;

namespace AndarBahar.Utility
{
    /// <summary>The 24 bet spots; the value is the spot's index in the table's own order.</summary>
    public enum Spots
    {
        A = 0, _2 = 1, _3 = 2, _4 = 3, _5 = 4, _6 = 5, _7 = 6, _8 = 7, _9 = 8, _10 = 9, J = 10, Q = 11, K = 12,
        Diamond = 13, Spade = 14, Club = 15, Heart = 16, Red = 17, Black = 18, A_6 = 19, Seven = 20, _8_k = 21, Andar = 22, Bahar = 23,
    }

    /// <summary>The spots' payload keys and orders.</summary>
    public static class SpotKeys
    {
        /// <summary>The payload key of each spot, by spot value.</summary>
        public static readonly string[] Key =
        [
            "Card_A_amount", "Card_2_amount", "Card_3_amount", "Card_4_amount", "Card_5_amount", "Card_6_amount", "Card_7_amount",
            "Card_8_amount", "Card_9_amount", "Card_10_amount", "Card_J_amount", "Card_Q_amount", "Card_K_amount",
            "Card_Diamond_amount", "Card_Spade_amount", "Card_Club_amount", "Card_Heart_amount", "Card_Red_amount", "Card_Black_amount",
            "Card_A_6_amount", "Card_seven_amount", "Card_8_K_amount", "Card_Andhar_amount", "Card_Bahar_amount",
        ];

        /// <summary>The order of the 24 amounts in "OnBetsPlaced" (after "playerId"), and of the saved round's spots.</summary>
        public static readonly Spots[] PayloadOrder =
        [
            Spots.A, Spots._2, Spots._3, Spots._4, Spots._5, Spots._6, Spots._7, Spots._8, Spots._9, Spots._10, Spots.J, Spots.Q, Spots.K,
            Spots.Heart, Spots.Diamond, Spots.Spade, Spots.Club, Spots.Red, Spots.Black, Spots.A_6, Spots.Seven, Spots._8_k, Spots.Andar, Spots.Bahar,
        ];

        /// <summary>The previous-bet order.</summary>
        public static readonly Spots[] PreviousOrder =
        [
            Spots.A, Spots._2, Spots._3, Spots._4, Spots._5, Spots._6, Spots._7, Spots._8, Spots._9, Spots._10, Spots.J, Spots.Q, Spots.K,
            Spots.Diamond, Spots.Heart, Spots.Club, Spots.Spade, Spots.Red, Spots.Black, Spots.A_6, Spots.Seven, Spots._8_k, Spots.Andar, Spots.Bahar,
        ];

        /// <summary>The label a spot shows.</summary>
        public static string Label(Spots spot) => spot switch
        {
            Spots._8_k => "8 - K",
            Spots.A_6 => "A - 6",
            Spots.Seven => "7",
            _ => spot.ToString().TrimStart('_').ToUpperInvariant(),
        };
    }

    /// <summary>One recorded chip: its spot, its value and where it rests, relative to the spot's chip parent.</summary>
    public sealed class Bot
    {
        [JsonConverter(typeof(JsonStringEnumConverter))]
        public Spots spot;
        public int chip;
        public float[] position = [0, 0, 0];

        [JsonIgnore]
        public Vector3 Position => position.Length >= 2 ? new Vector3(position[0], position[1], position.Length > 2 ? position[2] : 0) : Vector3.Zero;

        [JsonIgnore]
        public Shared.Chip Chip => (Shared.Chip)chip;
    }

    /// <summary>
    /// The recorded-chip list the bot seats replay: the read-only seed shipped with the client, then every chip placed
    /// at the table while the app runs (never written back), at most <see cref="Capacity"/> in all so a long session
    /// cannot grow it without end. <see cref="GetData"/> is the list itself.
    /// </summary>
    public sealed class AndarBhar_AiBot_Data
    {
        public const int Capacity = 500;
        public const string SeedResource = "Tarvel.Legacy.AndarBahar.bots.json";

        private static readonly EngineLocal<AndarBhar_AiBot_Data?> shared = new();

        public List<Bot> bots = [];

        /// <summary>This engine's list, read from the seed on first use.</summary>
        public static AndarBhar_AiBot_Data Shared => shared.Value ??= FromSeed();

        /// <summary>The seed shipped with the client (an unreadable one gives an empty list and a log line).</summary>
        public static AndarBhar_AiBot_Data FromSeed()
        {
            using var stream = typeof(AndarBhar_AiBot_Data).Assembly.GetManifestResourceStream(SeedResource);
            if (stream == null)
            {
                Log.Warn("[Legacy AB] No recorded-chip seed in the client");
                return new AndarBhar_AiBot_Data();
            }
            using var reader = new StreamReader(stream);
            return FromJson(reader.ReadToEnd());
        }

        /// <summary>A list from seed text: entries of the table's chips and spots only, at most the capacity.</summary>
        public static AndarBhar_AiBot_Data FromJson(string json)
        {
            var data = new AndarBhar_AiBot_Data();
            try
            {
                var list = JsonSerializer.Deserialize<List<Bot>>(json, Tarvel.Engine.Net.Json.ReadOptions) ?? [];
                foreach (var bot in list)
                    if (bot != null && Enum.IsDefined(bot.spot) && Array.IndexOf(ChipValues, bot.chip) >= 0 && data.bots.Count < Capacity) data.bots.Add(bot);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                Log.Warn("[Legacy AB] The recorded-chip seed could not be read: " + e.Message);
            }
            return data;
        }

        /// <summary>The chips the table offers.</summary>
        public static readonly int[] ChipValues = [10, 25, 50, 100, 500, 1000, 5000, 10000];

        /// <summary>Appends one entry; once full, the oldest entry after the seed's first goes (the list keeps its size).</summary>
        public void AddData(Bot bot)
        {
            if (bots.Count >= Capacity) bots.RemoveAt(bots.Count / 2);
            bots.Add(bot);
        }

        public List<Bot> GetData() => bots;
    }

    /// <summary>A card's suit, in the art's order.</summary>
    public enum Cards
    {
        Hearts = 0, Speads = 1, Clubs = 2, Diamonds = 3,
    }

    /// <summary>One card of the deal.</summary>
    public sealed class Card
    {
        public Cards cardName;
        public int cardNo;

        /// <summary>Card number n: rank n mod 13, suit n div 13.</summary>
        public static Card Of(int n) => new() { cardName = (Cards)(n / 13), cardNo = n % 13 };
    }

    /// <summary>"OnBotsData": the seats' indices into the recorded-chip list, in seat order.</summary>
    public sealed class CurrentRoundChipsData
    {
        public List<int>? onlinePlayersBets;
        public BotsData[]? botsBets;
    }

    public sealed class BotsData
    {
        public int dataIndex;
    }

    /// <summary>A seat's name, balance, win and avatar (nothing sends it).</summary>
    public sealed class BotsBets
    {
        public string name = "";
        public double balance;
        public int win;
        public int avatarNumber;
    }

    /// <summary>The answer to "OnBetsPlaced".</summary>
    public sealed class SendBet_Res
    {
        public int status;
        public string? message;
        public SendBet_Res_Data? data;
    }

    public sealed class SendBet_Res_Data
    {
        public double? balance;
    }

    /// <summary>"OnWinAmount" after a take.</summary>
    public sealed class TakeBet
    {
        public double? balance;
    }

    /// <summary>The first "OnCurrentTimer": seconds left, the round, the past winning cards (oldest first).</summary>
    public sealed class InitialData
    {
        public int gametimer;
        public int RoundCount;
        public List<int>? previous_Wins;
    }

    /// <summary>"OnWinNo".</summary>
    public sealed class Winning
    {
        public int win_andhar_bahar;
        public List<int>? previousWin_single;
        public int[]? Andar_Card_List;
        public int[]? Bahar_Card_List;
        public double Balance;
    }

    /// <summary>Markers placed on scene objects; nothing reads them.</summary>
    public sealed class BettingSpot : Behaviour
    {
        public Spots spotType;
    }

    public sealed class Spot : Behaviour
    {
        public Spots spot;
    }

    /// <summary>Scene references to the side images and the range areas; its one operation does nothing.</summary>
    public sealed class WinHandler : Behaviour
    {
        public GameObject? AndarImg, BaharImg, Andar, Bahar, oneToFive, sixToTen, elevenToFifteen, sixteenToTwentyFive,
            twentySixToThirty, thirtyOneToThirtyFive, thirtySixToFouty, fortyOneAndMore;

        public void OnWin(Spots spot, int subSpot)
        {
        }
    }
}

namespace AndarBahar.Gameplay
{
    /// <summary>The answer of "/user/Winamount".</summary>
    public sealed class winneramount
    {
        public int status;
        public data? data;
    }

    public sealed class data
    {
        public double Winamount;
    }
}

namespace Shared
{
    /// <summary>A side of the table (nothing uses it).</summary>
    public enum Spot
    {
        left = 0, middle = 1, right = 2,
    }

    /// <summary>One recorded chip of the older layout (nothing uses it).</summary>
    public sealed class ChipDate
    {
        public Vector3 target;
        public Chip chip;
        public Spot spot;
        public int spawnNo;
    }

    /// <summary>A list of <see cref="ChipDate"/> (nothing uses it).</summary>
    public sealed class BetSpots
    {
        public List<ChipDate> chipDetails = [];

        public void AddData(ChipDate data) => chipDetails.Add(data);

        public List<ChipDate> GetData() => chipDetails;
    }
}

/// <summary>
/// The recorded-chip test writer: at start it writes an empty bot file ("andarbharBotData.txt", one line "[]"),
/// replacing one already there. It writes into the app's data folder, never the process's working folder.
/// </summary>
public sealed class Test : Behaviour
{
    public const string FileName = "andarbharBotData.txt";

    /// <summary>Where it writes (the older tables' data folder).</summary>
    public static string PathIn(string folder) => System.IO.Path.Combine(folder, FileName);

    protected override void Start() => Write(Tarvel.Legacy.Shared.LegacySaves.Folder);

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = PathIn(folder);
        if (File.Exists(path)) File.Delete(path);
        File.WriteAllText(path, "[]" + Environment.NewLine, System.Text.Encoding.UTF8);
        Log.Info("[Legacy AB] Wrote " + path.ToString(CultureInfo.InvariantCulture));
    }
}
