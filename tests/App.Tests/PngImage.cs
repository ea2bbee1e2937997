/*
 * Decodes a PNG file into a flat byte array so that tests can look up colours. Load checks the
 * signature, walks the chunks to gather the header and the compressed data, inflates that data and
 * undoes the row filters from top to bottom. The private constructor then takes the finished
 * array, which Pixel and both Count overloads read. Files of another depth, colour type or
 * interlacing are refused with InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tarvel.App.Tests;

/// <summary>Just enough PNG decoding (8-bit RGB/RGBA, no interlace) to inspect screenshots.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    public int Channels { get; }
    /// <summary>
    /// Rows from top to bottom without padding, Channels bytes per pixel.
    /// </summary>
    readonly byte[] pixels;

    PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width; Height = height; Channels = channels; this.pixels = pixels;
    }

    /// <summary>
    /// Alpha is left out of the result. Callers keep x below Width: x == Width would index the
    /// first pixel of the next row.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var i = (y * Width + x) * Channels;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    /// <summary>How many pixels of the box [x0, x1) × [y0, y1) pass <paramref name="test"/>, reading every
    /// <paramref name="step"/>th pixel of every <paramref name="step"/>th row.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test, int step = 1)
    {
        int n = 0;
        for (int y = y0; y < y1; y += step)
            for (int x = x0; x < x1; x += step)
            {
                var (r, g, b) = Pixel(x, y);
                if (test(r, g, b)) n++;
            }
        return n;
    }

    /// <summary>The same over the whole image.</summary>
    public int Count(Func<byte, byte, byte, bool> test, int step = 1) => Count(0, 0, Width, Height, test, step);

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature))
            throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        // The compressed stream may be split over several IDAT chunks at arbitrary bytes, so the
        // bodies are joined before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                var depth = body[8];
                var colour = body[9];
                var interlace = body[12];
                // Colour type 2 is RGB and 6 is RGBA.
                if (depth != 8 || interlace != 0 || colour is not (2 or 6))
                    throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colour}, interlace {interlace}");
                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length counts the body only; the other 12 bytes are the length field, the type and
            // the CRC, which is skipped unchecked.
            pos += 12 + length;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG without a header");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row starts with one filter byte, hence stride + 1. An RGB image of 640 × 360 has a
        // stride of 1920 and inflates to 1921 × 360 = 691,560 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            // The first row has nothing above it, and the format treats that missing row as zeros.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                // Here a is the same channel of the pixel to the left, b the one above and c the
                // one above left. They come from decoded output, not from src, so rows and bytes
                // must be processed in order.
                int a = x >= channels ? dst[x - channels] : 0;
                int b = prev[x];
                int c = x >= channels ? prev[x - channels] : 0;
                // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
                dst[x] = (byte)(src[x] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                });
            }
        }
        return new PngImage(width, height, channels, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, the distances are 10, 0 and 10, and b is returned. Changing the
    /// tie order would corrupt decoded images.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
