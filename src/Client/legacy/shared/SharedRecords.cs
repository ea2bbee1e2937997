namespace Shared
{
    /// <summary>The join payload every older table's member sends with "RegisterPlayer", keys in this order.</summary>
    public sealed class Player
    {
        /// <summary>The server player id, "QZ" + the stored id.</summary>
        public string playerId = "";
        /// <summary>Set only by the oldest Velkora layer; "" otherwise.</summary>
        public string profilePic = "";
        /// <summary>The current balance as invariant-culture text.</summary>
        public string balance = "";
        /// <summary>The game id as text ("3" Andar Bahar).</summary>
        public string gameId = "";
    }

    /// <summary>The older tables' chips: each value's number is the chip's amount in points.</summary>
    public enum Chip
    {
        Chip10 = 10,
        Chip20 = 20,
        Chip25 = 25,
        Chip50 = 50,
        Chip100 = 100,
        Chip200 = 200,
        Chip500 = 500,
        Chip1000 = 1000,
        Chip2000 = 2000,
        Chip5000 = 5000,
        Chip10000 = 10000,
    }
}

namespace PivoraClasses
{
    /// <summary>The answer to the older "OnBetsPlaced" of the number wheel and the older triple wheel: "status" 200
    /// accepted (data "balance" the balance after), 222 already accepted, 400 refused (data "balance" the balance to show).</summary>
    public sealed class SendBet_Res
    {
        public int status;
        public SendBet_Res_Data? data;
    }

    public sealed class SendBet_Res_Data
    {
        public float balance;
    }
}
