using System.Collections.Concurrent;
using System.IO.Compression;

namespace Tarvel.Engine.Art;

/// <summary>
/// Pixels painted once per process and key (art is deterministic, so every engine shares one painting); callers of
/// one key at the same time wait for a single painting. Each art library keeps its own, so keys never meet.
/// A key keeps its pixels deflated; the plain pixels are shared while something holds them and inflated again on
/// the next ask once nothing does, so a scene's art costs its compressed size once the scene has let it go (or its
/// textures have dropped their copy after upload), and is never painted twice. The deflating is done by one worker
/// beside the painting (which often runs on the main thread while a scene loads); until then the key holds its
/// plain pixels.
/// </summary>
public sealed class PaintedPixels
{
    private readonly ConcurrentDictionary<string, Lazy<Stored>> painted = new(StringComparer.Ordinal);
    private static long paintedBytes;

    private static readonly ConcurrentQueue<Stored> toPack = new();
    private static int pending;
    private static int draining;

    /// <summary>Bytes of pixels painted so far by every cache of the process (a window host collects after a
    /// large painting: the painting's own buffers are garbage once its pixels are stored).</summary>
    public static long PaintedBytes => Interlocked.Read(ref paintedBytes);

    /// <summary>Paintings of every cache still waiting to be deflated: their plain pixels stay held until then, so
    /// a collection meant to give a scene's painting memory back waits for none to be pending.</summary>
    public static int PendingPacks => Volatile.Read(ref pending);

    /// <summary>Deflates every pending painting now, on the calling thread too, and returns once none is pending.</summary>
    public static void PackPending()
    {
        while (toPack.TryDequeue(out var stored)) PackOne(stored);
        SpinWait.SpinUntil(() => PendingPacks == 0);
    }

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
            Enqueue(stored);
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

    /// <summary>Bytes this cache holds for its keys whatever is in use (the deflated pixels, or the plain ones of a
    /// painting still waiting to be deflated).</summary>
    public long StoredBytes
    {
        get
        {
            long n = 0;
            foreach (var e in painted.Values)
                if (e.IsValueCreated) n += e.Value.HeldBytes;
            return n;
        }
    }

    private static void Enqueue(Stored stored)
    {
        Interlocked.Increment(ref pending);
        toPack.Enqueue(stored);
        if (Interlocked.CompareExchange(ref draining, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    // One worker at a time: deflating never takes more than one core from the painting beside it.
    private static void Drain()
    {
        while (true)
        {
            while (toPack.TryDequeue(out var stored)) PackOne(stored);
            Volatile.Write(ref draining, 0);
            if (toPack.IsEmpty || Interlocked.CompareExchange(ref draining, 1, 0) != 0) return;
        }
    }

    private static void PackOne(Stored stored)
    {
        try { stored.Pack(); }
        catch (Exception e) { Log.Warn($"[Art] painted pixels kept plain, deflating failed: {e.GetType().Name}: {e.Message}"); }
        finally { Interlocked.Decrement(ref pending); }
    }

    private sealed class Stored
    {
        private readonly int length;
        private readonly WeakReference<byte[]> plain;
        private readonly Lock gate = new();
        private byte[]? compressed;
        // The painting itself, held until it is deflated.
        private byte[]? unpacked;

        public Stored(byte[] pixels)
        {
            length = pixels.Length;
            unpacked = pixels;
            plain = new WeakReference<byte[]>(pixels);
        }

        public long HeldBytes { get { lock (gate) return compressed?.Length ?? length; } }

        public void Pack()
        {
            byte[]? pixels;
            lock (gate) pixels = unpacked;
            if (pixels == null) return;
            var packed = Deflate(pixels);
            lock (gate)
            {
                compressed = packed;
                unpacked = null;
            }
        }

        public byte[] Plain()
        {
            lock (gate)
            {
                if (plain.TryGetTarget(out var live)) return live;
                // Not deflated yet means still held, so alive: here it is deflated.
                var pixels = Inflate(compressed!, length);
                plain.SetTarget(pixels);
                return pixels;
            }
        }

        private static byte[] Deflate(byte[] pixels)
        {
            using var buffer = new MemoryStream(pixels.Length / 4);
            // The default level: about 40% smaller than the fastest on this art and quicker to inflate, for about
            // three times the fastest level's time (off the painting's thread).
            using (var z = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true)) z.Write(pixels);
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
