/*
 * Checks how the viewport stretch adapts a camera to a game scene: which scenes and cameras it
 * touches, which aspect it picks, and how long it keeps that choice. Each test creates its own
 * host, registers scenes whose builders make the cameras, backgrounds and canvases, hooks Install
 * to run before the scene load, and then boots and steps frames. The theory compares the camera
 * with the expected values of one Case, and the last test follows one installed instance through a
 * scene change.
 */
using System.Numerics;
using Tarvel.Display;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.UI;

namespace Tarvel.Client.Tests.Services;

public sealed class ViewportFitTests
{
    /// <summary>
    /// Selects the camera setup of a scene. In the two Texture cases a camera that renders to a
    /// texture is created first and also carries the MainCamera tag, so the tag alone cannot decide
    /// which camera is fitted.
    /// </summary>
    public enum Cameras { Tagged, Untagged, TextureOnly, TextureThenTagged, InactiveTagged }

    /// <summary>A background sprite: object name, size in pixels at 100 px per unit, scale, position.</summary>
    public sealed record Bg(string Name, float W, float H, float Sx = 1, float Sy = 1, float X = 0, float Y = 0);

    /// <summary>
    /// One row of the theory. Aspect is read only when Fitted is true. A null Ortho means the size
    /// stays at the scene's 7, a null CameraAt means the camera stays at (0, 0, -10), and BgScale
    /// refers to the first background.
    /// </summary>
    public sealed record Case(string Scene, Cameras Cameras, Bg[] Backgrounds, Vector2[] Scalers,
        bool Fitted, float Aspect = 0, float? Ortho = null, Vector2? CameraAt = null, Vector3? BgScale = null)
    {
        /// <summary>
        /// Gives each row a readable name in the test results.
        /// </summary>
        public override string ToString() => $"{Scene}/{Cameras}/{string.Join(",", Backgrounds.Select(b => b.Name))}";
    }

    private static readonly Bg Wide = new("Bg", 1920, 1080);

