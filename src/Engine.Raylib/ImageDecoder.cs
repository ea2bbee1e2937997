using System.Buffers.Binary;
using Raylib_cs;
using ETexture = Tarvel.Engine.Texture2D;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// Decodes downloaded PNG and JPEG bytes into engine textures with raylib's CPU image loader
/// (no window needed; the backend uploads the pixels when the texture is first drawn).
/// </summary>
public static class ImageDecoder
{
    /// <summary>Larger images are refused before decoding: a tiny file can claim a huge size.</summary>
    public const int MaxSide = 16384;
    public const long MaxPixels = 8192L * 8192;

    /// <summary>
    /// A texture with straight-alpha RGBA8 pixels, rows top to bottom, or null (with <paramref name="error"/>)
    /// when the bytes are not a PNG or JPEG image raylib can read.
    /// </summary>
    public static unsafe ETexture? TryDecode(ReadOnlySpan<byte> bytes, out string error)
    {
        var kind = Sniff(bytes);
        if (kind == null)
        {
            error = bytes.Length == 0 ? "no image data" : "not a PNG or JPEG image";
            return null;
        }
        if (ClaimedSize(bytes, kind) is var (w, h) && (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || (long)w * h > MaxPixels))
        {
            error = $"image size {w}x{h} is out of range";
            return null;
        }

        Image image;
        var type = kind == "png" ? ".png"u8 : ".jpg"u8;
        Span<byte> fileType = stackalloc byte[type.Length + 1];
        type.CopyTo(fileType);
        fixed (byte* data = bytes)
        fixed (byte* ft = fileType)
            image = Raylib.LoadImageFromMemory((sbyte*)ft, data, bytes.Length);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                error = $"the {kind.ToUpperInvariant()} data is damaged or unsupported";
                return null;
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                error = "the image's pixel format cannot be converted";
                return null;
            }
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            error = "";
            var texture = new ETexture(image.Width, image.Height, rgba) { Name = "download" };
            texture.Apply();
            return texture;
        }
        finally
        {
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    /// <summary>The decoder hook for downloads: null on bad bytes, with a log line saying why.</summary>
    public static ETexture? Decode(byte[] bytes)
    {
        var texture = TryDecode(bytes ?? [], out var error);
        if (texture == null) Log.Warn($"[Image] cannot decode {bytes?.Length ?? 0} bytes: {error}");
        return texture;
    }

    static string? Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])) return "png";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return "jpeg";
        return null;
    }

    /// <summary>The size the header claims, or null when the header does not say (the decoder then decides).</summary>
    static (int W, int H)? ClaimedSize(ReadOnlySpan<byte> b, string kind)
    {
        if (kind == "png")
        {
            // Signature, then the IHDR chunk: length, "IHDR", width, height.
            if (b.Length < 24 || !b.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
            var w = BinaryPrimitives.ReadUInt32BigEndian(b[16..]);
            var h = BinaryPrimitives.ReadUInt32BigEndian(b[20..]);
            return ((int)Math.Min(w, int.MaxValue), (int)Math.Min(h, int.MaxValue));
        }
        // JPEG: walk the marker segments up to the first start-of-frame.
        var i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return null;
            var marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            int len = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            if (len < 2) return null;
            var isFrame = marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                if (i + 9 > b.Length) return null;
                int h = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]);
                int w = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]);
                return (w, h);
            }
            i += 2 + len;
        }
        return null;
    }
}
