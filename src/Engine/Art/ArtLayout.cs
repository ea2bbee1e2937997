namespace Tarvel.Engine.Art;

/// <summary>A rectangle in texture pixels measured from the texture's bottom-left corner, with a normalised pivot.</summary>
public readonly record struct SheetRect(float X, float Y, float Width, float Height, float PivotX = 0.5f, float PivotY = 0.5f)
{
    /// <summary>The same rectangle with its origin at the top-left (image rows top to bottom).</summary>
    public (float X, float Y, float Width, float Height) TopLeft(int textureHeight) => (X, textureHeight - Y - Height, Width, Height);
}

/// <summary>
/// Sizes and cell geometry of the generated sheets. The table code cuts sprites from these textures with
/// bottom-left rectangles, so every cell here must stay inside its texture.
/// </summary>
public static class ArtLayout
{
    /// <summary>Suit of a card id (id div 13), in the order the table's card ids use.</summary>
    public static readonly Suit[] SuitOrder = [Suit.Hearts, Suit.Spades, Suit.Clubs, Suit.Diamonds];

    public static Suit SuitOfCard(int id) => SuitOrder[id / 13];
    public static int RankOfCard(int id) => id % 13;
    public static string RankLabel(int rank) => rank switch { 0 => "A", 10 => "J", 11 => "Q", 12 => "K", _ => (rank + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) };

    /// <summary>Atlas column of a card: two .. king, then the ace last.</summary>
    public static int CardColumn(int id) { var r = RankOfCard(id); return r == 0 ? 12 : r - 1; }

    /// <summary>Atlas row of a card counted from the bottom: suit 0 row 2, suit 1 row 3, suit 2 row 0, suit 3 row 1.</summary>
    public static int CardRow(int id) => (id / 13) switch { 0 => 2, 1 => 3, 2 => 0, _ => 1 };

    public static class CardAtlas
    {
        public const int CellWidth = 93, CellHeight = 141, StrideX = 94, StrideY = 142;
        public const int Width = 13 * StrideX, Height = 4 * StrideY;
        public static SheetRect Cell(int id) => new(CardColumn(id) * StrideX, CardRow(id) * StrideY, CellWidth, CellHeight);
    }

    /// <summary>A single card back, the size of one atlas cell.</summary>
    public static class CardBack
    {
        public const int Width = CardAtlas.CellWidth, Height = CardAtlas.CellHeight;
    }

    /// <summary>Small faces of the history row.</summary>
    public static class History
    {
        public const int CellWidth = 41, CellHeight = 58;
        public const int Width = 13 * CellWidth, Height = 4 * CellHeight + 1;
        public static SheetRect Cell(int id) => new(CellWidth * CardColumn(id), CellHeight * CardRow(id) + 1, CellWidth, CellHeight);
    }

    /// <summary>The strip of eight 3D bet-marker chips.</summary>
    public static class Chips3D
    {
        public const int CellWidth = 45, CellHeight = 32;
        public const int Width = 8 * CellWidth, Height = CellHeight;
        public static SheetRect Cell(int chipIndex) => new(CellWidth * chipIndex, 0, CellWidth, CellHeight);
    }

    /// <summary>The table's flat chips (upper row) over their selection glows (lower row, cut at y = 0).</summary>
    public static class ChipSheet
    {
        public const int Cell = 75;
        public const int Width = 8 * Cell, Height = 2 * Cell;
        public static SheetRect Glow(int chipIndex) => new(Cell * chipIndex, 0, Cell, Cell);
        public static SheetRect Face(int chipIndex) => new(Cell * chipIndex, Cell, Cell, Cell);
    }

    /// <summary>The dealer sheet: the rest frame and six reach frames (1-4 towards Andar, 5-6 across to Bahar).</summary>
    public static class DealerSheet
    {
        public const int Width = 1024, Height = 348;
        public static readonly SheetRect Rest = new(52.5f, 174.5f, 148f, 164f, 0.5f, 0.5f);
        public static readonly SheetRect[] Frames =
        [
            Rest,
            new(271.02676f, 174.02675f, 145.9465f, 163.89713f, 0.7432397f, 0.5032013f),
            new(522.02673f, 174.02675f, 150.9465f, 163.91353f, 0.73187035f, 0.503151f),
            new(773.05133f, 174.02675f, 161.92194f, 163.89713f, 0.69446224f, 0.5032013f),
            new(15.036285f, 5.026751f, 148.93697f, 161.89713f, 0.7483952f, 0.4970641f),
            new(259.0429f, 10.026751f, 234.90073f, 156.89713f, 0.5128f, 0.48103654f),
            new(509.0363f, 11.07612f, 247.9124f, 155.84775f, 0.49801347f, 0.47754222f),
        ];
    }

    /// <summary>A strip of shuffle frames (cards riffling) for the table's shuffle animation, left to right.</summary>
    public static class ShuffleStrip
    {
        public const int FrameCount = 8, FrameWidth = 160, FrameHeight = 120;
        public const int Width = FrameCount * FrameWidth, Height = FrameHeight;
        public static SheetRect Frame(int k) => new(FrameWidth * k, 0, FrameWidth, FrameHeight);
    }

    /// <summary>Chip values of the tables, in chip-index order, and their labels.</summary>
    public static readonly int[] ChipValues = [10, 25, 50, 100, 500, 1000, 5000, 10000];

    public static string ChipLabel(int value) => value >= 1000 && value % 1000 == 0
        ? (value / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture) + "K"
        : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
