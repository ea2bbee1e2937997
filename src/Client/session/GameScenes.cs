namespace Tarvel.Session;

/// <summary>
/// What the scene-wide services of the session know of the games, as plain data: which sound profile a scene
/// name chooses, which scenes the viewport fit treats as game scenes, and the card table whose background sets
/// its own shape. The game catalogue hands it over when the client assembly loads, so the session never reads
/// the catalogue (whose rows point at the games' scene builders). Without it no scene is a game scene.
/// </summary>
public static class GameScenes
{
    /// <param name="SoundMarkers">Lower-case scene-name fragments in match order, each with the profile it chooses
    /// (none: silence); the first fragment the lower-cased name contains wins.</param>
    /// <param name="ViewportMarkers">Scene-name fragments (any case) of the scenes the viewport fits.</param>
    /// <param name="CardTableScene">The scene (any case) whose background sprite keeps its own aspect.</param>
    /// <param name="Profiles">The generated sound profiles, one per name.</param>
    public sealed record Rules(IReadOnlyList<(string Marker, string? Profile)> SoundMarkers, IReadOnlyList<string> ViewportMarkers,
        string CardTableScene, IReadOnlyList<Audio.GameSoundProfile> Profiles)
    {
        /// <summary>Scenes known by their exact name, looked at before any fragment (an older table's "Pivora" is not
        /// the current "11_Pivora", which the fragment "pivora" also finds).</summary>
        public IReadOnlyList<ExactScene> ExactScenes { get; init; } = [];
    }

    /// <param name="Scene">The scene's exact name.</param>
    /// <param name="Profile">Its sound profile (none: silence).</param>
    /// <param name="Viewport">Whether the viewport fits it as a game scene.</param>
    public sealed record ExactScene(string Scene, string? Profile, bool Viewport);

    public static readonly Rules None = new([], [], "", []);

    // Written once as the assembly loads, read from the main thread after; a reference swap is atomic.
    private static volatile Rules current = None;

    public static Rules Current => current;

    public static void Use(Rules rules) => current = rules ?? throw new ArgumentNullException(nameof(rules));

    private static ExactScene? Exact(string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return null;
        var exact = current.ExactScenes;
        for (var i = 0; i < exact.Count; i++)
            if (string.Equals(exact[i].Scene, sceneName, StringComparison.Ordinal)) return exact[i];
        return null;
    }

    /// <summary>The sound profile a scene name chooses, or none: an exact name first, then the first fragment.</summary>
    public static string? AudioProfileFor(string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return null;
        if (Exact(sceneName) is { } exact) return exact.Profile;
        string n = sceneName.ToLowerInvariant();
        foreach (var (marker, profile) in current.SoundMarkers)
            if (n.Contains(marker, StringComparison.Ordinal)) return profile;
        return null;
    }

    /// <summary>A scene whose name contains a viewport marker (any case).</summary>
    public static bool IsGameScene(string? sceneName)
    {
        if (string.IsNullOrWhiteSpace(sceneName)) return false;
        if (Exact(sceneName) is { } exact) return exact.Viewport;
        // Asked every frame: indexed, so no enumerator is made.
        var markers = current.ViewportMarkers;
        for (var i = 0; i < markers.Count; i++)
            if (sceneName.Contains(markers[i], StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public static bool IsCardTableScene(string? sceneName) =>
        current.CardTableScene.Length > 0 && string.Equals(sceneName, current.CardTableScene, StringComparison.OrdinalIgnoreCase);
}
