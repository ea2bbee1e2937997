/*
 * Encodes an 8-bit RGBA buffer as a PNG in memory, then writes it to disk. Both WritePng overloads
 * lead to EncodePng, which compresses the rows into one zlib stream and has Chunk frame each
 * section with its length and checksum. The CRC table is the sole shared state, built at type
 * initialization and only read afterwards.
 */
using System.IO.Compression;

namespace Tarvel.Engine.Art;

/// <summary>Writes art to PNG files for review (8-bit RGBA, no filtering).</summary>
public static class ArtDump
{
    public static void WritePng(ArtImage image, string path) => WritePng(image.ToRgba8(), image.Width, image.Height, path);

    public static void WritePng(byte[] rgba, int width, int height, string path)
    {
        var dir = Path.GetDirectoryName(path);
        // A bare file name gives an empty directory, which CreateDirectory would reject.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Encoding completes before the file is opened, so a wrongly sized buffer throws without
        // touching an existing file.
        File.WriteAllBytes(path, EncodePng(rgba, width, height));
    }

    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer must hold width*height*4 bytes.", nameof(rgba));
        using var raw = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so raw is complete only
        // after this block.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One filter byte precedes each row's pixels: width 2 gives 9 bytes.
            var line = new byte[width * 4 + 1];
            for (var y = 0; y < height; y++)
            {
                line[0] = 0;
                Buffer.BlockCopy(rgba, y * width * 4, line, 1, width * 4);
                z.Write(line);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)width);
        BigEndian(ihdr, 4, (uint)height);
        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The CRC covers type and data but not the length, hence the slice from 4.
        var crc = Crc32(head.AsSpan(4, 4), data);
        var tail = new byte[4];
        BigEndian(tail, 0, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(ReadOnlySpan<byte> type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static void BigEndian(byte[] b, int at, uint v)
    {
        // Most significant byte first, as PNG requires: 258 becomes 0, 0, 1, 2.
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
