using System.Collections;
using System.Text.Json.Nodes;
using Tarvel.Account;
using Tarvel.Engine;
using Tarvel.Engine.Diagnostics;

using Tarvel.Games;
using Tarvel.UI;

namespace Tarvel.Lobby;

/// <summary>
/// Development aid (the app's <c>--dev-sign-in</c>): signs a player in through the real sign-in screen once
/// per run — the form is filled and the login button pressed — and can open the account panel in the lobby.
/// The credentials come from the environment or the local server's seed file, never from the code.
/// </summary>
public static class DevSignIn
{
    public const string PlayerVariable = "TARVEL_DEV_PLAYER", PasswordVariable = "TARVEL_DEV_PASSWORD";

    private static string player { get => playerSlot.Value; set => playerSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<string> playerSlot = new("");
    private static string password { get => passwordSlot.Value; set => passwordSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<string> passwordSlot = new("");
    private static bool signInPending { get => signInPendingSlot.Value; set => signInPendingSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<bool> signInPendingSlot = new();

    /// <summary>Opens the account panel once the lobby shows (tab 0 send, 1 incoming, 2 outgoing, 3 password, 4 PIN); -1 none.</summary>
    public static int OpenAccountTab { get => openAccountTabSlot.Value; set => openAccountTabSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<int> openAccountTabSlot = new(-1);

    /// <summary>Opens this scene once the lobby shows (after any account tab): through its lobby tile when it has one,
    /// else by loading the catalogue's scene as a tile would; null none.</summary>
    public static string? OpenGameScene { get => openGameSceneSlot.Value; set => openGameSceneSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<string?> openGameSceneSlot = new();

    /// <summary>Real seconds the sign-in screen and the lobby stay before the aid acts (measuring each screen); 0 none.</summary>
    public static float DwellSeconds { get => dwellSecondsSlot.Value; set => dwellSecondsSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<float> dwellSecondsSlot = new();

    /// <summary>Visits these scenes in turn once the lobby shows, back to the lobby after each (the lobby's memory after
    /// a tour, measured against its first visit); null none. See <see cref="DevTour"/>.</summary>
    public static IReadOnlyList<string>? TourScenes { get => tourScenesSlot.Value; set => tourScenesSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<IReadOnlyList<string>?> tourScenesSlot = new();

    /// <summary>The scenes of a tour option: names separated by commas, where "all" stands for every scene of the
    /// catalogue, the older tables' included ("all,all" tours twice).</summary>
    public static IReadOnlyList<string> TourOf(string option) =>
        option.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .SelectMany(name => name == "all" ? GameCatalogue.Scenes.Select(r => r.Scene) : [name]).ToList();

    public static bool Enabled => signInPending;

    /// <summary>Arms one sign-in with these credentials.</summary>
    public static void Configure(string playerId, string pass)
    {
        player = playerId ?? "";
        password = pass ?? "";
        signInPending = player.Length > 0 && password.Length > 0;
    }

    /// <summary>
    /// The development credentials: <see cref="PlayerVariable"/> and <see cref="PasswordVariable"/> when both are set,
    /// else the first player of a seed file (the local server's). Null when neither gives a player.
    /// </summary>
    public static (string Player, string Password)? ReadCredentials(string? seedFile, Action<string>? log = null)
    {
        string? p = Environment.GetEnvironmentVariable(PlayerVariable), w = Environment.GetEnvironmentVariable(PasswordVariable);
        if (!string.IsNullOrWhiteSpace(p) && !string.IsNullOrEmpty(w)) return (p.Trim(), w);
        if (seedFile == null || !File.Exists(seedFile)) return null;
        try
        {
            var first = (JsonNode.Parse(File.ReadAllText(seedFile)) as JsonObject)?["players"] is JsonArray { Count: > 0 } list ? list[0] as JsonObject : null;
            string? id = first?["playerId"]?.GetValue<string>(), pass = first?["password"]?.GetValue<string>();
            if (string.IsNullOrWhiteSpace(id) || string.IsNullOrEmpty(pass)) return null;
            return (id, pass);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            log?.Invoke("[Dev] The seed file could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Called by the scene builders: adds the driver to the sign-in screen or the lobby when armed.</summary>
    internal static void AttachTo(GameObject screen, bool signInScreen)
    {
        if (signInScreen && signInPending) screen.AddComponent<DevSignInDriver>();
        else if (!signInScreen && OpenAccountTab >= 0) screen.AddComponent<DevAccountOpener>();
        else if (!signInScreen && !string.IsNullOrEmpty(OpenGameScene)) screen.AddComponent<DevGameOpener>();
        else if (!signInScreen && TourScenes is { Count: > 0 } tour)
        {
            TourScenes = null;
            var guide = new GameObject("DevTour");
            EngineObject.DontDestroyOnLoad(guide);
            guide.AddComponent<DevTour>().Configure(tour);
        }
    }

    internal static bool TakeCredentials(out string id, out string pass)
    {
        id = player;
        pass = password;
        if (!signInPending) return false;
        signInPending = false;
        return true;
    }
}

internal sealed class DevSignInDriver : Behaviour
{
    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        // Let the screen lay itself out and its gates run first.
        yield return null;
        yield return null;
        if (DevSignIn.DwellSeconds > 0) yield return new WaitForSecondsRealtime(DevSignIn.DwellSeconds);
        var login = LoginScript.Instance;
        if (login == null || !DevSignIn.TakeCredentials(out var id, out var pass)) yield break;
        LobbyView.SetText(login.PlayerID, id);
        LobbyView.SetText(login.Password, pass);
        Log.Info("[Dev] Signing the development player in.");
        LobbyView.Click(GameObject.FindInActiveScene("LoginButton"));
    }
}

internal sealed class DevAccountOpener : Behaviour
{
    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return null;
        int tab = DevSignIn.OpenAccountTab;
        DevSignIn.OpenAccountTab = -1;
        var home = HomeScript.Instance;
        if (home == null) yield break;
        var panel = home.OpenAccount();
        switch (tab)
        {
            case 1: panel?.OnClickReceivablesScreen(); break;
            case 2: panel?.OnClickTransferablesScreen(); break;
            case 3: panel?.OnClickChangePasswordScreen(); break;
            case 4: panel?.OnClickChangePinScreen(); break;
        }
    }
}

internal sealed class DevGameOpener : Behaviour
{
    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        // The lobby's own start work (wallet, scroll reset) runs first.
        yield return null;
        yield return null;
        if (DevSignIn.DwellSeconds > 0) yield return new WaitForSecondsRealtime(DevSignIn.DwellSeconds);
        string scene = DevSignIn.OpenGameScene ?? "";
        DevSignIn.OpenGameScene = null;
        var tile = LobbyScenes.Games.FirstOrDefault(g => g.Scene == scene)?.Tile;
        if (tile == null)
        {
            // A game without a tile (the older tables): its scene, loaded as a tile's handler loads one.
            var row = GameCatalogue.All.FirstOrDefault(r => r.Scene == scene || r.ExtraScenes.Contains(scene));
            if (row == null || !EngineRuntime.Require().Scenes.IsRegistered(scene))
            {
                Log.Warn("[Dev] No game opens \"" + scene + "\"; known: " + string.Join(", ", GameCatalogue.Scenes.Select(r => r.Scene)));
                yield break;
            }
            Log.Info("[Dev] Opening the scene " + scene + ".");
            SceneManager.LoadScene(scene);
            StartBenchPlayer(scene);
            yield break;
        }
        Log.Info("[Dev] Opening the " + tile.Title + " tile.");
        // Through the tile's button, as a press would, so its handler's locks and loads run.
        if (!LobbyView.Click(GameObject.FindInActiveScene(tile.ObjectName)))
            Log.Warn("[Dev] The " + tile.Title + " tile could not be pressed.");
        else StartBenchPlayer(scene);
    }

    private static void StartBenchPlayer(string scene)
    {
        if (GameCatalogue.ForScene(scene)?.BenchPlay is not { } play || DevSignIn.DwellSeconds <= 0) return;
        var player = new GameObject("DevBenchPlayer");
        EngineObject.DontDestroyOnLoad(player);
        player.AddComponent<DevBenchPlayer>().Configure(scene, play);
    }
}

/// <summary>At a table that plays only when asked: after the dwell in its first phase, one move of the row's bench
/// player every second, for as long as the table is open.</summary>
internal sealed class DevBenchPlayer : Behaviour
{
    private string scene = "";
    private Action? play;

    public void Configure(string tableScene, Action move)
    {
        scene = tableScene;
        play = move;
    }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        while (SceneManager.GetActiveScene().Name != scene) yield return null;
        yield return new WaitForSecondsRealtime(DevSignIn.DwellSeconds);
        while (SceneManager.GetActiveScene().Name == scene)
        {
            play?.Invoke();
            yield return new WaitForSecondsRealtime(1f);
        }
        EngineObject.Destroy(GameObject);
    }
}

/// <summary>
/// The app's <c>--dev-tour</c>: after the dwell in the lobby, each scene in turn (by its tile, or by name for a game
/// without one), 2 s there, and back to the lobby as a scene change, the way a player's leaving ends a table. The
/// lobby's stretches report the phase "first-visit", "touring" and, once every scene was visited, "after-tour" to the
/// perf log, so its figures before and after can be told apart; each scene's opening time is logged.
/// </summary>
internal sealed class DevTour : Behaviour
{
    private const float LobbySeconds = 1f, TableSeconds = 2f, DefaultFirstVisitSeconds = 3f, OpenTimeoutSeconds = 20f;
    private IReadOnlyList<string> scenes = [];

    public void Configure(IReadOnlyList<string> tour) => scenes = tour;

    protected override void Start() => StartRoutine(Run());

    private static bool InLobby => SceneManager.GetActiveScene().Name == LobbyScenes.Lobby && HomeScript.Instance != null;

    private IEnumerator Run()
    {
        while (!InLobby) yield return null;
        PerfNotes.Phase = "first-visit";
        yield return new WaitForSecondsRealtime(DevSignIn.DwellSeconds > 0 ? DevSignIn.DwellSeconds : DefaultFirstVisitSeconds);
        int visited = 0;
        foreach (var scene in scenes)
        {
            var row = GameCatalogue.ForScene(scene);
            if (row == null || !EngineRuntime.Require().Scenes.IsRegistered(scene))
            {
                Log.Warn("[Dev] The tour skips \"" + scene + "\": no such game scene.");
                continue;
            }
            Log.Info("[Dev] Tour: opening " + scene + ".");
            long opened = System.Diagnostics.Stopwatch.GetTimestamp();
            if (row.Tile != null) HomeScript.Instance!.Open(row);
            else SceneManager.LoadScene(scene);
            float waited = 0;
            while (!IsOpen(row) && waited < OpenTimeoutSeconds)
            {
                waited += Time.UnscaledDeltaTime;
                yield return null;
            }
            if (!IsOpen(row)) Log.Warn("[Dev] The tour could not open " + scene + ".");
            else
            {
                // The scene's first frame drawn: the time it took to open, art included.
                yield return null;
                Log.Info("[Dev] Tour: " + scene + " shown after " + System.Diagnostics.Stopwatch.GetElapsedTime(opened).TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms.");
                yield return new WaitForSecondsRealtime(TableSeconds);
            }
            if (row.Additive) SceneManager.UnloadSceneAsync(scene);
            else SceneManager.LoadScene(LobbyScenes.Lobby);
            while (!InLobby || (row.Additive && SceneManager.GetSceneByName(scene)?.IsLoaded == true)) yield return null;
            visited++;
            PerfNotes.Phase = "touring";
            yield return new WaitForSecondsRealtime(LobbySeconds);
        }
        PerfNotes.Phase = "after-tour";
        Log.Info("[Dev] Tour done: " + visited + " scenes visited.");
        EngineObject.Destroy(GameObject);
    }

    private static bool IsOpen(GameRow row) =>
        row.Additive
            ? SceneManager.GetSceneByName(row.Scene)?.IsLoaded == true
            : SceneManager.GetActiveScene().Name is var active && (active == row.Scene || row.ExtraScenes.Contains(active));
}
