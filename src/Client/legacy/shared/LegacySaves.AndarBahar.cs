// The named members of the older Andar Bahar's records and holders: one per bet spot, in the records' order.
// The holders and save operations keep the lower-case names the older tables call them by.
#pragma warning disable CS8981
namespace Tarvel.Legacy.Shared;

/// <summary>The older Andar Bahar's saved round ("andar.nms"): its owner, the pending win and the 24 spot amounts.</summary>
public sealed record Andarbets
{
    /// <summary>
    /// Takes From's owner argument as it is, with no check here for an empty id. Like the other
    /// members it is required, so an initializer that leaves one out does not compile.
    /// </summary>
    public required string devicedetails { get; init; }
    /// <summary>
    /// A whole number, while Andarwithin holds its win as a float: a win taken from there has to be
    /// converted before it fits here.
    /// </summary>
    public required int winamount { get; init; }
    /// <summary>
    /// Position 0 of the 24. A spot's position is fixed by its place in Spots() and its index in
    /// From, and both must agree; as every spot is an int, the compiler does not notice two that
    /// are swapped.
    /// </summary>
    public required int A_binary { get; init; }
    public required int twob_binary { get; init; }
    public required int threeb_binary { get; init; }
    public required int fourb_binary { get; init; }
    public required int fiveb_binary { get; init; }
    public required int sixb_binary { get; init; }
    /// <summary>
    /// The single card 7, at position 6. Not to be confused with seven_binary, the separate Seven
    /// spot at position 20.
    /// </summary>
    public required int sevenb_binary { get; init; }
    public required int eightb_binary { get; init; }
    public required int nineb_binary { get; init; }
    public required int tenb_binary { get; init; }
    public required int jb_binary { get; init; }
    public required int qb_binary { get; init; }
    public required int kb_binary { get; init; }
    /// <summary>
    /// The suits take positions 13 to 16 as heart, diamond, spade, clover. andarsave receives them
    /// in another order.
    /// </summary>
    public required int heartb_binary { get; init; }
    public required int diamondb_binary { get; init; }
    public required int spadeb_binary { get; init; }
    public required int cloverb_binary { get; init; }
    public required int redb_binary { get; init; }
    public required int blackb_binary { get; init; }
    public required int atosix_binary { get; init; }
    public required int seven_binary { get; init; }
    public required int eighttok_binary { get; init; }
    /// <summary>
    /// Andar and Bahar come last, at 22 and 23, so an array of spots needs at least 24 entries.
    /// </summary>
    public required int andar_binary { get; init; }
    public required int bahar_binary { get; init; }

    /// <summary>The 24 spots in the holders' order.</summary>
    public int[] Spots() => [A_binary, twob_binary, threeb_binary, fourb_binary, fiveb_binary, sixb_binary, sevenb_binary, eightb_binary, nineb_binary, tenb_binary, jb_binary, qb_binary, kb_binary, heartb_binary, diamondb_binary, spadeb_binary, cloverb_binary, redb_binary, blackb_binary, atosix_binary, seven_binary, eighttok_binary, andar_binary, bahar_binary];

    /// <summary>
    /// The reverse of Spots(): a record built from an array gives the same 24 amounts back in the
    /// same order. The numbers are copied one by one, so later changes to the array do not reach
    /// the record. An array shorter than 24 throws IndexOutOfRangeException, and entries past index
    /// 23 are ignored.
    /// </summary>
    internal static Andarbets From(string owner, int win, int[] spots) => new()
    {
        devicedetails = owner,
        winamount = win,
        A_binary = spots[0],
        twob_binary = spots[1],
        threeb_binary = spots[2],
        fourb_binary = spots[3],
        fiveb_binary = spots[4],
        sixb_binary = spots[5],
        sevenb_binary = spots[6],
        eightb_binary = spots[7],
        nineb_binary = spots[8],
        tenb_binary = spots[9],
        jb_binary = spots[10],
        qb_binary = spots[11],
        kb_binary = spots[12],
        heartb_binary = spots[13],
        diamondb_binary = spots[14],
        spadeb_binary = spots[15],
        cloverb_binary = spots[16],
        redb_binary = spots[17],
        blackb_binary = spots[18],
        atosix_binary = spots[19],
        seven_binary = spots[20],
        eighttok_binary = spots[21],
        andar_binary = spots[22],
        bahar_binary = spots[23],
    };
}

