using Tarvel.Games.Velkora.Runtime;

namespace Tarvel.Client.Tests.Velkora;

/// <summary>
/// The table's larger textures are only as large as their paintings: the inner rings are not the outer ring's size
/// with empty corners (and keep their texels where they would sit in one, for the same drawing), the atlas ends past
/// its last rectangle. Nothing of a painting is cut off: its edges are clear.
/// </summary>
public class VelkoraArtSizeTests
{
    [Theory]
    [InlineData(VelkoraArt.RingMiddle, VelkoraArt.RingPixels - 100, 2)]
    [InlineData(VelkoraArt.RingInner, VelkoraArt.RingPixels - 200, 2)]
    [InlineData(VelkoraArt.Atlas, 1000, 2)]
    public void A_texture_holds_its_whole_painting_in_less_room(string path, int largestSide, int clearEdge)
    {
        var entry = VelkoraArt.Entries.Single(e => e.Path == path);
        Assert.InRange(Math.Max(entry.Width, entry.Height), 2, largestSide);
        if (path != VelkoraArt.Atlas)
        {
            Assert.Equal(entry.Width, entry.Height);
            Assert.Equal(0, (VelkoraArt.RingPixels - entry.Width) % 2);
        }
        var image = entry.Paint();
        Assert.Equal((entry.Width, entry.Height), (image.Width, image.Height));
        var rgba = image.ToRgba8();
        int w = entry.Width, h = entry.Height, painted = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var alpha = rgba[(y * w + x) * 4 + 3];
                if (alpha > 0) painted++;
                // The atlas's rectangles are measured from its bottom-left corner: its top and right edges must be clear.
                var edge = path == VelkoraArt.Atlas
                    ? y < clearEdge || x >= w - clearEdge
                    : x < clearEdge || y < clearEdge || x >= w - clearEdge || y >= h - clearEdge;
                if (edge) Assert.True(alpha == 0, $"{path}: painted at its edge ({x}, {y})");
            }
        Assert.True(painted > w * h / 8, $"{path}: only {painted} texels painted");
    }
}
