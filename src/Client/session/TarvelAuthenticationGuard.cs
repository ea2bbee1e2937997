using Tarvel.Engine;

/// <summary>Sends every scene but the splash and the sign-in scene back to "01_Login" while no token is stored.</summary>
public static class TarvelAuthenticationGuard
{
    public const string LoginScene = "01_Login";
    public const string SplashScene = "00_Splash";

    private static bool redirecting { get => redirectingSlot.Value; set => redirectingSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<bool> redirectingSlot = new();
    private static bool installed { get => installedSlot.Value; set => installedSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<bool> installedSlot = new();
    // The same scenes for every engine, added from start-up hooks that may run side by side.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> openScenes = new(StringComparer.Ordinal);

    /// <summary>Lets a development scene that shows no player data (the widget gallery) open without a sign-in.</summary>
    public static void AllowWithoutSignIn(string sceneName) => openScenes[sceneName] = true;

    /// <summary>A redirect was issued and neither the sign-in nor the splash scene has loaded since.</summary>
    public static bool IsRedirecting => redirecting;

    /// <summary>Start-up hook: follows scene loads from now on and checks the active scene at once.</summary>
    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.BeforeSceneLoad)]
    public static void Initialize()
    {
        if (installed) SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
        installed = true;
        // At engine start no scene is loaded yet; the first load is checked through SceneLoaded.
        var active = SceneManager.GetActiveScene();
        if (active != null && active.IsLoaded && active.Name.Length > 0) Enforce(active);
    }

    public static void OnSceneLoaded(Scene scene, LoadSceneMode mode) => Enforce(scene);

    public static void Enforce(Scene? scene)
    {
        if (scene == null) return;
        Enforce(scene.Name);
    }

    internal static void Enforce(string sceneName)
    {
        if (sceneName == LoginScene || sceneName == SplashScene)
        {
            redirecting = false;
            return;
        }
        if (openScenes.ContainsKey(sceneName)) return;
        if (!string.IsNullOrWhiteSpace(TarvelGlobals.AuthToken) || redirecting) return;
        redirecting = true;
        TarvelGlobals.ClearUnauthenticatedCache();
        Log.Warn("[Auth] Blocked unauthenticated scene launch: " + sceneName);
        SceneManager.LoadScene(LoginScene, LoadSceneMode.Single);
    }

    /// <summary>Test hook: uninstalls the guard and forgets a pending redirect.</summary>
    internal static void ResetForTests()
    {
        if (installed) SceneManager.SceneLoaded -= OnSceneLoaded;
        installed = false;
        redirecting = false;
    }
}
