// The older number wheel's payloads and replies, named as its events and forms spell them; the reader maps keys to
// fields by name and leaves missing keys at their defaults, the writer emits the fields in declaration order.
#pragma warning disable CS8981
namespace PivoraClasses
{
    /// <summary>"OnBetsPlaced": the stake on each number.</summary>
    public sealed class Bet
    {
        public string playerId = "";
        public int BetOnZero, BetOnOne, BetOnTwo, BetOnThree, BetOnFour, BetOnFive, BetOnSix, BetOnSeven, BetOnEight, BetOnNine;

        /// <summary>A ticket for the player with the ten stakes (number order).</summary>
        public static Bet Of(string player, IReadOnlyList<int> s) => new()
        {
            playerId = player,
            BetOnZero = s[0], BetOnOne = s[1], BetOnTwo = s[2], BetOnThree = s[3], BetOnFour = s[4],
            BetOnFive = s[5], BetOnSix = s[6], BetOnSeven = s[7], BetOnEight = s[8], BetOnNine = s[9],
        };
    }

    /// <summary>"OnWinNo": the round's number, multiplier text and history.</summary>
    public sealed class WeelData
    {
        public int RoundCount;
        public int winNo;
        public string? winX;
        public int winningSpot;
        public double winPoint;
        public List<int>? previousWin_single;
        public int imagenumber;
    }

    /// <summary>A round information record (no live reader).</summary>
    public sealed class CurrenRoundInfo
    {
        public int gametimer;
        public double RoundCount;
        public List<PreviousWinData>? previousWinData;
    }

    public sealed class PreviousWinData
    {
        public int winNo;
        public string? winx;
    }

    /// <summary>The answer of "/user/pivora".</summary>
    public sealed class PreveiousBet
    {
        public int status;
        public PreveiousBetData? data;
    }

    /// <summary>The stakes on 0..9, spelt as the form answers them.</summary>
    public sealed class PreveiousBetData
    {
        public int zero, one, two, three, four, five, Six, Seven, Eight, Nine;

        public int[] ToArray() => [zero, one, two, three, four, five, Six, Seven, Eight, Nine];
    }

    /// <summary>The answer of "/user/Winamount".</summary>
    public sealed class winneramount
    {
        public int status;
        public data? data;
    }

    public sealed class data
    {
        public int Winamount;
    }

    /// <summary>The answer of "/user/DeletePreviousWinamount".</summary>
    public sealed class winclear
    {
        public int status;
    }

    /// <summary>Allocated for the last ten results; nothing reads or writes it.</summary>
    public sealed class LastRoundWins
    {
        public int winNo;
        public string? winX;
    }

    public sealed class User
    {
        public string? user_id;
        public string? device;
        public int game;
    }
}

namespace PivoraSocketClasses
{
    /// <summary>The unfinished timer screen's records.</summary>
    public sealed class PreviousWinData
    {
        public int winNo;
        public string? winx;
    }

    public sealed class CurrenRoundInfo
    {
        public int gametimer;
        public float balance;
        public double RoundCount;
        public List<PreviousWinData>? previousWinData;
    }

    public sealed class Weel
    {
    }

    public sealed class OnWinAmount
    {
        public OnWinAmountData? data;
    }

    public sealed class OnWinAmountData
    {
        public int win_points;
    }

    public sealed class Bet
    {
        public long round_count;
        public int gameId;
        public string? playerId;
        public string? device;
        public string? points;
        public int[]? betArray;
    }
}
