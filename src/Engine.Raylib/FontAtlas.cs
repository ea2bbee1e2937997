using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// The text font's atlas kept at one byte a texel. raylib makes it gray and alpha with the gray always white, which
/// the GL driver stores at two bytes a texel (a software driver in this process's memory, with the smaller levels
/// another third): only the alpha, the glyphs' coverage, is kept, and the texture reads it as white with that alpha.
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>
    /// The coverage of raylib's gray+alpha atlas as a one-byte image, without the empty rows raylib's square-ish
    /// atlas leaves below the last row of glyphs. The rows kept are a multiple of 64 with at least 64 empty ones at the
    /// bottom, so the smaller levels down to a 64th are what they would be in the whole atlas, and the glyphs' places
    /// (from the top) stay as they are.
    /// Frees <paramref name="grayAlpha"/>; returns it unchanged when it is not gray+alpha.
    /// </summary>
    public static Image CoverageOnly(Image grayAlpha, Rectangle* recs, int count, int padding)
    {
        if (grayAlpha.Data == null || grayAlpha.Format != PixelFormat.UncompressedGrayAlpha || grayAlpha.Mipmaps != 1) return grayAlpha;
        var used = 0;
        for (var i = 0; i < count; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + padding);
        var height = Math.Min(grayAlpha.Height, (used + 64 + 63) / 64 * 64);
        var width = grayAlpha.Width;
        var n = width * height;
        var coverage = (byte*)Raylib.MemAlloc((uint)n);
        if (coverage == null) return grayAlpha;
        var source = (byte*)grayAlpha.Data;
        for (var i = 0; i < n; i++) coverage[i] = source[2 * i + 1];
        Raylib.UnloadImage(grayAlpha);
        return new Image { Data = coverage, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>
    /// Uploads an atlas; a one-byte atlas is read as white with its byte as alpha. Where the context cannot be told
    /// to read it so, it is uploaded as gray+alpha (white) instead. The image stays the caller's.
    /// </summary>
    /// <param name="swizzle">False: the gray+alpha form straight away (what a context without the swizzle gets).</param>
    public static Raylib_cs.Texture2D Upload(Image atlas, bool swizzle = true)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayscale) return Raylib.LoadTextureFromImage(atlas);
        if (swizzle)
        {
            var texture = Raylib.LoadTextureFromImage(atlas);
            if (texture.Id == 0 || Gl.TryReadRedAsAlpha(texture.Id)) return texture;
            Raylib.UnloadTexture(texture);
        }
        var expanded = WhiteWithAlpha(atlas);
        if (expanded.Data == null) return default;
        try { return Raylib.LoadTextureFromImage(expanded); }
        finally { Raylib.UnloadImage(expanded); }
    }

    /// <summary>A one-byte image (with all its levels) as gray+alpha: white, its byte the alpha.</summary>
    static Image WhiteWithAlpha(Image coverage)
    {
        var total = 0;
        for (int level = 0, w = coverage.Width, h = coverage.Height; level < coverage.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h;
        var data = (byte*)Raylib.MemAlloc((uint)(2 * total));
        if (data == null) return default;
        var source = (byte*)coverage.Data;
        for (var i = 0; i < total; i++)
        {
            data[2 * i] = 255;
            data[2 * i + 1] = source[i];
        }
        return new Image { Data = data, Width = coverage.Width, Height = coverage.Height, Mipmaps = coverage.Mipmaps, Format = PixelFormat.UncompressedGrayAlpha };
    }

    static class Gl
    {
        const uint GL_TEXTURE_2D = 0x0DE1;
        const int GL_TEXTURE_SWIZZLE_R = 0x8E42, GL_TEXTURE_SWIZZLE_G = 0x8E43, GL_TEXTURE_SWIZZLE_B = 0x8E44, GL_TEXTURE_SWIZZLE_A = 0x8E45;
        const int GL_RED = 0x1903, GL_ONE = 1;

        [DllImport("libGL.so.1")] static extern void glBindTexture(uint target, uint texture);
        [DllImport("libGL.so.1")] static extern void glTexParameteri(uint target, int name, int value);
        [DllImport("libGL.so.1")] static extern void glGetTexParameteriv(uint target, int name, int* value);

        /// <summary>Tells the texture to read its red channel as alpha under white; false where that did not take.</summary>
        public static bool TryReadRedAsAlpha(uint id)
        {
            try
            {
                glBindTexture(GL_TEXTURE_2D, id);
                glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_R, GL_ONE);
                glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_G, GL_ONE);
                glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_B, GL_ONE);
                glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_A, GL_RED);
                int alpha = 0, red = 0;
                glGetTexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_A, &alpha);
                glGetTexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_R, &red);
                glBindTexture(GL_TEXTURE_2D, 0);
                return alpha == GL_RED && red == GL_ONE;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }
    }
}