/// <summary>The older Andar Bahar's last bets and win, kept for the player's session (cleared at every sign-in and
/// sign-out).</summary>
public static class AndarBaharlast
{
    /// <summary>
    /// Looked up through LegacyHolders.Current on each access instead of being kept in a static
    /// field, so the members below follow whatever holder is current at that moment.
    /// </summary>
    private static LegacyHolders.AndarHolder H => LegacyHolders.Current.AndarLast;

    /// <summary>The owner: the login id of the player these bets are of.</summary>
    public static string? deviceid { get => H.Owner; set => H.Owner = value; }
    public static int winamount { get => H.Win; set => H.Win = value; }

    /// <summary>The 24 spots in order (A, 2 … K, Heart, Diamond, Spade, Club, Red, Black, A-6, Seven, 8-K, Andar, Bahar).</summary>
    public static int[] Spots => H.Spots;

    /// <summary>
    /// The named spots are views into the Spots array and store nothing themselves: after A = 50,
    /// Spots[0] reads 50. This needs H.Spots to hand out the holder's own array, as a setter
    /// writing into a copy would lose the value.
    /// </summary>
    public static int A { get => H.Spots[0]; set => H.Spots[0] = value; }
    public static int twob { get => H.Spots[1]; set => H.Spots[1] = value; }
    public static int threeb { get => H.Spots[2]; set => H.Spots[2] = value; }
    public static int fourb { get => H.Spots[3]; set => H.Spots[3] = value; }
    public static int fiveb { get => H.Spots[4]; set => H.Spots[4] = value; }
    public static int sixb { get => H.Spots[5]; set => H.Spots[5] = value; }
    public static int sevenb { get => H.Spots[6]; set => H.Spots[6] = value; }
    public static int eightb { get => H.Spots[7]; set => H.Spots[7] = value; }
    public static int nineb { get => H.Spots[8]; set => H.Spots[8] = value; }
    public static int tenb { get => H.Spots[9]; set => H.Spots[9] = value; }
    public static int jb { get => H.Spots[10]; set => H.Spots[10] = value; }
    public static int qb { get => H.Spots[11]; set => H.Spots[11] = value; }
    public static int kb { get => H.Spots[12]; set => H.Spots[12] = value; }
    public static int heartb { get => H.Spots[13]; set => H.Spots[13] = value; }
    public static int diamondb { get => H.Spots[14]; set => H.Spots[14] = value; }
    public static int spadeb { get => H.Spots[15]; set => H.Spots[15] = value; }
    public static int cloverb { get => H.Spots[16]; set => H.Spots[16] = value; }
    public static int redb { get => H.Spots[17]; set => H.Spots[17] = value; }
    public static int blackb { get => H.Spots[18]; set => H.Spots[18] = value; }
    public static int atosix { get => H.Spots[19]; set => H.Spots[19] = value; }
    /// <summary>
    /// The Seven spot, index 20. In andarsave this value comes from the argument sevenonly; the one
    /// called seven there is the card and ends up in sevenb.
    /// </summary>
    public static int seven { get => H.Spots[20]; set => H.Spots[20] = value; }
    public static int eighttok { get => H.Spots[21]; set => H.Spots[21] = value; }
    public static int andar { get => H.Spots[22]; set => H.Spots[22] = value; }
    public static int bahar { get => H.Spots[23]; set => H.Spots[23] = value; }
}

/// <summary>The older Andar Bahar's in-round copy: the bets of a round still running, across a pause and reload.</summary>
public static class Andarwithin
{
    /// <summary>
    /// A different holder from the one AndarBaharlast uses; andarsave writes only through
    /// AndarBaharlast, so a running round's copy has to be filled through the members here.
    /// </summary>
    private static LegacyHolders.AndarHolder H => LegacyHolders.Current.AndarWithin;

    public static string? deviceid { get => H.Owner; set => H.Owner = value; }
    /// <summary>
    /// Offered only by this class, not by AndarBaharlast; andarsave does not set it.
    /// </summary>
    public static bool confirmed { get => H.Confirmed; set => H.Confirmed = value; }
    /// <summary>
    /// Backed by WinFloat, not by the Win that AndarBaharlast uses. A float holds every whole
    /// number exactly only up to 16,777,216.
    /// </summary>
    public static float winamount { get => H.WinFloat; set => H.WinFloat = value; }
    public static int[] Spots => H.Spots;