    /// <summary>
    /// Scene names differ in case in some rows because matching ignores case. In the first Bingo
    /// row the background is half a pixel wide and gives no aspect, so the canvases decide; 1920 by
    /// 1080 and 1080 by 1920 have equal areas and the earlier one wins. A reference with zero width
    /// is passed over, which leaves 4:3 for Keno, and a sprite named Decoration does not count as a
    /// background however large it is.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        // Not game scenes: nothing is touched, whatever they hold.
        new("02_MainLobby", Cameras.Tagged, [Wide], [], false),
        new("01_Login", Cameras.Tagged, [Wide], [], false),
        new("DragonScene", Cameras.Tagged, [Wide], [], false),
        new("Quellin", Cameras.Tagged, [Wide], [], false),
        // Game scenes without a usable camera are left alone.
        new("13_Velkora", Cameras.Untagged, [Wide], [], false),
        new("13_Velkora", Cameras.TextureOnly, [Wide], [], false),
        // Design aspect: background, else the largest canvas reference, else 4:3.
        new("13_Velkora", Cameras.Tagged, [], [], true, 1.3333334f),
        new("13_velkora", Cameras.InactiveTagged, [], [], true, 1.3333334f),
        new("11_Pivora", Cameras.TextureThenTagged, [new("PivoraBg", 1920, 1080)], [], true, 16f / 9f),
        new("11_Pivora", Cameras.Tagged, [new("PivoraBg", 1000, 1000), new("background", 1000, 500)], [], true, 2f),
        new("14_Bingo", Cameras.Tagged, [new("nbingoBg", 0.5f, 800)], [new(800, 600), new(1920, 1080), new(1080, 1920)], true, 16f / 9f),
        new("14_Bingo", Cameras.Tagged, [], [new(1280, 720), new(720, 1280)], true, 16f / 9f),
        new("Keno", Cameras.Tagged, [], [new(0, 600)], true, 1.3333334f),
        new("Plimsa", Cameras.Tagged, [new("Decoration", 4000, 1000)], [], true, 1.3333334f),
        // Roulette: the table fills the height and the camera is centred on it.
        new("10_Roulette", Cameras.Tagged, [new("RouleteBg", 2000, 1000, X: 3, Y: 4)], [], true, 2f, 5f, new Vector2(3, 4)),
        new("10_Roulette", Cameras.Tagged, [new("RouleteBg", 1600, 1200)], [new(2000, 800)], true, 4f / 3f, 6f, Vector2.Zero),
        // Seven Up Down: the sprite's own shape sets the aspect; the background is made square in scale, keeping its mirror.
        new("seven-up-down-sc", Cameras.Tagged, [new("Bg", 400, 300, -2, 3)], [], true, 4f / 3f, 4.5f, null, new Vector3(-3, 3, 1)),
        new("Seven-Up-Down-SC", Cameras.Tagged, [new("Bg", 400, 300, 2, -1)], [], true, 4f / 3f, 1.5f, null, new Vector3(1, -1, 1)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fit_follows_scene_camera_and_background(Case c)
    {
        // The square window has an aspect of 1, which differs from each fitted aspect in the
        // cases, so a camera that was not fitted shows up.
        using var host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = 1000, ScreenHeight = 1000 });
        Camera? main = null;
        SpriteRenderer? firstBg = null;
        host.RegisterScene(c.Scene, scene =>
        {
            if (c.Cameras is Cameras.TextureOnly or Cameras.TextureThenTagged)
            {
                var rt = new GameObject("RenderCam").AddComponent<Camera>();
                rt.Tag = "MainCamera";
                rt.TargetTexture = new RenderTexture(64, 64);
                // The partial viewport and the size of 7 are deliberate starting values: a fit has
                // to replace the viewport, and a skipped scene has to keep both.
                rt.Rect = new Rect(0.2f, 0.2f, 0.5f, 0.5f);
                rt.OrthographicSize = 7;
                // With no other camera in the scene, this one is checked for having been left
                // alone.
                if (c.Cameras == Cameras.TextureOnly) main = rt;
            }
            if (c.Cameras != Cameras.TextureOnly)
            {
                var holder = new GameObject("Rig");
                var camObject = new GameObject("Main Camera");
                // The camera and the backgrounds sit under parents at the origin, so they have to
                // be found below the top level while their local and world positions stay equal.
                camObject.Transform.SetParent(holder.Transform);
                camObject.Transform.LocalPosition = new Vector3(0, 0, -10);
                main = camObject.AddComponent<Camera>();
                main.Tag = c.Cameras == Cameras.Untagged ? "Untagged" : "MainCamera";
                main.Rect = new Rect(0.2f, 0.2f, 0.5f, 0.5f);
                main.OrthographicSize = 7;
                if (c.Cameras == Cameras.InactiveTagged) camObject.SetActive(false);
            }
            var art = new GameObject("Art");
            foreach (var b in c.Backgrounds)
            {
                var go = new GameObject(b.Name);
                go.Transform.SetParent(art.Transform);
                go.Transform.LocalPosition = new Vector3(b.X, b.Y, 0);
                go.Transform.LocalScale = new Vector3(b.Sx, b.Sy, 1);
                var sr = go.AddComponent<SpriteRenderer>();
                // Texture sizes are whole pixels, so they are rounded up, while the sprite's
                // rectangle keeps the exact size: a width of 0.5 gives a 1 pixel texture with a
                // half-pixel sprite.
                sr.Sprite = Sprite.Create(new Texture2D((int)Math.Ceiling(b.W), (int)Math.Ceiling(b.H)), new Rect(0, 0, b.W, b.H));
                firstBg ??= sr;
            }
            foreach (var r in c.Scalers)
            {
                var canvas = new GameObject("Canvas");
                // The canvases stay inactive, yet their reference resolutions still count towards
                // the aspect.
                canvas.SetActive(false);
                canvas.AddComponent<CanvasScaler>().ReferenceResolution = r;
            }
        });
        // Must be registered before Boot, because the hook runs just before Boot loads the scene.
        host.Engine.Hooks.Register(RuntimeInitializeLoadType.BeforeSceneLoad, TarvelGameViewportStretch.Install);
        host.Boot(c.Scene);
        host.StepFrames(2);

