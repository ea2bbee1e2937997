using System.Numerics;

namespace Tarvel.Engine;

/// <summary>Base of loadable assets. Backends may hang their own data (GPU texture, sound) on <see cref="BackendData"/>.</summary>
public abstract class Asset
{
    private static int nextId;
    public int Id { get; } = Interlocked.Increment(ref nextId);
    /// <summary>The id the last asset made got: assets made after a moment have ids above it.</summary>
    public static int LatestId => Volatile.Read(ref nextId);
    public string Name { get; set; } = "";
    /// <summary>Backend-owned companion object (created lazily by the backend, released with <see cref="Release"/>).</summary>
    public object? BackendData { get; set; }
    public bool IsReleased { get; private set; }
    /// <summary>Frees backend data at the backend's next frame.</summary>
    public void Release() { IsReleased = true; }
}

/// <summary>
/// A texture with its size and optional CPU pixels (RGBA8, rows top to bottom). The backend uploads the pixels
/// lazily and again whenever <see cref="Version"/> changes, so art can be painted with no window.
/// A texture may instead name an image file (<see cref="SourcePath"/>) for the backend to load.
/// </summary>
public sealed class Texture2D : Asset
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer must hold width*height*4 bytes.", nameof(rgba));
        Width = width;
        Height = height;
        pixels = rgba;
        AssetCensus.Track(this);
    }

    /// <summary>
    /// A texture over pixels another owner keeps (a cache of painted art): they are not copied, and the first
    /// change through this texture copies them first, so the owner's never change.
    /// </summary>
    public static Texture2D SharingPixels(int width, int height, byte[] rgba) => new(width, height, rgba) { sharedPixels = true };

    /// <summary>
    /// A texture over pixels a cache can give again at any time (painted art): they are shared as with
    /// <see cref="SharingPixels"/>, and the texture lets go of them once the backend has its own copy
    /// (<see cref="DropReloadablePixels"/>), asking <paramref name="pixels"/> again when they are next read.
    /// </summary>
    public static Texture2D Reloadable(int width, int height, Func<byte[]> pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        return new Texture2D(width, height) { reload = pixels, sharedPixels = true };
    }

    private bool sharedPixels;
    private Func<byte[]>? reload;
    private byte[]? pixels;

    /// <summary>A texture whose pixels the backend loads from an image file; size as known to the caller.</summary>
    public static Texture2D FromFile(string path, int width, int height) => new(width, height) { SourcePath = path };

    public int Width { get; }
    public int Height { get; }
    /// <summary>The CPU pixels (a reloadable texture asks its cache for them again after dropping them).</summary>
    public byte[]? Pixels
    {
        get
        {
            if (pixels == null && reload != null)
            {
                var got = reload();
                if (got.Length != Width * Height * 4) throw new InvalidOperationException($"Texture '{Name}': reloaded pixels do not match its size.");
                pixels = got;
            }
            return pixels;
        }
        private set => pixels = value;
    }

    /// <summary>Whether the texture holds its CPU pixels right now (diagnostics and tests).</summary>
    public bool HoldsPixels => pixels != null;

    /// <summary>
    /// Called by the backend once it holds the pixels itself: a reloadable texture nobody changed lets go of its
    /// CPU copy (the cache keeps it compactly and gives it back on the next read). Other textures keep theirs.
    /// </summary>
    public void DropReloadablePixels()
    {
        if (reload != null && sharedPixels) pixels = null;
    }
    public string? SourcePath { get; init; }
    public bool Smooth { get; set; } = true;
    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    public void EnsurePixels() => Pixels ??= new byte[Width * Height * 4];

    public Color GetPixel(int x, int y)
    {
        if (Pixels == null || (uint)x >= Width || (uint)y >= Height) return Color.Clear;
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        EnsurePixels();
        if (sharedPixels)
        {
            Pixels = (byte[])Pixels!.Clone();
            sharedPixels = false;
            reload = null; // its pixels are its own now: nothing else could give them back
        }
        var i = (y * Width + x) * 4;
        Pixels![i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public void Fill(Color c)
    {
        EnsurePixels();
        for (var y = 0; y < Height; y++) for (var x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Marks the CPU pixels as changed.</summary>
    public void Apply() => Version++;

    public static Texture2D Solid(int width, int height, Color c)
    {
        var t = new Texture2D(width, height);
        t.Fill(c);
        t.Apply();
        return t;
    }
}

/// <summary>
/// A rectangle of a texture (pixels, origin top-left) with a pivot (0..1, origin bottom-left; 0.5,0.5 is the centre)
/// and pixels-per-unit, which sets its world size.
/// </summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var clipped = Rect.Intersect(rect, new Rect(0, 0, texture.Width, texture.Height));
        return new Sprite(texture, clipped, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit) { Name = name ?? texture.Name };
    }

    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), null, pixelsPerUnit);

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
    /// <summary>Local bounds (centre relative to the pivot, size in world units).</summary>
    public Bounds Bounds
    {
        get
        {
            var size = WorldSize;
            var center = new Vector2((0.5f - Pivot.X) * size.X, (0.5f - Pivot.Y) * size.Y);
            return new Bounds(new Vector3(center, 0), new Vector3(size, 0));
        }
    }
    /// <summary>UV rectangle (0..1, origin top-left) of this sprite in its texture.</summary>
    public Rect Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}

