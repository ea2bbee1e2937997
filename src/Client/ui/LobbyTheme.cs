/*
 * Holds the fixed palette that widgets read directly, so a change here reaches each place that
 * uses the field.
 */
using Tarvel.Engine;

namespace Tarvel.UI;

/// <summary>The lobby's colours.</summary>
public static class LobbyTheme
{
    public static readonly Color Background = Color.FromBytes(18, 8, 30);
    public static readonly Color Header = Color.FromBytes(40, 12, 48);
    public static readonly Color PanelDark = Color.FromBytes(30, 14, 40);
    /// <summary>
    /// The same value as 0xF4C430, the middle gold in LobbyArt, so change both together.
    /// </summary>
    public static readonly Color Gold = Color.FromBytes(244, 196, 48);
    public static readonly Color Red = Color.FromBytes(178, 24, 40);
    public static readonly Color Green = Color.FromBytes(28, 140, 72);
    public static readonly Color TextSoft = Color.FromBytes(236, 226, 210);
}