        // The installed object exists in scenes that are not fitted too, and it lives in the
        // persistent scene so that a scene load does not remove it.
        Assert.NotNull(TarvelGameViewportStretch.Instance);
        Assert.Equal(TarvelGameViewportStretch.ObjectName, TarvelGameViewportStretch.Instance!.GameObject.Name);
        Assert.True(TarvelGameViewportStretch.Instance.GameObject.Scene!.IsPersistent);
        if (main == null) return;
        if (!c.Fitted)
        {
            Assert.Equal(new Rect(0.2f, 0.2f, 0.5f, 0.5f), main.Rect);
            Assert.Equal(1f, main.Aspect, 4); // the viewport's own square shape: no override
            Assert.Equal(7f, main.OrthographicSize);
            if (firstBg != null) Assert.Equal(new Vector3(c.Backgrounds[0].Sx, c.Backgrounds[0].Sy, 1), firstBg.Transform.LocalScale);
            return;
        }
        Assert.Equal(new Rect(0, 0, 1, 1), main.Rect);
        Assert.Equal(c.Aspect, main.Aspect, 4);
        // At 100 pixels per unit a 1000 pixel high roulette table is 10 units, and the
        // orthographic size is half the height, 5. In the Seven Up Down row scaled by 3, 300
        // pixels become 9 units and the size is 4.5.
        Assert.Equal(c.Ortho ?? 7f, main.OrthographicSize, 4);
        if (c.CameraAt is { } at)
            Assert.Equal(new Vector3(at, -10), main.Transform.Position);
        else
            Assert.Equal(new Vector3(0, 0, -10), main.Transform.Position);
        // The width takes the size of the height's scale but keeps its own sign: (-2, 3) becomes
        // (-3, 3), and (2, -1) becomes (1, -1).
        if (c.BgScale is { } scale) Assert.Equal(scale, firstBg!.Transform.LocalScale);
    }

    [Fact]
    public void Design_aspect_is_kept_until_the_next_scene_load_and_the_fit_holds_every_frame()
    {
        using var host = new HeadlessHost();
        Camera? cam = null;
        SpriteRenderer? bg = null;
        // Both scenes assign the same two variables, so after a load cam and bg refer to the new
        // scene's objects.
        foreach (var name in new[] { "11_Pivora", "12_AndarBahar" })
            host.RegisterScene(name, _ =>
            {
                cam = new GameObject("Main Camera").AddComponent<Camera>();
                cam.Tag = "MainCamera";
                bg = new GameObject("Bg").AddComponent<SpriteRenderer>();
                bg.Sprite = Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100));
            });
        host.Engine.Hooks.Register(RuntimeInitializeLoadType.BeforeSceneLoad, TarvelGameViewportStretch.Install);
        host.Boot("11_Pivora");
        host.Step();
        Assert.Equal(2f, cam!.Aspect, 4);

        // A background changed during the scene does not change the cached aspect, but the viewport is put back.
        bg!.Transform.LocalScale = new Vector3(1, 2, 1);
        cam.Rect = new Rect(0, 0, 0.5f, 1);
        cam.Aspect = 3;
        host.Step();
        Assert.Equal(2f, cam.Aspect, 4);
        Assert.Equal(new Rect(0, 0, 1, 1), cam.Rect);

        SceneManager.LoadScene("12_AndarBahar");
        // The step lets the new scene load and be measured before its background is changed; at
        // four times the height, a later measurement would give 0.5.
        host.Step();
        bg!.Transform.LocalScale = new Vector3(1, 4, 1);
        host.Step();
        Assert.Equal(2f, cam!.Aspect, 4); // worked out at load, before the change

        // A second install is a no-op.
        var first = TarvelGameViewportStretch.Instance;
        TarvelGameViewportStretch.Install();
        Assert.Same(first, TarvelGameViewportStretch.Instance);
    }
}
