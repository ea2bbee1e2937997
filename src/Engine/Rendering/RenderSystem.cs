namespace Tarvel.Engine.Rendering;

/// <summary>Draws on top of the camera passes in screen space (the UI layer plugs in here).</summary>
public interface IScreenDrawer
{
    /// <summary>Lower draws first.</summary>
    int DrawOrder { get; }
    void Draw(DrawList list, int screenWidth, int screenHeight);
}

/// <summary>
/// Builds the frame's draw list: for each enabled camera on an active object without a render target, in
/// Depth order, a BeginCamera command then every enabled renderer on an active object whose layer the camera
/// draws, sorted by sorting layer, sorting order, then hierarchy order; then the screen drawers.
/// </summary>
public sealed class RenderSystem
{
    private readonly EngineRuntime runtime;
    private readonly List<Camera> cameras = new();
    private readonly List<IScreenDrawer> screenDrawers = new();
    private Renderer[] items = new Renderer[1024];
    private long[] keys = new long[1024];
    private int[] order = new int[1024];
    private int itemCount;

    internal RenderSystem(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>Text size in pixels as the backend will draw it.</summary>
    public System.Numerics.Vector2 MeasureText(Font? font, string text, float fontSize) => runtime.Backend.MeasureText(font, text, fontSize);

    public IReadOnlyList<Camera> Cameras => cameras;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.CompareTag("MainCamera") && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    public void AddScreenDrawer(IScreenDrawer drawer)
    {
        if (screenDrawers.Contains(drawer)) return;
        screenDrawers.Add(drawer);
        // Insertion keeps equal orders in registration order.
        for (var i = screenDrawers.Count - 1; i > 0 && screenDrawers[i - 1].DrawOrder > screenDrawers[i].DrawOrder; i--)
            (screenDrawers[i - 1], screenDrawers[i]) = (screenDrawers[i], screenDrawers[i - 1]);
    }

    public void RemoveScreenDrawer(IScreenDrawer drawer) => screenDrawers.Remove(drawer);

    internal void AddCamera(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    public void Build(DrawList list, int screenWidth, int screenHeight)
    {
        list.Clear();
        list.ScreenWidth = screenWidth;
        list.ScreenHeight = screenHeight;
        CollectRenderers();
        SortCameras();
        for (var ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            if (!cam.IsActiveAndEnabled || cam.TargetTexture != null) continue;
            var pixel = cam.PixelRect;
            list.BeginCamera(pixel, cam.BackgroundColor, cam.ClearFlags == CameraClearFlags.SolidColor);
            var view = CameraView.For(cam, pixel);
            var mask = cam.CullingMask;
            for (var i = 0; i < itemCount; i++)
            {
                var r = items[order[i]];
                if ((mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
                r.Draw(list, in view);
            }
        }
        if (screenDrawers.Count > 0)
        {
            list.ClearClip();
            for (var i = 0; i < screenDrawers.Count; i++)
            {
                try { screenDrawers[i].Draw(list, screenWidth, screenHeight); }
                catch (Exception ex) { Log.Error($"[Render] screen drawer {screenDrawers[i].GetType().Name} threw {ex.GetType().Name}: {ex.Message}"); }
            }
        }
        Array.Clear(items, 0, itemCount);
    }

    private void CollectRenderers()
    {
        itemCount = 0;
        var scenes = runtime.Scenes;
        var loaded = scenes.LoadedScenes;
        for (var s = 0; s < loaded.Count; s++) CollectRoots(loaded[s]);
        CollectRoots(scenes.Persistent);
        for (var i = 0; i < itemCount; i++) order[i] = i;
        if (itemCount > 1) Array.Sort(keys, order, 0, itemCount);
    }

    private void CollectRoots(Scene scene)
    {
        var roots = scene.roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    private void Collect(GameObject go)
    {
        if (!go.activeInHierarchy || go.IsDestroyed) return;
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Renderer r || !r.Enabled || !r.awoken) continue;
            if (itemCount == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
                Array.Resize(ref keys, keys.Length * 2);
                Array.Resize(ref order, order.Length * 2);
            }
            // Packed key: layer, order, then hierarchy index; unique, so the unstable sort is deterministic.
            keys[itemCount] = ((long)(r.SortingLayer + 32768) << 48) | ((long)(r.SortingOrder + 32768) << 32) | (uint)itemCount;
            items[itemCount++] = r;
        }
        var children = go.Transform.children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].GameObject);
    }

    private void SortCameras()
    {
        for (var i = 1; i < cameras.Count; i++)
            for (var j = i; j > 0 && cameras[j - 1].Depth > cameras[j].Depth; j--)
                (cameras[j - 1], cameras[j]) = (cameras[j], cameras[j - 1]);
    }
}
