/*
 * Checks what the renderer puts in the draw list, and which collider a point hits. The tests build
 * a scene with SpriteAt and MainCamera on a headless host, and those that check drawing step it
 * and read DrawList, where a BeginCamera command comes before that camera's quads, text or
 * triangles. xUnit makes a new instance per test, so the host and texture fields are not shared
 * between tests. Expected pixels assume a 1280 by 720 window.
 */
using System.Numerics;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Rendering;

namespace Tarvel.Engine.Tests;

public class RenderingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Texture2D texture = Texture2D.Solid(100, 50, Color.White);

    public RenderingTests() => host.Boot();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Stores the sorting order in the red channel as order / 100 unless a colour is given, so a
    /// test can read a quad's order back from its draw command.
    /// </summary>
    private SpriteRenderer SpriteAt(string name, int order, Vector3 pos, Transform? parent = null, Color? color = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent);
        // Set after SetParent, so pos is relative to the parent when there is one.
        go.Transform.LocalPosition = pos;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.FromTexture(texture);
        sr.SortingOrder = order;
        sr.Color = color ?? new Color(order / 100f, 0, 0, 1);
        return sr;
    }

    /// <summary>
    /// The size is half the visible height: 5 shows 10 units, which is 72 pixels per unit in a
    /// window 720 high.
    /// </summary>
    private static Camera MainCamera(float size = 5)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = size;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        return cam;
    }

    [Fact]
    public void Draw_order_is_sorting_order_then_hierarchy_order()
    {
        MainCamera();
        var root = SpriteAt("root", 5, Vector3.Zero);
        SpriteAt("childA", 5, Vector3.Zero, root.Transform);
        SpriteAt("back", -3, Vector3.Zero);
        SpriteAt("childB", 1, Vector3.Zero, root.Transform);
        SpriteAt("later", 5, Vector3.Zero);
        var hidden = SpriteAt("hidden", 0, Vector3.Zero);
        // Order 0 would place it between -3 and 1, so a disabled sprite that still drew would show
        // up in the list below.
        hidden.Enabled = false;
        var text = new GameObject("label").AddComponent<TextRenderer>();
        text.Text = "Hi";
        text.SortingOrder = 2;
        var layered = SpriteAt("layered", -100, Vector3.Zero);
        // The layer is compared before the order, so -100 on layer 1 still draws last.
        layered.SortingLayer = 1;

        host.Step();

        var cmds = host.DrawList.Commands.ToArray();
        Assert.Equal(DrawCommandKind.BeginCamera, cmds[0].Kind);
        // Skips BeginCamera and turns red back into the order, so -0.03 becomes "-3". Text carries
        // no such code in its colour and is named by its kind.
        var drawn = cmds.Skip(1).Select(c => c.Kind == DrawCommandKind.Text ? "text" : ((int)MathF.Round(c.Color.R * 100)).ToString()).ToArray();
        // back(-3), childB(1), text(2), root, childA, later (all 5, hierarchy order), layered (higher layer)
        Assert.Equal(new[] { "-3", "1", "text", "5", "5", "5", "-100" }, drawn);
    }

    [Fact]
    public void Sprite_corners_map_through_the_orthographic_camera()
    {
        var cam = MainCamera(size: 5);
        host.Engine.Window.Width = 1280;
        host.Engine.Window.Height = 720;
        // 100x50 px at 100 ppu = 1 x 0.5 units, centred on (2, 1)
        var sr = SpriteAt("s", 0, new Vector3(2, 1, 0));
        host.Step();
        var q = host.DrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Quad);
        var ppu = 720f / 10f; // 72 pixels per unit
        // P0 is the top left corner, because screen y grows downwards: x is 2 - 0.5 = 1.5 units
        // and y is 1 + 0.25 = 1.25 units, giving pixel (748, 270). P2 is the opposite corner at
        // (820, 306).
        Assert.Equal(640 + 1.5f * ppu, q.P0.X, 3);
        Assert.Equal(360 - 1.25f * ppu, q.P0.Y, 3);
        Assert.Equal(640 + 2.5f * ppu, q.P2.X, 3);
        Assert.Equal(360 - 0.75f * ppu, q.P2.Y, 3);
        Assert.Same(texture, q.Texture);

        var world = cam.ScreenToWorldPoint(new Vector3(q.P0, 0));
        Assert.Equal(1.5f, world.X, 3);
        Assert.Equal(1.25f, world.Y, 3);

        sr.FlipX = true;
        host.Step();
        q = host.DrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Quad);
        // The flip shows as a negative UV width, which mirrors the texture.
        Assert.True(q.Uv.Width < 0);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_skip_render_targets_and_culling_masks()
    {
        var main = MainCamera();
        main.Depth = 1;
        var under = new GameObject("under").AddComponent<Camera>();
        under.Depth = -1;
        under.BackgroundColor = Color.Red;
        // Bit 3 alone leaves out the layer the sprite is on, so this camera clears to red but
        // emits no quad.
        under.CullingMask = 1 << 3;
        var offscreen = new GameObject("off").AddComponent<Camera>();
        // A camera with a target texture adds nothing to this list: three cameras exist, yet two
        // BeginCamera commands are expected.
        offscreen.TargetTexture = new RenderTexture(64, 64);
        SpriteAt("s", 0, Vector3.Zero);

        host.Step();
        var kinds = host.DrawList.Commands.ToArray().Select(c => c.Kind).ToArray();
        Assert.Equal(new[] { DrawCommandKind.BeginCamera, DrawCommandKind.BeginCamera, DrawCommandKind.Quad }, kinds);
        Assert.Equal(Color.Red, host.DrawList[0].Color);
        Assert.Same(main, Camera.Main);
    }

    [Fact]
    public void Meshes_emit_transformed_coloured_triangles()
    {
        MainCamera();
        var go = new GameObject("ring");
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(9, 9, 9)],
            Colors = [Color.Red, Color.Green, Color.Blue, Color.White],
            Triangles = [0, 1, 2, 0, 2, 7], // the second triangle has an index out of range
        };
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Color = new Color(1, 1, 1, 0.5f);
        host.Step();
        var cmd = host.DrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Triangles);
        // Both triangles take up three vertices here, including the one with index 7 in a mesh of
        // four vertices.
        Assert.Equal(6, cmd.Count);
        var v = host.DrawList.Vertices.Slice(cmd.First, cmd.Count).ToArray();
        // Vertex (1, 0, 0) scaled by 2 lies 2 units, or 144 pixels, right of the centre. Its green
        // is then multiplied by the renderer's half-transparent white.
        Assert.Equal(new Vector2(640 + 2 * 72, 360), v[1].Position);
        Assert.Equal(new Color(0, 1, 0, 0.5f), v[1].Color);
    }

    [Fact]
    public void Taps_hit_the_topmost_collider_under_the_point()
    {
        var cam = MainCamera();
        var low = SpriteAt("low", 1, Vector3.Zero);
        low.GameObject.AddComponent<BoxCollider2D>().FitTo(low.Sprite!);
        var high = SpriteAt("high", 3, new Vector3(0.4f, 0, 0));
        high.GameObject.AddComponent<CircleCollider2D>().Radius = 0.25f;
        // The box spans x from -0.5 to 0.5 and the circle from 0.15 to 0.65, so x = 0.3 lies in
        // both and order 3 beats order 1. Going to the screen and back also checks that the two
        // camera conversions agree.
        var screen = cam.WorldToScreenPoint(new Vector3(0.3f, 0, 0));
        var world = cam.ScreenToWorldPoint(screen);

        Assert.Same(high.GameObject, Physics2D.OverlapPoint(new Vector2(world.X, world.Y))?.GameObject);
        Assert.Same(low.GameObject, Physics2D.OverlapPoint(new Vector2(-0.4f, 0.2f))?.GameObject);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 3)));
        // Takes effect without a step: the next query already falls through to the box.
        high.GameObject.SetActive(false);
        Assert.Same(low.GameObject, Physics2D.OverlapPoint(new Vector2(0.3f, 0))?.GameObject);
        Assert.Single(Physics2D.OverlapPointAll(new Vector2(0.3f, 0)));
    }
}
