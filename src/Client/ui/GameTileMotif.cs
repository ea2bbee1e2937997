namespace Tarvel.UI;

/// <summary>The picture painted on a lobby tile.</summary>
public enum GameTileMotif { Wheel, Cards, Dice, Balls, Plane, Reels, Dragon, Chips, Plain }
