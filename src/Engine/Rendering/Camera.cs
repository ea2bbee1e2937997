using System.Numerics;
using Tarvel.Engine.Rendering;

namespace Tarvel.Engine;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>An off-screen target. Cameras with one are skipped by the screen draw list.</summary>
public sealed class RenderTexture(int width, int height) : Asset
{
    public int Width { get; } = width;
    public int Height { get; } = height;
}

/// <summary>
/// Orthographic camera looking down -Z at its X/Y position. <see cref="OrthographicSize"/> is half the visible height
/// in world units. <see cref="Rect"/> is the viewport in 0..1 screen fractions, origin bottom-left.
/// Cameras draw in <see cref="Depth"/> order.
/// </summary>
public sealed class Camera : Behaviour
{
    private float? aspectOverride;

    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    public float Depth { get; set; }
    /// <summary>Layers drawn (bit per <see cref="GameObject.Layer"/>); all by default.</summary>
    public int CullingMask { get; set; } = -1;
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Width ÷ height. Follows the viewport's pixel shape unless set; a set aspect stretches the picture.</summary>
    public float Aspect
    {
        get => aspectOverride ?? ViewportAspect;
        set => aspectOverride = value > 0 && float.IsFinite(value) ? value : null;
    }

    public void ResetAspect() => aspectOverride = null;

    private float ViewportAspect
    {
        get
        {
            var (w, h) = ScreenSize();
            var pw = Rect.Width * w; var ph = Rect.Height * h;
            return ph > 0 ? pw / ph : 1f;
        }
    }

    /// <summary>Viewport in pixels, origin top-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = ScreenSize();
            return new Rect(Rect.X * w, (1 - Rect.Y - Rect.Height) * h, Rect.Width * w, Rect.Height * h);
        }
    }

    public CameraView View => CameraView.For(this, PixelRect);

    /// <summary>World point to screen pixels (origin top-left); Z is kept.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = View.WorldToScreen(world);
        return new Vector3(v, world.Z);
    }

    /// <summary>Screen pixels (origin top-left) to world; Z of the result is the camera's Z + <paramref name="screen"/>.Z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var v = View;
        var x = v.CameraPosition.X + (screen.X - v.Viewport.X - v.Viewport.Width / 2) / v.PixelsPerUnitX;
        var y = v.CameraPosition.Y - (screen.Y - v.Viewport.Y - v.Viewport.Height / 2) / v.PixelsPerUnitY;
        return new Vector3(x, y, Transform.Position.Z + screen.Z);
    }

    /// <summary>The first enabled camera tagged "MainCamera" on an active object, or null.</summary>
    public static Camera? Main => EngineRuntime.Current?.Rendering.MainCamera;

    public static IReadOnlyList<Camera> AllCameras => EngineRuntime.Require().Rendering.Cameras;

    protected override void OnEnable() => EngineRuntime.Require().Rendering.AddCamera(this);
    protected override void OnDisable() => EngineRuntime.Current?.Rendering.RemoveCamera(this);

    private static (float w, float h) ScreenSize()
    {
        var win = EngineRuntime.Current?.Window;
        return win == null ? (1280, 720) : (Math.Max(1, win.Width), Math.Max(1, win.Height));
    }
}

/// <summary>A camera's mapping from world to screen pixels for one frame.</summary>
public readonly struct CameraView
{
    public readonly Rect Viewport;
    public readonly Vector2 CameraPosition;
    public readonly float PixelsPerUnitX, PixelsPerUnitY;

    public CameraView(Rect viewport, Vector2 cameraPosition, float ppuX, float ppuY)
    {
        Viewport = viewport; CameraPosition = cameraPosition; PixelsPerUnitX = ppuX; PixelsPerUnitY = ppuY;
    }

    public static CameraView For(Camera cam, Rect viewportPixels)
    {
        var halfH = Math.Max(1e-4f, cam.OrthographicSize);
        var halfW = halfH * cam.Aspect;
        var p = cam.Transform.Position;
        return new CameraView(viewportPixels, new Vector2(p.X, p.Y), viewportPixels.Width / (2 * halfW), viewportPixels.Height / (2 * halfH));
    }

    public Vector2 WorldToScreen(Vector3 w) => new(
        Viewport.X + Viewport.Width / 2 + (w.X - CameraPosition.X) * PixelsPerUnitX,
        Viewport.Y + Viewport.Height / 2 - (w.Y - CameraPosition.Y) * PixelsPerUnitY);

    public Vector2 WorldToScreen(Vector2 w) => new(
        Viewport.X + Viewport.Width / 2 + (w.X - CameraPosition.X) * PixelsPerUnitX,
        Viewport.Y + Viewport.Height / 2 - (w.Y - CameraPosition.Y) * PixelsPerUnitY);
}
