/*
 * Checks the cache that paints pixels once per key and then keeps them deflated, in memory or
 * spilled to disk, along with the reloadable textures fed from it. The usual path is Get to paint,
 * PackPending to finish the deflating, Collect to free the plain bytes, then Get again to bring
 * them back. Later asks pass a painter that throws, so a second painting fails the test. Painting
 * is seeded, so the expected bytes can be built afresh for comparison.
 */
using System.Runtime.CompilerServices;
using Tarvel.Engine.Art;

namespace Tarvel.Engine.Tests.Art;

public class PaintedPixelsTests
{
    // Noise and flat runs, as painted art has both: deflate must give every byte back either way.
    private static byte[] Painting(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var px = new byte[w * h * 4];
        // Each 4096-byte block is half random and half a single repeated value, the block's
        // number.
        for (var i = 0; i < px.Length; i++) px[i] = i % 4096 < 2048 ? (byte)rng.Next(256) : (byte)(i / 4096);
        return px;
    }

    /// <summary>
    /// Kept out of line so that the array's last strong reference dies with this frame; inlined, it
    /// could survive in the caller and defeat Collect. For the same reason a hash is returned and
    /// not the array.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string FirstAsk(PaintedPixels cache, byte[] expected, ref int paints)
    {
        // A lambda cannot capture a ref parameter, so paintings are counted in a local and added
        // afterwards.
        var count = 0;
        var got = cache.Get("felt", () => { count++; return (byte[])expected.Clone(); });
        paints += count;
        Assert.Equal(expected, got);
        // While the plain array is still alive, a second ask must return that very object and not
        // a copy.
        Assert.Same(got, cache.Get("felt", () => throw new InvalidOperationException("painted twice")));
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(got));
    }

    [Fact]
    public void Pixels_come_back_identical_once_nothing_holds_them_and_are_painted_once()
    {
        var cache = new PaintedPixels();
        var expected = Painting(300, 200, 7);
        var paints = 0;
        FirstAsk(cache, expected, ref paints);
        // Whether the worker has deflated it yet or not, nothing is painted again.
        Collect();
        Assert.Equal(expected, cache.Get("felt", () => throw new InvalidOperationException("painted twice")));

        PaintedPixels.PackPending();
        // Stored bytes must be above zero yet below the plain size of 300 * 200 * 4 = 240000,
        // which shows that they are held deflated.
        Assert.True(cache.StoredBytes is > 0 and < 300 * 200 * 4, $"kept {cache.StoredBytes} bytes");
        // Nothing holds the plain pixels now: the next ask inflates them (no second painting).
        Collect();
        var again = cache.Get("felt", () => throw new InvalidOperationException("painted twice"));
        Assert.Equal(expected, again);
        Assert.Equal(1, paints);
    }

    /// <summary>
    /// Forces a full blocking collection. Generation 2 is needed because arrays of 85,000 bytes or
    /// more live on the large object heap, which is collected only with it.
    /// </summary>
    private static void Collect()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
    }

    [Fact]
    public void The_plain_pixels_are_let_go_once_deflated_and_inflated_on_the_next_ask()
    {
        var cache = new PaintedPixels();
        // Only a weak reference comes back, so from here on nothing in the test keeps the pixels
        // alive.
        var weak = PaintAndLetGo(cache);
        PaintedPixels.PackPending();
        Assert.Equal(0, PaintedPixels.PendingPacks);
        Collect();
        Assert.False(weak.TryGetTarget(out _), "the cache still holds the plain pixels after deflating them");
        Assert.Equal(Painting(128, 128, 9), cache.Get("sheet", () => throw new InvalidOperationException("painted twice")));
    }

    /// <summary>
    /// Not inlined, for the same reason as FirstAsk: the strong reference must end with the call.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<byte[]> PaintAndLetGo(PaintedPixels cache) =>
        new(cache.Get("sheet", () => Painting(128, 128, 9)));

    [Fact]
    public void Spilled_pixels_leave_memory_leave_no_file_behind_and_come_back_identical_without_a_second_painting()
    {
        var dir = Directory.CreateTempSubdirectory("tarvel-spill-test").FullName;
        try
        {
            var cache = new PaintedPixels(dir);
            var paints = 0;
            var weak = PaintAndLetGo(cache, "felt", () => { paints++; return Painting(300, 200, 11); });
            PaintAndLetGo(cache, "chip", () => { paints++; return Painting(64, 64, 12); });
            PaintedPixels.PackPending();
            Collect();
            Assert.False(weak.TryGetTarget(out _), "the plain pixels are still held");
            // StoredBytes counts what is kept in memory, so it drops to 0 once both entries are on
            // disk.
            Assert.Equal(0, cache.StoredBytes);
            // The file is open but has no name: nothing to clean up after the process.
            Assert.Empty(Directory.GetFiles(dir));
            // The two entries differ in size and seed, so one read back from the other's place
            // would not match.
            Assert.Equal(Painting(300, 200, 11), cache.Get("felt", () => throw new InvalidOperationException("painted twice")));
            Assert.Equal(Painting(64, 64, 12), cache.Get("chip", () => throw new InvalidOperationException("painted twice")));
            Assert.Equal(2, paints);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_spill_file_that_cannot_be_made_leaves_the_pixels_deflated_in_memory()
    {
        // A file stands where the directory should be.
        var blocker = Path.GetTempFileName();
        try
        {
            // GetTempFileName creates the file, so the path is taken and no directory can be made
            // there. The cache must then log the failure and keep the deflated bytes in memory.
            var cache = new PaintedPixels(blocker);
            using var logs = Log.Capture();
            PaintAndLetGo(cache, "felt", () => Painting(100, 100, 13));
            PaintedPixels.PackPending();
            Collect();
            Assert.True(cache.StoredBytes is > 0 and < 100 * 100 * 4, $"kept {cache.StoredBytes} bytes");
            Assert.Equal(Painting(100, 100, 13), cache.Get("felt", () => throw new InvalidOperationException("painted twice")));
            Assert.Contains(logs.Messages, m => m.StartsWith("[Art] painted pixels kept in memory", StringComparison.Ordinal));
        }
        finally { File.Delete(blocker); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<byte[]> PaintAndLetGo(PaintedPixels cache, string key, Func<byte[]> paint) => new(cache.Get(key, paint));

    [Fact]
    public void Concurrent_first_asks_share_one_painting()
    {
        var cache = new PaintedPixels();
        var expected = Painting(64, 64, 3);
        var paints = 0;
        var results = new byte[8][];
        Parallel.For(0, results.Length, i => results[i] = cache.Get("chip", () =>
        {
            // The increment is atomic because, if the sharing broke, several threads would paint
            // at once and a plain ++ could lose counts.
            Interlocked.Increment(ref paints);
            return (byte[])expected.Clone();
        }));
        Assert.Equal(1, paints);
        Assert.All(results, r => Assert.Equal(expected, r));
    }

    [Fact]
    public void Reloadable_texture_drops_its_copy_after_upload_reads_it_back_and_keeps_a_changed_one()
    {
        var cache = new PaintedPixels();
        var expected = Painting(16, 8, 5);
        var tex = Texture2D.Reloadable(16, 8, () => cache.Get("panel", () => (byte[])expected.Clone()));
        // Creating the texture loads nothing; the first read of Pixels calls the loader.
        Assert.False(tex.HoldsPixels);
        Assert.Equal(expected, tex.Pixels);

        tex.DropReloadablePixels();
        Assert.False(tex.HoldsPixels);
        // The copy was just dropped, so this read has to load it again. Pixel (3, 2) starts at
        // byte (2 * 16 + 3) * 4 = 140.
        var c = tex.GetPixel(3, 2);
        var i = (2 * 16 + 3) * 4;
        Assert.Equal((expected[i], expected[i + 1], expected[i + 2], expected[i + 3]), (c.R8, c.G8, c.B8, c.A8));

        // A change makes the pixels the texture's own: the cache's stay as painted, and an upload keeps the change.
        tex.SetPixel(0, 0, Color.Red);
        tex.Apply();
        tex.DropReloadablePixels();
        Assert.True(tex.HoldsPixels);
        Assert.Equal(Color.Red.R8, tex.GetPixel(0, 0).R8);
        // If SetPixel had written into the cache's array, the red pixel would show up here.
        Assert.Equal(expected, cache.Get("panel", () => throw new InvalidOperationException("painted twice")));

        // A plain texture keeps its pixels whatever the backend says.
        var plain = new Texture2D(16, 8, (byte[])expected.Clone());
        plain.DropReloadablePixels();
        Assert.True(plain.HoldsPixels);
    }

    [Fact]
    public void Reloadable_texture_refuses_pixels_of_the_wrong_size()
    {
        // A 4 by 4 texture needs 64 bytes, not 10. The size is checked when the pixels are read,
        // not when the texture is made.
        var tex = Texture2D.Reloadable(4, 4, () => new byte[10]);
        Assert.Throws<InvalidOperationException>(() => tex.Pixels);
    }
}
