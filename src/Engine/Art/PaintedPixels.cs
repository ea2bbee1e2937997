using System.Collections.Concurrent;

namespace Tarvel.Engine.Art;

/// <summary>
/// Pixels painted once per process and key (art is deterministic, so every engine shares one painting); callers of
/// one key at the same time wait for a single painting. Each art library keeps its own, so keys never meet.
/// </summary>
public sealed class PaintedPixels
{
    private readonly ConcurrentDictionary<string, Lazy<byte[]>> painted = new(StringComparer.Ordinal);

    /// <summary>Straight-alpha RGBA8 pixels under <paramref name="key"/>, from <paramref name="paint"/> the first time.</summary>
    public byte[] Get(string key, Func<byte[]> paint) =>
        painted.GetOrAdd(key, _ => new Lazy<byte[]>(paint, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>As <see cref="Get(string, Func{byte[]})"/>, painting a fresh <paramref name="w"/>×<paramref name="h"/> image.</summary>
    public byte[] Get(string key, int w, int h, Action<ArtImage> paint) => Get(key, () =>
    {
        var img = new ArtImage(w, h);
        paint(img);
        return img.ToRgba8();
    });
}
