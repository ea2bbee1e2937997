/*
 * Creates scene objects wholly in code, with the background picture and the meshes computed at run
 * time. Build makes the camera and the felt and attaches CoverCamera, which refits the felt to the
 * view on each late update. Title, Label, Ornament and Panel add separate objects at the given
 * positions, and the static class keeps no reference to what it creates. Sorting orders alone fix
 * the layering, from back to front: felt -100, panel 1, ornament 5, title shadow 9, text 10.
 */
using System.Collections;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Rendering;

namespace Tarvel.Lobby;



/// <summary>The shared look of the placeholder scenes: a camera over a green felt with gold lettering.</summary>
internal static class CasinoBackdrop
{
    public static readonly Color Gold = Color.FromBytes(242, 196, 74);
    public static readonly Color PaleGold = Color.FromBytes(233, 214, 160);
    public static readonly Color Notice = Color.FromBytes(255, 180, 14);
    static readonly Color FeltCentre = Color.FromBytes(26, 122, 68);
    static readonly Color FeltEdge = Color.FromBytes(6, 44, 26);

    /// <summary>
    /// Half the view's height in world units, so 7.2 units are visible from top to bottom.
    /// </summary>
    const float HalfHeight = 3.6f;

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = HalfHeight;
        cam.BackgroundColor = FeltEdge;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);

        var felt = new GameObject("Felt Background");
        var sr = felt.AddComponent<SpriteRenderer>();
        // 320 pixels over 12.8 units is 25 pixels per unit, so the sprite measures 12.8 by 7.2
        // units and fills a 16:9 view at scale 1.
        sr.Sprite = Sprite.FromTexture(PaintFelt(320, 180), pixelsPerUnit: 320 / 12.8f);
        sr.SortingOrder = -100;
        felt.AddComponent<CoverCamera>();
    }

    /// <summary>A radial felt gradient with a little grain and a dark vignette, painted on the CPU.</summary>
    static Texture2D PaintFelt(int w, int h)
    {
        var pixels = new byte[w * h * 4];
        // The fixed seed gives the same grain on every run.
        var rng = new Random(7);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var dx = (x - w / 2f) / (w / 2f);
            // The bright centre sits at 45% of the rows, not at the middle.
            var dy = (y - h * 0.45f) / (h / 2f);
            var d = MathF.Min(1f, MathF.Sqrt(dx * dx * 0.8f + dy * dy));
            // Squaring d keeps the middle bright for longer: halfway out, at d = 0.5, the mix is
            // only 25% edge colour.
            var c = Color.Lerp(FeltCentre, FeltEdge, d * d);
            // Between -0.015 and 0.015, about four byte steps either way. One value serves all
            // three channels, so the grain shifts brightness evenly.
            var grain = (float)(rng.NextDouble() - 0.5) * 0.03f;
            var i = (y * w + x) * 4;
            pixels[i] = ToByte(c.R + grain);
            pixels[i + 1] = ToByte(c.G + grain);
            pixels[i + 2] = ToByte(c.B + grain);
            pixels[i + 3] = 255;
        }
        var t = new Texture2D(w, h, pixels) { Name = "felt" };
        t.Apply();
        return t;
    }

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 becomes 128. The clamp comes
    /// before the byte cast, which would otherwise wrap out-of-range values.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public static void Title(string text, Vector3 at, float size)
    {
        var shadow = Label("TitleShadow", text, at + new Vector3(0.06f, -0.06f, 0), size, new Color(0, 0, 0, 0.55f));
        // Label has already set 10, so this must follow it to put the shadow beneath the title.
        shadow.GetComponent<TextRenderer>()!.SortingOrder = 9;
        Label("Title", text, at, size, Gold);
    }

    public static GameObject Label(string name, string text, Vector3 at, float size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = at;
        var tr = go.AddComponent<TextRenderer>();
        tr.Text = text;
        tr.FontSize = size;
        tr.Color = color;
        tr.Alignment = HorizontalAlignment.Center;
        tr.Anchor = VerticalAlignment.Middle;
        tr.SortingOrder = 10;
        return go;
    }

    /// <summary>A thin gold rule with a diamond in the middle.</summary>
    public static void Ornament(Vector3 at, float width)
    {
        var go = new GameObject("Ornament");
        go.Transform.LocalPosition = at;
        var half = width / 2;
        const float t = 0.025f;
        const float d = 0.12f;
        // Vertices 0-3 are the left bar, 4-7 the right bar and 8-11 the diamond. The bars stop
        // 0.192 from the centre, clear of the diamond's 0.12 reach, so width must exceed 0.384 or
        // they fold over. Alpha 0 at the outer ends makes them fade out.
        var mesh = new Mesh
        {
            Vertices =
            [
                new(-half, -t, 0), new(-d * 1.6f, -t, 0), new(-d * 1.6f, t, 0), new(-half, t, 0),
                new(d * 1.6f, -t, 0), new(half, -t, 0), new(half, t, 0), new(d * 1.6f, t, 0),
                new(0, d, 0), new(d, 0, 0), new(0, -d, 0), new(-d, 0, 0),
            ],
            Colors =
            [
                Gold.WithAlpha(0), Gold, Gold, Gold.WithAlpha(0),
                Gold, Gold.WithAlpha(0), Gold.WithAlpha(0), Gold,
                Gold, Gold, Gold, Gold,
            ],
            Triangles = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7, 8, 9, 10, 8, 10, 11],
        };
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SortingOrder = 5;
    }

    /// <summary>A dark translucent panel with a gold border.</summary>
    public static void Panel(Vector3 at, Vector2 size)
    {
        var go = new GameObject("LoginPanel");
        go.Transform.LocalPosition = at;
        float x = size.X / 2, y = size.Y / 2;
        const float b = 0.04f;
        var fill = new Color(0.02f, 0.1f, 0.06f, 0.72f);
        var vertices = new List<Vector3>
        {
            new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0),
            new(-x - b, -y - b, 0), new(x + b, -y - b, 0), new(x + b, y + b, 0), new(-x - b, y + b, 0),
        };
        // Matched to the vertices by index. The border strips share the fill-coloured inner
        // corners, so gold blends into the fill across the border's 0.04 width, which lies outside
        // the requested size.
        var colours = new List<Color> { fill, fill, fill, fill, Gold, Gold, Gold, Gold };
        // Border as four strips between the outer and inner rectangle, then the fill.
        int[] border = [4, 5, 1, 4, 1, 0, 5, 6, 2, 5, 2, 1, 6, 7, 3, 6, 3, 2, 7, 4, 0, 7, 0, 3];
        int[] inner = [0, 1, 2, 0, 2, 3];
        var mesh = new Mesh { Vertices = [.. vertices], Colors = [.. colours], Triangles = [.. border, .. inner] };
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SortingOrder = 1;
    }
}

/// <summary>Scales a sprite so it covers the main camera's view, whatever the window's aspect.</summary>
internal sealed class CoverCamera : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        var sr = GetComponent<SpriteRenderer>();
        // Without a camera or sprite the last scale and position stay, and the next update tries
        // again.
        if (cam == null || sr?.Sprite is not { } sprite) return;
        var viewH = cam.OrthographicSize * 2;
        var viewW = viewH * cam.Aspect;
        var size = sprite.WorldSize;
        // Written as a negation so that NaN is rejected along with zero and negative sizes, before
        // the divisions below.
        if (!(size.X > 0 && size.Y > 0 && viewW > 0 && viewH > 0)) return;
        // The larger ratio covers both axes and lets the other overflow. With a 16.8 by 7.2 view,
        // the 12.8 by 7.2 felt scales by 1.3125 and is cropped vertically.
        var scale = MathF.Max(viewW / size.X, viewH / size.Y);
        Transform.LocalScale = new Vector3(scale, scale, 1);
        var p = cam.Transform.Position;
        // A world position is assigned as a local one, which agrees only while the felt has no
        // parent, as Build leaves it.
        Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
    }
}
