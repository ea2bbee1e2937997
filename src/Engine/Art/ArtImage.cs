
/*
 * Rasterises vector shapes, masks and other images into a float pixel buffer on the CPU, and blurs
 * masks for soft shadows. Shape painting runs from a signed distance to a coverage value and then
 * into Blend, while the image-drawing methods do their own source-over arithmetic on pixels that
 * are already premultiplied. Shadow and Glow render a shape into a separate coverage mask, blur it
 * with Blur.Gaussianish and send the result back through FillMask. The buffer and Clip are the
 * shared state, and the drawing loops index the buffer straight from the clipped rectangle.
 * ToRgba8 comes last, turning the floats into straight-alpha bytes.
 */
namespace Tarvel.Engine.Art;

public enum BlendMode
{
    /// <summary>Source over destination.</summary>
    Normal,
    /// <summary>Adds light (highlights, glints).</summary>
    Add,
    /// <summary>Removes destination alpha under the shape.</summary>
    Erase,
}

/// <summary>
/// A CPU RGBA image to paint art into: premultiplied float pixels, rows top to bottom, origin top-left.
/// All drawing honours <see cref="Clip"/>.
/// </summary>
public sealed class ArtImage
{
    /// <summary>
    /// Four floats per pixel in R, G, B, A order, so pixel (x, y) starts at (y * Width + x) * 4.
    /// Colour is stored multiplied by alpha, and each writer has to keep it that way.
    /// </summary>
    private readonly float[] px;

    public ArtImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Image size must be positive.");
        Width = width; Height = height;
        px = new float[width * height * 4];
        // A new image is fully transparent, since the array starts at zero, and its clip covers
        // all of it.
        Clip = new PixelRect(0, 0, width, height);
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Drawing loops trust this rectangle and do no further bounds check, so a value set here must
    /// lie inside the image.
    /// </summary>
    public PixelRect Clip { get; set; }

    /// <summary>Runs <paramref name="draw"/> with the clip narrowed to <paramref name="rect"/>.</summary>
    public void WithClip(PixelRect rect, Action draw)
    {
        // Intersecting with the current clip means nested calls can only narrow the area. The
        // finally block restores the outer clip even when the callback throws.
        var saved = Clip;
        Clip = PixelRect.Intersect(saved, rect);
        try { draw(); } finally { Clip = saved; }
    }

    /// <summary>
    /// Widens to the whole image even inside a WithClip callback; the outer clip returns when that
    /// callback ends.
    /// </summary>
    public void ResetClip() => Clip = new PixelRect(0, 0, Width, Height);

    public Rgba GetPixel(int x, int y)
    {
        // The cast turns a negative coordinate into a huge unsigned number, so one comparison
        // rejects both sides of the range.
        if ((uint)x >= Width || (uint)y >= Height) return Rgba.Transparent;
        var i = (y * Width + x) * 4;
        var a = px[i + 3];
        // Divides the alpha back out to give a straight colour. Nearly clear pixels return
        // Transparent, because dividing by such a small alpha would blow up noise.
        return a <= 1e-6f ? Rgba.Transparent : new Rgba(px[i] / a, px[i + 1] / a, px[i + 2] / a, a);
    }

