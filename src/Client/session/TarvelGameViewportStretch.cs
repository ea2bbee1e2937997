/*
 * Forces the active game scene's main camera to fill the screen at a fixed aspect, so the picture
 * stretches with the window. Install creates the single persistent component, and from then on
 * each LateUpdate and each scene load runs Apply, which calls Fit. Fit finds the camera, takes its
 * design aspect from a per-camera cache or from ResolveDesignAspect, and then reframes roulette
 * and card-table backgrounds. The lookups share scratch lists that Apply empties afterwards, so
 * their contents are valid only within one pass.
 */
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Session;

namespace Tarvel.Display;

/// <summary>
/// Keeps every game scene's main camera at the scene's design aspect over the whole screen, so the picture is
/// stretched to any window shape rather than letter-boxed, and frames the roulette and Seven Up Down backgrounds.
/// One persistent object, created before the first scene; nothing calls it.
/// </summary>
public sealed class TarvelGameViewportStretch : Behaviour
{
    public const string ObjectName = "Tarvel Game Viewport Stretch";
    /// <summary>
    /// 4:3, used when neither a background nor a canvas scaler yields a usable size.
    /// </summary>
    public const float FallbackAspect = 1.3333334f;

    private static TarvelGameViewportStretch? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<TarvelGameViewportStretch?> instanceSlot = new();

    /// <summary>
    /// Earlier names win. Matching ignores case, so "Bg" and "BG" find the same objects.
    /// </summary>
    public static readonly IReadOnlyList<string> BackgroundNames =
        ["Bg", "BG", "Background", "PivoraBg", "RouleteBg", "VelkoraBg", "nbingoBg", "LumdrixBg", "PlimsaBg", "CorvaldoBg"];

    /// <summary>
    /// Design aspect by camera instance id, resolved on the camera's first pass and kept until the
    /// next scene load.
    /// </summary>
    private readonly Dictionary<int, float> cameraDesignAspects = new();
    // Reused every frame: the camera lookup walks the whole scene each frame.
    private readonly List<GameObject> roots = new();
    private readonly List<Camera> cameras = new();
    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<SpriteRenderer> allSprites = new();
    private bool subscribed;

