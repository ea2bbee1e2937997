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

    /// <summary>Chip values of the tables, in chip-index order, and their labels.</summary>
    public static readonly int[] ChipValues = [10, 25, 50, 100, 500, 1000, 5000, 10000];

    public static string ChipLabel(int value) => value >= 1000 && value % 1000 == 0
        ? (value / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture) + "K"
        : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