    public void Clear(Rgba c)
    {
        // Overwrites the whole buffer, ignoring Clip, and replaces pixels rather than blending
        // over them.
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = c.R * c.A; px[i + 1] = c.G * c.A; px[i + 2] = c.B * c.A; px[i + 3] = c.A;
        }
    }

    /// <summary>Blends one premultiplied sample at a coverage.</summary>
    private void Blend(int i, Rgba c, float cov, BlendMode mode)
    {
        // The incoming colour is straight, not premultiplied: each channel is multiplied by this
        // combined alpha below. Samples from Bilinear are already premultiplied and must not be
        // passed here.
        var a = c.A * cov;
        if (a <= 0) return;
        switch (mode)
        {
            case BlendMode.Normal:
                var k = 1 - a;
                px[i] = c.R * a + px[i] * k;
                px[i + 1] = c.G * a + px[i + 1] * k;
                px[i + 2] = c.B * a + px[i + 2] * k;
                px[i + 3] = a + px[i + 3] * k;
                break;
            case BlendMode.Add:
                px[i] = MathF.Min(1, px[i] + c.R * a);
                px[i + 1] = MathF.Min(1, px[i + 1] + c.G * a);
                px[i + 2] = MathF.Min(1, px[i + 2] + c.B * a);
                // Alpha rises by only a quarter of the added light, so a glint barely thickens
                // what is beneath it.
                px[i + 3] = MathF.Min(1, px[i + 3] + a * 0.25f);
                // Keep premultiplied colour within alpha.
                var m = MathF.Max(px[i], MathF.Max(px[i + 1], px[i + 2]));
                // On a clear pixel, white at 0.4 gives colour 0.4 but alpha 0.1; alpha is then
                // raised to 0.4 so that dividing it out cannot exceed 1.
                if (m > px[i + 3]) px[i + 3] = m;
                break;
            case BlendMode.Erase:
                // Only the paint's alpha matters here. Scaling all four channels by the same
                // factor keeps the pixel premultiplied.
                var keep = 1 - cov * c.A;
                px[i] *= keep; px[i + 1] *= keep; px[i + 2] *= keep; px[i + 3] *= keep;
                break;
        }
    }

    /// <summary>
    /// The extra pixel around the bounds leaves room for the half-covered edge that lies just
    /// outside the shape.
    /// </summary>
    private PixelRect Area((float X0, float Y0, float X1, float Y1) b, float grow = 1) =>
        PixelRect.Intersect(Clip, PixelRect.Around(b.X0 - grow, b.Y0 - grow, b.X1 + grow, b.Y1 + grow));

    /// <summary>Fills a shape, anti-aliased.</summary>
    public void Fill(Shape shape, Paint paint, BlendMode mode = BlendMode.Normal, float opacity = 1f)
    {
        var r = Area(shape.Bounds);
        if (r.IsEmpty) return;
        // A solid paint has one colour everywhere, so it is sampled once instead of at each pixel.
        var solid = paint.IsSolid ? paint.At(0, 0) : default;
        for (var y = r.Y; y < r.Bottom; y++)
        {
            var row = y * Width;
            for (var x = r.X; x < r.Right; x++)
            {
                // Distances are measured at the pixel centre, hence the half-pixel shift.
                float sx = x + 0.5f, sy = y + 0.5f;
                var d = shape.Distance(sx, sy);
                if (d >= 0.5f)
                {
                    // Distances never overstate the gap, so the pixels this far along are outside too.
                    if (d > 2.5f) x += (int)((d - 1.5f) * 0.9f);
                    continue;
                }
                // Turns distance into a one-pixel ramp: 0.5 outside gives 0, on the edge gives
                // 0.5, and 0.5 or more inside gives 1.
                var cov = MathF.Min(0.5f - d, 1) * opacity;
                Blend((row + x) * 4, paint.IsSolid ? solid : paint.At(sx, sy), cov, mode);
            }
        }
    }

    /// <summary>
    /// The outline becomes a shape of its own, so strokes get their clipping, edge smoothing and
    /// blending from Fill.
    /// </summary>
    public void Stroke(Shape shape, float thickness, Paint paint, BlendMode mode = BlendMode.Normal, float opacity = 1f) =>
        Fill(shape.Outline(thickness), paint, mode, opacity);

    /// <summary>Paints through an alpha mask placed with its top-left at (x, y).</summary>
    public void FillMask(float[] mask, int maskW, int maskH, int x, int y, Paint paint, BlendMode mode = BlendMode.Normal, float opacity = 1f)
    {
        // The position may be negative or run past the image. With x = -3 the loop starts at image
        // column 0, which reads mask column 3.
        var r = PixelRect.Intersect(Clip, new PixelRect(x, y, maskW, maskH));
        var solid = paint.IsSolid ? paint.At(0, 0) : default;
        for (var yy = r.Y; yy < r.Bottom; yy++)
            for (var xx = r.X; xx < r.Right; xx++)
            {
                var cov = mask[(yy - y) * maskW + (xx - x)] * opacity;
                if (cov <= 0) continue;
                Blend((yy * Width + xx) * 4, paint.IsSolid ? solid : paint.At(xx + 0.5f, yy + 0.5f), cov, mode);
            }
    }

    /// <summary>A soft shadow or glow of a shape: its coverage blurred by <paramref name="blur"/> pixels and moved.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, Rgba color, float spread = 0)
    {
        // Three blur passes reach at most about 1.77 * blur + 1.5 pixels, so twice the blur plus 2
        // keeps the soft edge from being cut off by the mask's border.
        var pad = (int)MathF.Ceiling(blur * 2 + MathF.Abs(spread) + 2);
        var b = shape.Bounds;
        var box = PixelRect.Around(b.X0 - pad, b.Y0 - pad, b.X1 + pad, b.Y1 + pad);
        if (box.IsEmpty) return;
        // The mask is not limited to Clip, so parts of the shape outside it still contribute blur
        // to the visible pixels.
        var mask = CoverageMask(spread != 0 ? shape.Offset(spread) : shape, box);
        Blur.Gaussianish(mask, box.Width, box.Height, blur);
        // The offset is rounded to whole pixels, which lets the finished mask be placed without
        // resampling. A dy of 0.8 moves it by 1.
        FillMask(mask, box.Width, box.Height, box.X + (int)MathF.Round(dx), box.Y + (int)MathF.Round(dy), color);
    }

    public void Glow(Shape shape, float blur, Rgba color, float spread = 0, BlendMode mode = BlendMode.Normal)
    {
        // Normal mode is just a shadow without an offset. The other modes repeat the same steps
        // below because Shadow has no mode parameter.
        if (mode == BlendMode.Normal) { Shadow(shape, 0, 0, blur, color, spread); return; }
        var pad = (int)MathF.Ceiling(blur * 2 + MathF.Abs(spread) + 2);
        var b = shape.Bounds;
        var box = PixelRect.Around(b.X0 - pad, b.Y0 - pad, b.X1 + pad, b.Y1 + pad);
        var mask = CoverageMask(spread != 0 ? shape.Offset(spread) : shape, box);
        Blur.Gaussianish(mask, box.Width, box.Height, blur);
        FillMask(mask, box.Width, box.Height, box.X, box.Y, color, mode);
    }

    private static float[] CoverageMask(Shape s, PixelRect box)
    {
        var mask = new float[box.Width * box.Height];
        for (var y = 0; y < box.Height; y++)
            for (var x = 0; x < box.Width; x++)
            {
                // Mask cells are local to the box, so its corner is added back before measuring.
                // Skipped cells keep their initial zero, meaning no coverage.
                var d = s.Distance(box.X + x + 0.5f, box.Y + y + 0.5f);
                if (d >= 0.5f)
                {
                    if (d > 2.5f) x += (int)((d - 1.5f) * 0.9f);
                    continue;
                }
                mask[y * box.Width + x] = MathF.Min(0.5f - d, 1);
            }
        return mask;
    }

    /// <summary>Draws another image with its top-left at (x, y), source over.</summary>
    public void Draw(ArtImage src, int x, int y, float opacity = 1f)
    {
        var r = PixelRect.Intersect(Clip, new PixelRect(x, y, src.Width, src.Height));
        for (var yy = r.Y; yy < r.Bottom; yy++)
            for (var xx = r.X; xx < r.Right; xx++)
            {
                var si = ((yy - y) * src.Width + (xx - x)) * 4;
                var di = (yy * Width + xx) * 4;
                // Source colour already contains its alpha, so below it is scaled by opacity
                // alone; multiplying by alpha again would darken soft edges.
                var a = src.px[si + 3] * opacity;
                if (a <= 0) continue;
                var k = 1 - a;
                px[di] = src.px[si] * opacity + px[di] * k;
                px[di + 1] = src.px[si + 1] * opacity + px[di + 1] * k;
                px[di + 2] = src.px[si + 2] * opacity + px[di + 2] * k;
                px[di + 3] = a + px[di + 3] * k;
            }
    }

    /// <summary>Draws another image scaled into a destination box (bilinear).</summary>
    public void DrawScaled(ArtImage src, float x, float y, float w, float h)
    {
        var r = PixelRect.Intersect(Clip, PixelRect.Around(x, y, x + w, y + h));
        for (var yy = r.Y; yy < r.Bottom; yy++)
            for (var xx = r.X; xx < r.Right; xx++)
            {
                // Maps the pixel centre into the source, then subtracts half because texel centres
                // sit at half positions. Drawing 4 texels across 8 pixels from x = 0, the first
                // pixel gives 0.5 / 8 * 4 - 0.5 = -0.25.
                var u = (xx + 0.5f - x) / w * src.Width - 0.5f;
                var v = (yy + 0.5f - y) / h * src.Height - 0.5f;
                if (u < -0.5f || v < -0.5f || u > src.Width - 0.5f || v > src.Height - 0.5f) continue;
                var s = src.SamplePremul(u, v);
                var di = (yy * Width + xx) * 4;
                var k = 1 - s.A;
                px[di] = s.R + px[di] * k; px[di + 1] = s.G + px[di + 1] * k;
                px[di + 2] = s.B + px[di + 2] * k; px[di + 3] = s.A + px[di + 3] * k;
            }
    }

    /// <summary>Draws another image scaled to w × h, turned by <paramref name="rotationDeg"/> (clockwise) about its centre (cx, cy).</summary>
    public void DrawRotated(ArtImage src, float cx, float cy, float w, float h, float rotationDeg, float opacity = 1f)
    {
        var a = rotationDeg * MathF.PI / 180;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        // Half the size of the upright box that encloses the turned image, plus a pixel for the
        // soft edge. A 10 by 4 image at 90 degrees gives about 3 across and 6 down.
        float ex = (MathF.Abs(w * cos) + MathF.Abs(h * sin)) / 2 + 1, ey = (MathF.Abs(w * sin) + MathF.Abs(h * cos)) / 2 + 1;
        var r = PixelRect.Intersect(Clip, PixelRect.Around(cx - ex, cy - ey, cx + ex, cy + ey));
        for (var yy = r.Y; yy < r.Bottom; yy++)
            for (var xx = r.X; xx < r.Right; xx++)
            {
                float px0 = xx + 0.5f - cx, py0 = yy + 0.5f - cy;
                // Applies the inverse rotation, going from destination to source, so each
                // destination pixel is visited once and no holes appear.
                float lx = px0 * cos + py0 * sin, ly = -px0 * sin + py0 * cos;
                var u = (lx / w + 0.5f) * src.Width - 0.5f;
                var v = (ly / h + 0.5f) * src.Height - 0.5f;
                // Allows a band of up to one texel around the source, where samples blend towards
                // clear and smooth the turned edge.
                if (u < -1 || v < -1 || u > src.Width || v > src.Height) continue;
                var s = src.SampleOrClear(u, v);
                var sa = s.A * opacity;
                if (sa <= 0) continue;
                var di = (yy * Width + xx) * 4;
                var k = 1 - sa;
                px[di] = s.R * opacity + px[di] * k; px[di + 1] = s.G * opacity + px[di + 1] * k;
                px[di + 2] = s.B * opacity + px[di + 2] * k; px[di + 3] = sa + px[di + 3] * k;
            }
    }

    /// <summary>Bilinear sample that fades to clear outside the image, so turned edges stay smooth.</summary>
    private Rgba SampleOrClear(float u, float v) => Bilinear(u, v, clampToEdge: false);

    /// <summary>
    /// The returned Rgba carries premultiplied values. Clamping keeps the borders of a scaled image
    /// at full strength instead of fading.
    /// </summary>
    private Rgba SamplePremul(float u, float v) => Bilinear(u, v, clampToEdge: true);

    // Texels outside the image are either the nearest edge texel or clear.
    private Rgba Bilinear(float u, float v, bool clampToEdge)
    {
        // Floor, unlike a plain cast, rounds negatives down: -0.25 gives texel -1 with fraction
        // 0.75. A cast would give 0 and a negative weight.
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        Rgba P(int x, int y)
        {
            if (clampToEdge) { x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1); }
            else if ((uint)x >= Width || (uint)y >= Height) return Rgba.Transparent;
            var i = (y * Width + x) * 4;
            return new Rgba(px[i], px[i + 1], px[i + 2], px[i + 3]);
        }
        var top = Mix(P(x0, y0), P(x0 + 1, y0), fx);
        var bot = Mix(P(x0, y0 + 1), P(x0 + 1, y0 + 1), fx);
        return Mix(top, bot, fy);
        static Rgba Mix(Rgba a, Rgba b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Straight-alpha RGBA bytes, rows top to bottom (the layout textures upload).</summary>
    public byte[] ToRgba8()
    {
        var o = new byte[Width * Height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            var a = px[i + 3];
            // Almost clear pixels stay as four zero bytes, which also avoids dividing by zero.
            if (a <= 1e-6f) continue;
            var inv = 1 / a;
            o[i] = B(px[i] * inv); o[i + 1] = B(px[i + 1] * inv); o[i + 2] = B(px[i + 2] * inv); o[i + 3] = B(a);
        }
        return o;
        static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    }

    /// <summary>A copy of a region as its own image.</summary>
    public ArtImage Crop(PixelRect r)
    {
        // The region must lie inside this image, as rows are copied without clipping. An empty
        // region throws in the constructor.
        var o = new ArtImage(r.Width, r.Height);
        for (var y = 0; y < r.Height; y++)
            Array.Copy(px, ((r.Y + y) * Width + r.X) * 4, o.px, y * r.Width * 4, r.Width * 4);
        return o;
    }
}

