using System.Collections.Concurrent;

namespace Tarvel.Engine.Art;

public enum ArtMode
{
    /// <summary>Textures carry painted CPU pixels.</summary>
    Painted,
    /// <summary>Textures carry their size only: fast headless runs that never look at pixels.</summary>
    SizeOnly,
}

/// <summary>One generated texture: its resource path, its size and how to paint it.</summary>
public sealed record ArtEntry(string Path, int Width, int Height, Func<ArtImage> Paint);

/// <summary>The generated art set, by resource path.</summary>
public static class ArtCatalog
{
    private static volatile string mark = "";

    /// <summary>The word printed on the felt's emblem and on the card shoe (the product's name; none by default).
    /// Set it before the art is first painted: pixels are painted once per process.</summary>
    public static string Mark
    {
        get => mark;
        set => mark = value ?? "";
    }

    public const string Felt = "Art/Felt";
    public const string CardAtlas = "Art/Cards/Atlas";
    public const string CardBack = "Art/Cards/Back";
    public const string CardGlow = "Art/CardGlow";
    public const string CardShadow = "Art/Cards/Shadow";
    public const string Glow = "Art/Glow";
    public const string TimerRing = "Art/TimerRing";
    public const string TimerFill = "Art/TimerFill";
    public const string Panel = "Art/Panel";
    public const string BetSpot = "Art/BetSpot";
    public const string ChipPrefix = "Art/Chips/";
    public const string ButtonPrefix = "Art/Buttons/";

    public static string Chip(int value) => ChipPrefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Button(string color) => ButtonPrefix + color;

    public static readonly IReadOnlyList<ArtEntry> Entries = Build();

    private static readonly Dictionary<string, ArtEntry> ByPath = Entries.ToDictionary(e => e.Path, StringComparer.Ordinal);

    public static ArtEntry? Find(string path) => ByPath.GetValueOrDefault((path ?? "").Replace('\\', '/').Trim('/'));

    private static List<ArtEntry> Build()
    {
        var list = new List<ArtEntry>
        {
            new(Felt, 1280, 720, () => TableArt.PaintFelt()),
            new(CardAtlas, ArtLayout.CardAtlas.Width, ArtLayout.CardAtlas.Height, CardArt.PaintAtlas),
            new(CardBack, ArtLayout.CardBack.Width, ArtLayout.CardBack.Height, CardArt.PaintBackImage),
            new(CardShadow, ArtLayout.CardAtlas.CellWidth + 20, ArtLayout.CardAtlas.CellHeight + 20, TableArt.PaintCardShadow),
            new(CardGlow, ArtLayout.CardAtlas.CellWidth, ArtLayout.CardAtlas.CellHeight, TableArt.PaintCardGlow),
            new(Glow, 128, 128, () => TableArt.PaintGlow()),
            new(TimerRing, 256, 256, () => TableArt.PaintTimerRing()),
            new(TimerFill, 256, 256, () => TableArt.PaintTimerFill()),
            new(Panel, 256, 160, () => TableArt.PaintPanel()),
            new(BetSpot, 200, 120, () => TableArt.PaintBetSpot()),
        };
        foreach (var v in ArtLayout.ChipValues) list.Add(new(Chip(v), 128, 128, () => ChipArt.PaintChipImage(v)));
        foreach (var (name, color) in TableArt.ButtonColors) list.Add(new(Button(name), 256, 80, () => TableArt.PaintButton(color)));
        return list;
    }
}

/// <summary>
/// Serves the generated art as engine textures (and whole-texture sprites) through the resource registry.
/// Painted pixels are cached for the process: art is deterministic, so every engine shares one painting. Textures
/// are cached by path only while something uses them (the painted pixels are shared, not copied).
/// </summary>
public sealed class ArtLibrary : IResourceProvider
{
    private static readonly PaintedPixels Painted = new();
    // Held while a scene uses them: a scene's textures go with it unless the next one asks for them too.
    private readonly WeakCache<Texture2D> textures = new();

    public ArtLibrary(ArtMode mode = ArtMode.Painted) { Mode = mode; }

    public ArtMode Mode { get; }

    /// <summary>Adds a library as a provider of <paramref name="registry"/> and returns it.</summary>
    public static ArtLibrary Install(ResourceRegistry registry, ArtMode mode = ArtMode.Painted)
    {
        var lib = new ArtLibrary(mode);
        registry.AddProvider(lib);
        return lib;
    }

    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        var entry = ArtCatalog.Find(path);
        if (entry == null) return false;
        if (type.IsAssignableFrom(typeof(Texture2D))) asset = Texture(entry.Path);
        else if (type == typeof(Sprite)) asset = Sprite.FromTexture(Texture(entry.Path)!);
        return asset != null;
    }

    /// <summary>The texture at a catalog path, or null for an unknown path.</summary>
    public Texture2D? Texture(string path)
    {
        var entry = ArtCatalog.Find(path);
        if (entry == null) return null;
        return textures.GetOrAdd(entry.Path, _ => MakeTexture(entry, Mode));
    }

    /// <summary>The texture of an entry: its size only, or painted on first upload (and again after a lost context).
    /// Named after the path's last part unless a name is given.</summary>
    public static Texture2D MakeTexture(ArtEntry entry, ArtMode mode, string? name = null)
    {
        var tex = mode == ArtMode.SizeOnly
            ? new Texture2D(entry.Width, entry.Height)
            : Texture2D.Reloadable(entry.Width, entry.Height, () => Pixels(entry));
        tex.Name = name ?? entry.Path[(entry.Path.LastIndexOf('/') + 1)..];
        tex.Apply();
        return tex;
    }

    /// <summary>A provider's answer for a texture: the texture itself, or a sprite of the whole texture.</summary>
    public static bool Serve(Texture2D texture, Type type, out object? asset)
    {
        asset = null;
        if (type.IsAssignableFrom(typeof(Texture2D))) asset = texture;
        else if (type == typeof(Sprite)) asset = Sprite.FromTexture(texture);
        return asset != null;
    }

    /// <summary>Writes entries to PNG files under <paramref name="directory"/> (names from the paths).</summary>
    public static void DumpAll(IEnumerable<ArtEntry> entries, string directory)
    {
        foreach (var e in entries)
            ArtDump.WritePng(Pixels(e), e.Width, e.Height, Path.Combine(directory, e.Path.Replace('/', '_') + ".png"));
    }

    /// <summary>Straight-alpha RGBA8 pixels of an entry, painted once per process.</summary>
    public static byte[] Pixels(ArtEntry entry) =>
        Painted.Get(entry.Path, () => entry.Paint().ToRgba8());

    /// <summary>Paints every entry not yet painted, in parallel (a loading screen can call it up front).</summary>
    public static void PaintAll() => Parallel.ForEach(ArtCatalog.Entries, e => Pixels(e));

    /// <summary>Writes every entry to PNG files under <paramref name="directory"/> (names from the paths).</summary>
    public static void DumpAll(string directory)
    {
        PaintAll();
        DumpAll(ArtCatalog.Entries, directory);
    }

    /// <summary>Cuts a sprite from a sheet with a bottom-left rectangle, as the table code's tables give them.</summary>
    public static Sprite Cut(Texture2D texture, SheetRect r, float pixelsPerUnit = 100f, string? name = null)
    {
        var (x, y, w, h) = r.TopLeft(texture.Height);
        return Sprite.Create(texture, new Rect(x, y, w, h), new System.Numerics.Vector2(r.PivotX, r.PivotY), pixelsPerUnit, name);
    }
}
