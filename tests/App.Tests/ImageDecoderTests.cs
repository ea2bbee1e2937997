/*
 * Checks image decoding first on bytes in memory, then through a texture request over HTTP. Good
 * input is a tiny PNG encoded here and an embedded JPEG; bad input is mostly made by cutting or
 * altering those two. TryDecode gives a texture, or null with a reason, while Decode gives just
 * the texture or null and is the form plugged into TextureRequest. The HTTP test runs its own
 * listener on a loopback port and replaces the static decoder for its duration.
 */
using System.Net;
using System.Net.Sockets;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Net;
using Tarvel.Engine.RaylibBackend;

namespace Tarvel.App.Tests;

/// <summary>Downloaded images: PNG and JPEG become textures with the right pixels; anything else is a clear failure.</summary>
public class ImageDecoderTests
{
    /// <summary>16×8, red over blue halves, written by raylib's JPEG encoder.</summary>
    const string RedOverBlueJpeg =
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wCEAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRQBAwQEBQQFCQUFCRQNCw0UFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFP/AABEIAAgAEAMBIgACEQEDEQH/xAGiAAABBQEBAQEBAQAAAAAAAAAAAQIDBAUGBwgJCgsQAAIBAwMCBAMFBQQEAAABfQECAwAEEQUSITFBBhNRYQcicRQygZGhCCNCscEVUtHwJDNicoIJChYXGBkaJSYnKCkqNDU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6g4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2drh4uPk5ebn6Onq8fLz9PX29/j5+gEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoLEQACAQIEBAMEBwUEBAABAncAAQIDEQQFITEGEkFRB2FxEyIygQgUQpGhscEJIzNS8BVictEKFiQ04SXxFxgZGiYnKCkqNTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqCg4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2dri4+Tl5ufo6ery8/T19vf4+fr/2gAMAwEAAhEDEQA/APnb/hJf+nb/AMf/APrUf8JL/wBO3/j/AP8AWrDor+mP+IZ8J/8AQH/5Uq//ACZx/wDESeKv+gv/AMkp/wDyB//Z";

    static byte[] SmallPng()
    {
        // 3×2, rows top to bottom: red, half-transparent green, blue / white, clear, black.
        byte[] rgba =
        [
            255, 0, 0, 255,   0, 255, 0, 128,   0, 0, 255, 255,
            255, 255, 255, 255,   0, 0, 0, 0,   0, 0, 0, 255,
        ];
        return ArtDump.EncodePng(rgba, 3, 2);
    }

    [Fact]
    public void Png_round_trips_with_rows_top_to_bottom_and_straight_alpha()
    {
        // The half-transparent green must come back as 0, 255, 0, 128. Premultiplied alpha would
        // give 0, 128, 0, 128, and flipped rows would start with white.
        var texture = ImageDecoder.TryDecode(SmallPng(), out var error);
        Assert.True(texture != null, error);
        Assert.Equal((3, 2), (texture!.Width, texture.Height));
        Assert.Equal(
            [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 255, 255, 255, 255, 255, 0, 0, 0, 0, 0, 0, 0, 255],
            texture.Pixels);
        Assert.True(texture.Version > 0, "decoded texture not marked for upload");
    }

    [Fact]
    public void Jpeg_decodes_to_opaque_rgba()
    {
        var texture = ImageDecoder.TryDecode(Convert.FromBase64String(RedOverBlueJpeg), out var error);
        Assert.True(texture != null, error);
        Assert.Equal((16, 8), (texture!.Width, texture.Height));
        // Rows 1 and 6 lie well inside the two halves, which meet between rows 3 and 4. JPEG is
        // lossy and blurs that edge, so the checks use ranges instead of exact colours.
        var top = texture.GetPixel(8, 1);
        var bottom = texture.GetPixel(8, 6);
        Assert.True(top.R8 > 150 && top.B8 < 90, $"top is {top}");
        Assert.True(bottom.B8 > 150 && bottom.R8 < 90, $"bottom is {bottom}");
        // JPEG carries no alpha, so the decoder has to fill it in as opaque.
        Assert.Equal(255, top.A8);
    }