/// <summary>Blurs of float masks.</summary>
public static class Blur
{
    /// <summary>Three box passes each way: close to a Gaussian with sigma near <paramref name="radius"/>/2.</summary>
    public static void Gaussianish(float[] m, int w, int h, float radius)
    {
        // Each pass averages 2r + 1 cells: radius 3 gives r = 2 and a window of 5. A radius of 0.8
        // rounds to 0 and leaves the mask untouched.
        var r = Math.Max(0, (int)MathF.Round(radius / 1.7f));
        if (r == 0) return;
        // One scratch line, long enough for either a row or a column, serves all the passes.
        var tmp = new float[Math.Max(w, h)];
        for (var pass = 0; pass < 3; pass++)
        {
            for (var y = 0; y < h; y++) BoxLine(m, y * w, 1, w, r, tmp);
            for (var x = 0; x < w; x++) BoxLine(m, x, w, h, r, tmp);
        }
    }

    private static void BoxLine(float[] m, int start, int step, int n, int r, float[] tmp)
    {
        var inv = 1f / (2 * r + 1);
        float sum = 0;
        for (var i = -r; i <= r; i++) sum += Get(i);
        for (var i = 0; i < n; i++)
        {
            tmp[i] = sum * inv;
            sum += Get(i + r + 1) - Get(i - r);
        }
        // Results are copied back only now, because the sliding sum still needs the unblurred
        // values behind it.
        for (var i = 0; i < n; i++) m[start + i * step] = tmp[i];
        float Get(int i) => i < 0 || i >= n ? 0 : m[start + i * step];
    }
}
