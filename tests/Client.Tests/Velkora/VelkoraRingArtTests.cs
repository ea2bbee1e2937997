using Tarvel.Games.Velkora.Runtime;

namespace Tarvel.Client.Tests.Velkora;

/// <summary>
/// The inner rings' textures are only as large as their bands and shadows: nothing of the painting is cut off (their
/// edges are clear), and their texels keep the places they would have in a texture of the outer ring's size.
/// </summary>
public class VelkoraRingArtTests
{
    [Theory]
    [InlineData(VelkoraArt.RingMiddle)]
    [InlineData(VelkoraArt.RingInner)]
    public void An_inner_ring_is_painted_whole_on_a_smaller_texture(string path)
    {
        var entry = VelkoraArt.Entries.Single(e => e.Path == path);
        Assert.Equal(entry.Width, entry.Height);
        Assert.InRange(entry.Width, 2, VelkoraArt.RingPixels - 100);
        Assert.Equal(0, (VelkoraArt.RingPixels - entry.Width) % 2);
        var image = entry.Paint();
        Assert.Equal((entry.Width, entry.Height), (image.Width, image.Height));
        var rgba = image.ToRgba8();
        int w = entry.Width, painted = 0;
        for (var y = 0; y < w; y++)
            for (var x = 0; x < w; x++)
            {
                var alpha = rgba[(y * w + x) * 4 + 3];
                if (alpha > 0) painted++;
                if (x < 2 || y < 2 || x >= w - 2 || y >= w - 2)
                    Assert.True(alpha == 0, $"{path}: painted at its edge ({x}, {y})");
            }
        Assert.True(painted > w * w / 4, $"{path}: only {painted} texels painted");
    }
}