    public static TarvelGameViewportStretch? Instance => instance.IsAlive() ? instance : null;

    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.BeforeSceneLoad)]
    public static void Install()
    {
        if (instance.IsAlive()) return;
        var go = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        instance = go.AddComponent<TarvelGameViewportStretch>();
    }

    /// <summary>A game scene by the game catalogue's viewport markers (handed to <see cref="GameScenes"/>).</summary>
    public static bool IsGameSceneName(string? sceneName) => GameScenes.IsGameScene(sceneName);

    protected override void Awake()
    {
        // A second component does not take the slot from a living first one.
        if (instance.IsAlive() && !ReferenceEquals(instance, this)) return;
        instance = this;
    }

    protected override void OnEnable()
    {
        // Detaching first keeps the handler attached once even if enabling runs twice in a row.
        Unsubscribe();
        SceneManager.SceneLoaded += OnSceneLoaded;
        subscribed = true;
        Apply();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        // Only the registered component clears the slot, so destroying another copy leaves the
        // live one reachable.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Repeated every frame, so a rect or aspect set elsewhere lasts only until the next pass.
    /// </summary>
    protected override void LateUpdate() => Apply();

    private void Unsubscribe()
    {
        if (!subscribed) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        subscribed = false;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Must come before Apply, or a known camera id would keep the aspect resolved before this
        // load.
        cameraDesignAspects.Clear();
        Apply();
    }

    /// <summary>Fits the active scene's main camera; does nothing outside game scenes.</summary>
    public void Apply()
    {
        try { Fit(); }
        finally
        {
            // Scratch lists only: kept filled, they would hold an unloaded scene (and its art) alive.
            roots.Clear(); cameras.Clear(); sprites.Clear(); allSprites.Clear();
        }
    }

    private void Fit()
    {
        if (EngineRuntime.Current == null) return;
        var scene = SceneManager.GetActiveScene();
        if (scene == null || !IsGameSceneName(scene.Name)) return;
        var camera = FindMainCamera(scene);
        if (camera == null) return;

        int id = camera.GetInstanceID();
        if (!cameraDesignAspects.TryGetValue(id, out float aspect))
        {
            aspect = ResolveDesignAspect(scene);
            cameraDesignAspects[id] = aspect;
        }

        camera.Rect = new Rect(0, 0, 1, 1);
        camera.Aspect = aspect;

        // Takes the larger of half the height and the half-height needed for the full width, so
        // the whole table is visible. A 16 x 9 background at aspect 4:3 gives max(4.5, 6) = 6. The
        // camera is centred on the table but keeps its own Z.
        if (scene.Name.Contains("Roulette", StringComparison.OrdinalIgnoreCase) && FindBackground(scene) is { } table)
        {
            var b = table.Bounds;
            camera.OrthographicSize = Math.Max(b.Size.Y / 2f, b.Size.X / (2f * camera.Aspect));
            var p = camera.Transform.Position;
            camera.Transform.Position = new Vector3(b.Center.X, b.Center.Y, p.Z);
        }

        // Gives X the magnitude of Y and keeps X's sign, so a mirrored background stays mirrored:
        // (-2, 1.5) becomes (-1.5, 1.5). Repeating this each frame changes nothing further. The
        // bounds are read after the rescale, because the camera size depends on the new height.
        if (GameScenes.IsCardTableScene(scene.Name) && FindBackground(scene) is { } bg)
        {
            var s = bg.Transform.LocalScale;
            float x = MathF.Abs(s.Y) * (s.X < 0 ? -1f : 1f);
            bg.Transform.LocalScale = new Vector3(x, s.Y, s.Z);
            camera.OrthographicSize = bg.Bounds.Size.Y / 2f;
        }
    }

    private Camera? FindMainCamera(Scene scene)
    {
        scene.GetRootGameObjects(roots);
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(cameras, true);
            // Cameras that render into a texture are passed over even when tagged; the first match
            // in root order wins.
            foreach (var camera in cameras)
                if (camera.TargetTexture == null && camera.CompareTag("MainCamera")) return camera;
        }
        return null;
    }

    internal float ResolveDesignAspect(Scene scene)
    {
        var bg = FindBackground(scene);
        if (bg != null)
        {
            // Card tables use the sprite's own proportions, because Fit evens out the object's
            // scale and the world bounds may still be distorted. Sizes of 0.01 or less are
            // rejected before dividing.
            if (GameScenes.IsCardTableScene(scene.Name) && bg.Sprite != null)
            {
                var own = bg.Sprite.Bounds.Size;
                if (own.X > 0.01f && own.Y > 0.01f) return own.X / own.Y;
            }
            var world = bg.Bounds.Size;
            if (world.X > 0.01f && world.Y > 0.01f) return world.X / world.Y;
        }

        // Without a usable background, the scaler with the largest reference area decides: 1920 x
        // 1080 beats 800 x 600 and gives about 1.78. On a tie the first one found stays.
        Vector2 best = default;
        float bestArea = float.NegativeInfinity;
        bool found = false;
        scene.GetRootGameObjects(roots);
        foreach (var root in roots)
            foreach (var scaler in root.GetComponentsInChildren<CanvasScaler>(true))
            {
                var r = scaler.ReferenceResolution;
                float area = r.X * r.Y;
                if (!found || area > bestArea) { best = r; bestArea = area; found = true; }
            }
        if (found && best.X > 0 && best.Y > 0) return best.X / best.Y;
        return FallbackAspect;
    }

    /// <summary>
    /// Collects the sprites of all roots first, so a preferred name in a later root still beats a
    /// lesser name in an earlier one. Returns null when no name matches.
    /// </summary>
    internal SpriteRenderer? FindBackground(Scene scene)
    {
        scene.GetRootGameObjects(roots);
        allSprites.Clear();
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(sprites, true);
            allSprites.AddRange(sprites);
        }
        // The name list decides between candidates, not the scene order.
        foreach (var name in BackgroundNames)
            foreach (var sprite in allSprites)
                if (string.Equals(sprite.GameObject.Name, name, StringComparison.OrdinalIgnoreCase)) return sprite;
        return null;
    }
}
