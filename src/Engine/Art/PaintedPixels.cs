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
/// plain pixels. With a spill file (<see cref="SpillTo"/>) the deflated pixels leave the process's memory too: they
/// are written to a temporary file and read back at the next ask, so a table visited once costs the app nothing
/// once it is left, and is still not painted again.
/// </summary>
public sealed class PaintedPixels
{
    private readonly ConcurrentDictionary<string, Lazy<Stored>> painted = new(StringComparer.Ordinal);
    private readonly SpillFile? spill;
    private static long paintedBytes, inflatedBytes;
    private static volatile string? spillDirectory;
    private static SpillFile? sharedSpill;
    private static readonly Lock spillGate = new();

    /// <summary>A cache that spills as the process does (<see cref="SpillTo"/>).</summary>
    public PaintedPixels() { }

    /// <summary>A cache with a spill file of its own in <paramref name="spillDirectory"/> (tests).</summary>
    internal PaintedPixels(string spillDirectory) => spill = new SpillFile(spillDirectory);

    /// <summary>From now on every cache writes the pixels it deflates to one temporary file in
    /// <paramref name="directory"/> (made at the first write and removed from the directory at once, so it goes with
    /// the process however that ends) instead of keeping them in memory. A file that cannot be written leaves them
    /// in memory, as without one.</summary>
    public static void SpillTo(string directory) => spillDirectory = directory;

    private SpillFile? Spill
    {
        get
        {
            if (spill != null) return spill;
            if (spillDirectory is not { } dir) return null;
            lock (spillGate) return sharedSpill ??= new SpillFile(dir);
        }
    }

    private static readonly ConcurrentQueue<Stored> toPack = new();
    private static int pending;
    private static int draining;

    /// <summary>Bytes of pixels painted so far by every cache of the process (a window host collects after a
    /// large painting: the painting's own buffers are garbage once its pixels are stored).</summary>
    public static long PaintedBytes => Interlocked.Read(ref paintedBytes);

    /// <summary>Bytes of plain pixels inflated again so far (for uploads after a scene came back): garbage once the
    /// textures have their copies in the driver, in the large-object heap for the big ones.</summary>
    public static long InflatedBytes => Interlocked.Read(ref inflatedBytes);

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
            var stored = new Stored(fresh, this, paint);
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

    /// <summary>Bytes this cache holds in memory for its keys whatever is in use (the deflated pixels not spilled, or
    /// the plain ones of a painting still waiting to be deflated).</summary>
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

    // The painter is kept to paint again should the spill file fail (painters make fresh pixels, they hold none).
    private sealed class Stored(byte[] pixels, PaintedPixels owner, Func<byte[]> paint)
    {
        private readonly int length = pixels.Length;
        private readonly WeakReference<byte[]> plain = new(pixels);
        private readonly Lock gate = new();
        private byte[]? compressed;
        // The painting itself, held until it is deflated.
        private byte[]? unpacked = pixels;
        // Where the deflated pixels lie in the spill file, once written there.
        private SpillFile? spilledTo;
        private long spillOffset;
        private int spillLength;

        public long HeldBytes
        {
            get
            {
                lock (gate) return compressed?.Length ?? (spilledTo != null ? 0 : length);
            }
        }

        public void Pack()
        {
            byte[]? pixels;
            lock (gate) pixels = unpacked;
            if (pixels == null) return;
            var packed = Deflate(pixels);
            var file = owner.Spill;
            long offset = -1;
            if (file != null && !file.TryAppend(packed, out offset)) offset = -1;
            lock (gate)
            {
                if (offset >= 0)
                {
                    spilledTo = file;
                    spillOffset = offset;
                    spillLength = packed.Length;
                }
                else compressed = packed;
                unpacked = null;
            }
        }

        public byte[] Plain()
        {
            lock (gate)
            {
                if (plain.TryGetTarget(out var live)) return live;
                // Not deflated yet means still held, so alive: here it is deflated, in memory or in the spill file.
                var pixels = compressed != null ? Inflate(compressed, compressed.Length, length) : Unspill();
                plain.SetTarget(pixels);
                return pixels;
            }
        }

