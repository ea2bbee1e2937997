using System.Collections.Concurrent;
using System.IO.Compression;

namespace Tarvel.Engine.Art;

/// <summary>
/// Pixels painted once per process and key (art is deterministic, so every engine shares one painting); callers of
/// one key at the same time wait for a single painting. Each art library keeps its own, so keys never meet.
/// A key keeps its pixels deflated (fastest level); the plain pixels are shared while something holds them and
/// inflated again on the next ask once nothing does, so a scene's art costs its compressed size once the scene
/// has let it go (or its textures have dropped their copy after upload), and is never painted twice.
/// </summary>
public sealed class PaintedPixels
{
    private readonly ConcurrentDictionary<string, Lazy<Stored>> painted = new(StringComparer.Ordinal);
    private static long paintedBytes;

    /// <summary>Bytes of pixels painted so far by every cache of the process (a window host collects after a
    /// large painting: the painting's own buffers are garbage once its pixels are stored).</summary>
    public static long PaintedBytes => Interlocked.Read(ref paintedBytes);

    /// <summary>Straight-alpha RGBA8 pixels under <paramref name="key"/>, from <paramref name="paint"/> the first time.
    /// Callers must not change them (they are shared): a texture copies before it changes.</summary>
    public byte[] Get(string key, Func<byte[]> paint)
    {
        byte[]? fresh = null;
        var stored = painted.GetOrAdd(key, _ => new Lazy<Stored>(() =>
        {
            fresh = paint();
            var stored = new Stored(fresh);
            Interlocked.Add(ref paintedBytes, fresh.Length);
            return stored;
        }, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
        return fresh ?? stored.Plain();
    }

    /// <summary>As <see cref="Get(string, Func{byte[]})"/>, painting a fresh <paramref name="w"/>×<paramref name="h"/> image.</summary>
    public byte[] Get(string key, int w, int h, Action<ArtImage> paint) => Get(key, () =>
    {
        var img = new ArtImage(w, h);
        paint(img);
        return img.ToRgba8();
    });

    /// <summary>Bytes this cache holds for its keys whatever is in use (the deflated pixels).</summary>
    public long StoredBytes
    {
        get
        {
            long n = 0;
            foreach (var e in painted.Values)
                if (e.IsValueCreated) n += e.Value.CompressedLength;
            return n;
        }
    }

    private sealed class Stored
    {
        private readonly byte[] compressed;
        private readonly int length;
        private readonly WeakReference<byte[]> plain;
        private readonly Lock gate = new();

        public Stored(byte[] pixels)
        {
            length = pixels.Length;
            compressed = Deflate(pixels);
            plain = new WeakReference<byte[]>(pixels);
        }

        public int CompressedLength => compressed.Length;

        public byte[] Plain()
        {
            lock (gate)
            {
                if (plain.TryGetTarget(out var live)) return live;
                var pixels = Inflate(compressed, length);
                plain.SetTarget(pixels);
                return pixels;
            }
        }

        private static byte[] Deflate(byte[] pixels)
        {
            using var buffer = new MemoryStream(pixels.Length / 4);
            using (var z = new DeflateStream(buffer, CompressionLevel.Fastest, leaveOpen: true)) z.Write(pixels);
            return buffer.ToArray();
        }

        private static byte[] Inflate(byte[] compressed, int length)
        {
            var pixels = GC.AllocateUninitializedArray<byte>(length);
            using var z = new DeflateStream(new MemoryStream(compressed), CompressionMode.Decompress);
            z.ReadExactly(pixels);
            return pixels;
        }
    }
}
