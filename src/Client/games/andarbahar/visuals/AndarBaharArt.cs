using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Audio;

namespace Tarvel.Games.AndarBahar.Runtime;

/// <summary>
/// The table's own resources under "AndarBahar/": its sheets (the 3D chips, the history faces, the chip rack, the
/// dealer, the card shoe and the shuffle strip), painted by <see cref="AndarBaharPainters"/> and
/// <see cref="AndarBaharDealerArt"/> into the process's painted-pixel cache, each engine holding its textures only
/// while something uses them; and the per-second timer tick, an alias of the engine's sound.
/// </summary>
public sealed class AndarBaharArt : IResourceProvider
{
    public const string Chips3D = "AndarBahar/3DChips";
    public const string History = "AndarBahar/CardLast5Data";
    public const string TableChips = "AndarBahar/Chips";
    public const string Dealer = "AndarBahar/Dealer";
    public const string CardShoe = "AndarBahar/CardShoe";
    public const string Shuffle = "AndarBahar/Shuffle";
    public const string TimerTick = "AndarBahar/AB_Timer";

    public static readonly IReadOnlyList<ArtEntry> Entries =
    [
        new(Chips3D, AndarBaharSheets.Chips3D.Width, AndarBaharSheets.Chips3D.Height, AndarBaharPainters.Paint3DStrip),
        new(History, AndarBaharSheets.History.Width, AndarBaharSheets.History.Height, AndarBaharPainters.PaintHistory),
        new(TableChips, AndarBaharSheets.ChipSheet.Width, AndarBaharSheets.ChipSheet.Height, AndarBaharPainters.PaintTableSheet),
        new(Dealer, AndarBaharSheets.DealerSheet.Width, AndarBaharSheets.DealerSheet.Height, AndarBaharDealerArt.PaintSheet),
        new(CardShoe, 160, 110, AndarBaharDealerArt.PaintShoe),
        new(Shuffle, AndarBaharSheets.ShuffleStrip.Width, AndarBaharSheets.ShuffleStrip.Height, AndarBaharDealerArt.PaintShuffle),
    ];

    private static readonly Dictionary<string, ArtEntry> ByPath = Entries.ToDictionary(e => e.Path, StringComparer.Ordinal);
    private readonly WeakCache<Texture2D> textures = new();

    private AndarBaharArt(ArtMode mode) => Mode = mode;

    public ArtMode Mode { get; }

    public static ArtEntry? Find(string path) => ByPath.GetValueOrDefault((path ?? "").Replace('\\', '/').Trim('/'));

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, AndarBaharArt> installed = new();

    /// <summary>The table's art on an engine's resources, installed on first use (a headless engine gets sizes only).</summary>
    public static AndarBaharArt For(EngineRuntime engine) => installed.GetValue(engine, e =>
        Install(e.Resources, e.Backend is Tarvel.Engine.Platform.HeadlessBackend ? ArtMode.SizeOnly : ArtMode.Painted));

    /// <summary>Serves the table's paths on a registry.</summary>
    public static AndarBaharArt Install(ResourceRegistry resources, ArtMode mode)
    {
        var art = new AndarBaharArt(mode);
        resources.AddProvider(art);
        resources.Alias(TimerTick, SoundLibrary.PathOf("Timer"));
        return art;
    }

    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        var entry = Find(path);
        if (entry == null) return false;
        return ArtLibrary.Serve(Texture(entry), type, out asset);
    }

    private Texture2D Texture(ArtEntry entry) => textures.GetOrAdd(entry.Path, _ => ArtLibrary.MakeTexture(entry, Mode));
}