    public static TheoryData<string, byte[]> Garbage()
    {
        var png = SmallPng();
        // Cloned because the untouched PNG is still sliced for other cases below.
        var huge = (byte[])png.Clone();
        // PNG keeps its width big-endian in bytes 16 to 19, after the 8-byte signature and the
        // header chunk's length and type: 1 × 65536 + 134 × 256 + 160 = 100000. The pixel data
        // stays that of a 3-pixel image.
        huge[16] = 0x00; huge[17] = 0x01; huge[18] = 0x86; huge[19] = 0xA0; // width 100000
        var jpeg = Convert.FromBase64String(RedOverBlueJpeg);
        var random = new byte[512];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "random bytes", random },
            { "html error page", "<html><body>502 Bad Gateway</body></html>"u8.ToArray() },
            { "png signature only", png[..8] },
            { "truncated png", png[..(png.Length / 2)] },
            { "png claiming 100000 px", huge },
            { "jpeg magic then junk", [0xFF, 0xD8, 0xFF, .. random] },
            { "truncated jpeg", jpeg[..40] },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Bad_bytes_are_refused_with_a_reason(string what, byte[] bytes)
    {
        var texture = ImageDecoder.TryDecode(bytes, out var error);
        Assert.True(texture == null, $"{what} decoded as {texture?.Width}x{texture?.Height}");
        Assert.False(string.IsNullOrWhiteSpace(error));
        // The short form must refuse the same bytes by returning null, not by throwing.
        Assert.Null(ImageDecoder.Decode(bytes));
    }

    [Fact]
    public async Task Texture_request_decodes_a_served_png_and_fails_cleanly_on_garbage()
    {
        var previous = TextureRequest.Decoder;
        // Static, so it affects each request in the process until the finally block restores the
        // earlier one.
        TextureRequest.Decoder = ImageDecoder.Decode;
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var png = SmallPng();
        var serving = Task.Run(async () =>
        {
            // Serves exactly two requests, one for each sent below; adding a third needs a higher
            // count, or it goes unanswered.
            for (var i = 0; i < 2; i++)
            {
                var ctx = await listener.GetContextAsync();
                // Both answers go out with status 200 and an image content type, so only the body
                // can make the second request fail.
                var body = ctx.Request.Url!.AbsolutePath == "/ok.png" ? png : "not an image"u8.ToArray();
                ctx.Response.ContentType = "image/png";
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
        });
        try
        {
            using var good = new TextureRequest($"http://127.0.0.1:{port}/ok.png");
            good.Send();
            WaitFor(good);
            Assert.Equal(HttpResult.Success, good.Result);
            Assert.Equal((3, 2), (good.Texture!.Width, good.Texture.Height));

            using var bad = new TextureRequest($"http://127.0.0.1:{port}/broken.png");
            bad.Send();
            WaitFor(bad);
            Assert.Null(bad.Texture);
            // The download itself succeeded, so the result must point to processing the data and
            // not to the connection.
            Assert.Equal(HttpResult.DataProcessingError, bad.Result);
            // Awaiting the server task brings out any exception it threw, and the limit keeps a
            // stuck listener from hanging the test.
            await serving.WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            TextureRequest.Decoder = previous;
            listener.Stop();
        }
    }

    /// <summary>
    /// Send returns before the answer is in, so this polls every 5 ms for up to 10 seconds. The
    /// loop also ends at the deadline, and the assertion then tells a finished request from a
    /// timeout.
    /// </summary>
    static void WaitFor(HttpRequest r)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!r.IsDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(r.IsDone, "request did not finish");
    }

    static int FreePort()
    {
        // Port 0 lets the system pick a free port. The number is known only after Start, and
        // disposing the listener on return releases it for the HTTP listener.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
