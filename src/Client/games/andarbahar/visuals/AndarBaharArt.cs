using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Audio;

namespace Tarvel.Games.AndarBahar.Runtime;

/// <summary>
/// The table's own resource paths, served from the engine's generated art and sounds: the sheets the controller
/// loads by these names, and the per-second timer tick.
/// </summary>
public static class AndarBaharArt
{
    public const string Chips3D = "AndarBahar/3DChips";
    public const string History = "AndarBahar/CardLast5Data";
    public const string TableChips = "AndarBahar/Chips";
    public const string Dealer = "AndarBahar/Dealer";
    public const string CardShoe = "AndarBahar/CardShoe";
    public const string Shuffle = "AndarBahar/Shuffle";
    public const string TimerTick = "AndarBahar/AB_Timer";

    public static readonly IReadOnlyDictionary<string, string> Sources = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [Chips3D] = ArtCatalog.Chips3D,
        [History] = ArtCatalog.History,
        [TableChips] = ArtCatalog.TableChips,
        [Dealer] = ArtCatalog.Dealer,
        [CardShoe] = ArtCatalog.CardShoe,
        [Shuffle] = ArtCatalog.Shuffle,
        [TimerTick] = SoundLibrary.PathOf("Timer"),
    };

    /// <summary>Registers the table's paths on an engine's resources.</summary>
    public static void Install(ResourceRegistry resources)
    {
        foreach (var (path, source) in Sources) resources.Alias(path, source);
    }
}