        private byte[] Unspill()
        {
            try
            {
                // Inflated straight from the file: no buffer of the compressed size (the large ones would be left in
                // the large-object heap for the next full collection).
                var pixels = GC.AllocateUninitializedArray<byte>(length);
                using var z = new DeflateStream(spilledTo!.Reader(spillOffset, spillLength), CompressionMode.Decompress);
                z.ReadExactly(pixels);
                Interlocked.Add(ref inflatedBytes, length);
                return pixels;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or InvalidDataException)
            {
                Log.Warn($"[Art] a spilled painting could not be read ({e.Message}); painting it again");
            }
            // The file failed us: the painting is deterministic, so paint it again (and keep it in memory from now on).
            var again = paint();
            compressed = Deflate(again);
            spilledTo = null;
            return again;
        }

        private static byte[] Deflate(byte[] pixels)
        {
            using var buffer = new MemoryStream(pixels.Length / 4);
            // The default level: about 40% smaller than the fastest on this art and quicker to inflate, for about
            // three times the fastest level's time (off the painting's thread).
            using (var z = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true)) z.Write(pixels);
            return buffer.ToArray();
        }

        private static byte[] Inflate(byte[] compressed, int count, int length)
        {
            var pixels = GC.AllocateUninitializedArray<byte>(length);
            using var z = new DeflateStream(new MemoryStream(compressed, 0, count), CompressionMode.Decompress);
            z.ReadExactly(pixels);
            Interlocked.Add(ref inflatedBytes, length);
            return pixels;
        }
    }

    /// <summary>One temporary file that deflated paintings are appended to and read back from at their offsets. It is
    /// unlinked as soon as it is open (on Windows, deleted when closed), so nothing is left behind.</summary>
    private sealed class SpillFile(string directory)
    {
        private readonly Lock gate = new();
        private Microsoft.Win32.SafeHandles.SafeFileHandle? handle;
        private long end;
        private bool failed;

        public bool TryAppend(ReadOnlySpan<byte> data, out long offset)
        {
            offset = -1;
            lock (gate)
            {
                if (failed) return false;
                try
                {
                    handle ??= Open();
                    RandomAccess.Write(handle, data, end);
                    offset = end;
                    end += data.Length;
                    return true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    // Once, then memory as without a file.
                    failed = true;
                    Log.Warn($"[Art] painted pixels kept in memory: the spill file in {directory} failed: {e.Message}");
                    return false;
                }
            }
        }

        /// <summary>The bytes written at <paramref name="offset"/>, read in place (positional reads: several at once are fine).</summary>
        public Stream Reader(long offset, int count) => new Slice(handle!, offset, count);

        private sealed class Slice(Microsoft.Win32.SafeHandles.SafeFileHandle file, long start, int count) : Stream
        {
            private int read;

            public override int Read(Span<byte> buffer)
            {
                var want = Math.Min(buffer.Length, count - read);
                if (want <= 0) return 0;
                var n = RandomAccess.Read(file, buffer[..want], start + read);
                if (n <= 0) throw new IOException("the spill file ended early");
                read += n;
                return n;
            }

            public override int Read(byte[] buffer, int offset, int length) => Read(buffer.AsSpan(offset, length));
            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => count;
            public override long Position { get => read; set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int length) => throw new NotSupportedException();
        }

        private Microsoft.Win32.SafeHandles.SafeFileHandle Open()
        {
            Directory.CreateDirectory(directory);
            var path = Path.Combine(directory, $"tarvel-art-{Environment.ProcessId}-{Guid.NewGuid():N}.spill");
            var options = OperatingSystem.IsWindows() ? FileOptions.DeleteOnClose : FileOptions.None;
            var h = File.OpenHandle(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, options);
            // The open handle keeps the data; no name is left to clean up, whatever ends the process.
            if (!OperatingSystem.IsWindows()) File.Delete(path);
            return h;
        }
    }
}