/// <summary>Sound data: PCM samples in memory (interleaved floats -1..1), 16-bit samples made when a device first
/// asks for them (a generated sound), and/or a file the backend loads.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip() => AssetCensus.Track(this);

    public int Channels { get; init; } = 1;
    public int Frequency { get; init; } = 44100;
    public float[]? Samples { get; init; }
    /// <summary>Interleaved 16-bit samples, made on the first call (shared: callers must not change them). Only a
    /// sound device calls it, so where the silent backend plays they are never made; <see cref="LengthHint"/> gives
    /// the length meanwhile.</summary>
    public Func<short[]>? Pcm16 { get; init; }
    public string? SourcePath { get; init; }
    public float Length => Samples == null || Frequency <= 0 ? LengthHint : Samples.Length / (float)(Channels * Frequency);
    /// <summary>The length in seconds of a clip without float <see cref="Samples"/> (its file, or its 16-bit samples).</summary>
    public float LengthHint { get; init; }
}

/// <summary>A font: a TTF/OTF file for the backend, or the backend's default when <see cref="FilePath"/> is null.</summary>
public sealed class Font : Asset
{
    public Font() => AssetCensus.Track(this);

    public string? FilePath { get; init; }
    /// <summary>Pixel size the backend rasterises at; drawing scales from it.</summary>
    public int BaseSize { get; init; } = 48;
}

/// <summary>A text or binary data asset.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string text) { Text = text; }
    public string Text { get; }
    public byte[] Bytes => System.Text.Encoding.UTF8.GetBytes(Text);
}

/// <summary>
/// Counts the textures, sounds and fonts still alive (reachable and not released): what a scene left behind
/// after it unloaded shows here. Weak references only; counting collects nothing by itself.
/// </summary>
public static class AssetCensus
{
    private static readonly List<WeakReference<Asset>> tracked = new();
    private static readonly Lock gate = new();

    internal static void Track(Asset asset)
    {
        lock (gate)
        {
            // Drop dead entries now and then so the list stays the size of what lives.
            if (tracked.Count >= 4096 && (tracked.Count & 1023) == 0) tracked.RemoveAll(w => !w.TryGetTarget(out _));
            tracked.Add(new WeakReference<Asset>(asset));
        }
    }

    /// <summary>Names of the live assets of type <typeparamref name="T"/> made after the asset with id
    /// <paramref name="afterId"/> (diagnostics).</summary>
    public static List<string> Names<T>(int afterId = 0) where T : Asset
    {
        lock (gate)
        {
            var names = new List<string>();
            foreach (var w in tracked)
                if (w.TryGetTarget(out var a) && a is T && !a.IsReleased && a.Id > afterId) names.Add(a.Name);
            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>Pixel bytes (width × height × 4) of the live textures made after the asset with id <paramref name="afterId"/>:
    /// what a driver would hold for them.</summary>
    public static long TextureBytes(int afterId = 0)
    {
        lock (gate)
        {
            long bytes = 0;
            foreach (var w in tracked)
                if (w.TryGetTarget(out var a) && a is Texture2D t && !t.IsReleased && t.Id > afterId) bytes += (long)t.Width * t.Height * 4;
            return bytes;
        }
    }

    /// <summary>Live assets of type <typeparamref name="T"/> (<see cref="Texture2D"/>, <see cref="AudioClip"/>, <see cref="Font"/>)
    /// made after the asset with id <paramref name="afterId"/> (an earlier test's leftovers, still to be collected, do not count).</summary>
    public static int Count<T>(int afterId = 0) where T : Asset
    {
        lock (gate)
        {
            tracked.RemoveAll(w => !w.TryGetTarget(out _));
            var n = 0;
            foreach (var w in tracked)
                if (w.TryGetTarget(out var a) && a is T && !a.IsReleased && a.Id > afterId) n++;
            return n;
        }
    }
}

/// <summary>
/// Made things by key, held only while something else still uses them: the next ask for a key whose thing
/// is in use gets that same one (no second copy), and a thing nothing uses any more is left to the collector,
/// to be made again when next asked for. Thread-safe.
/// </summary>
public sealed class WeakCache<T> where T : class
{
    private readonly Dictionary<string, WeakReference<T>> entries = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private int addsSincePrune;

    public T GetOrAdd(string key, Func<string, T> make)
    {
        lock (gate)
        {
            if (entries.TryGetValue(key, out var weak) && weak.TryGetTarget(out var live)) return live;
            var made = make(key);
            if (weak != null) weak.SetTarget(made);
            else entries[key] = new WeakReference<T>(made);
            if (++addsSincePrune >= 256) Prune();
            return made;
        }
    }

    /// <summary>Keys whose thing is still alive.</summary>
    public int LiveCount
    {
        get
        {
            lock (gate)
            {
                var n = 0;
                foreach (var w in entries.Values) if (w.TryGetTarget(out _)) n++;
                return n;
            }
        }
    }

    private void Prune()
    {
        addsSincePrune = 0;
        var dead = new List<string>();
        foreach (var (k, w) in entries) if (!w.TryGetTarget(out _)) dead.Add(k);
        foreach (var k in dead) entries.Remove(k);
    }
}