    /// <summary>
    /// Same indexes as AndarBaharlast and Andarbets, so the Spots of either class can be passed to
    /// Andarbets.From without reordering.
    /// </summary>
    public static int A { get => H.Spots[0]; set => H.Spots[0] = value; }
    public static int twob { get => H.Spots[1]; set => H.Spots[1] = value; }
    public static int threeb { get => H.Spots[2]; set => H.Spots[2] = value; }
    public static int fourb { get => H.Spots[3]; set => H.Spots[3] = value; }
    public static int fiveb { get => H.Spots[4]; set => H.Spots[4] = value; }
    public static int sixb { get => H.Spots[5]; set => H.Spots[5] = value; }
    public static int sevenb { get => H.Spots[6]; set => H.Spots[6] = value; }
    public static int eightb { get => H.Spots[7]; set => H.Spots[7] = value; }
    public static int nineb { get => H.Spots[8]; set => H.Spots[8] = value; }
    public static int tenb { get => H.Spots[9]; set => H.Spots[9] = value; }
    public static int jb { get => H.Spots[10]; set => H.Spots[10] = value; }
    public static int qb { get => H.Spots[11]; set => H.Spots[11] = value; }
    public static int kb { get => H.Spots[12]; set => H.Spots[12] = value; }
    public static int heartb { get => H.Spots[13]; set => H.Spots[13] = value; }
    public static int diamondb { get => H.Spots[14]; set => H.Spots[14] = value; }
    public static int spadeb { get => H.Spots[15]; set => H.Spots[15] = value; }
    public static int cloverb { get => H.Spots[16]; set => H.Spots[16] = value; }
    public static int redb { get => H.Spots[17]; set => H.Spots[17] = value; }
    public static int blackb { get => H.Spots[18]; set => H.Spots[18] = value; }
    public static int atosix { get => H.Spots[19]; set => H.Spots[19] = value; }
    public static int seven { get => H.Spots[20]; set => H.Spots[20] = value; }
    public static int eighttok { get => H.Spots[21]; set => H.Spots[21] = value; }
    public static int andar { get => H.Spots[22]; set => H.Spots[22] = value; }
    public static int bahar { get => H.Spots[23]; set => H.Spots[23] = value; }
}

public static partial class readfrombinary
{
    /// <summary>Copies a round into <see cref="AndarBaharlast"/> (the arguments in the record constructor's order).</summary>
    public static void andarsave(string? phone, int value, int A, int two, int three, int four, int five, int six, int seven, int eight, int nine, int ten, int jack, int queen, int king, int dianmond, int spade, int clover, int heart, int red, int black, int atosix, int sevenonly, int eighttok, int andar, int bahar)
    {
        // Fetched once and written in place. All 24 entries are overwritten below, so no amount of
        // an earlier round survives and a spot without a bet must be passed as 0.
        var h = AndarBaharlast.Spots;
        // Despite its name, phone becomes the holder's owner, and null is stored as given.
        AndarBaharlast.deviceid = phone;
        AndarBaharlast.winamount = value;
        h[0] = A;
        h[1] = two;
        h[2] = three;
        h[3] = four;
        h[4] = five;
        h[5] = six;
        // The card 7 goes to index 6; the Seven spot arrives later as sevenonly.
        h[6] = seven;
        h[7] = eight;
        h[8] = nine;
        h[9] = ten;
        h[10] = jack;
        h[11] = queen;
        h[12] = king;
        // The suit arguments come as diamond, spade, clover, heart, but heart is stored first.
        // With 10, 20, 30, 40 passed in that order, indexes 13 to 16 hold 40, 10, 20, 30. Callers
        // using positional arguments must keep to the parameter order, not the array's.
        h[14] = dianmond;
        h[15] = spade;
        h[16] = clover;
        h[13] = heart;
        h[17] = red;
        h[18] = black;
        h[19] = atosix;
        // Index 20, between the A-6 spot at 19 and the 8-K spot at 21.
        h[20] = sevenonly;
        h[21] = eighttok;
        h[22] = andar;
        h[23] = bahar;
    }
}
