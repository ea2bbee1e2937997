/*
 * Runs the main lobby and the sign-out that outlives it. HomeScript publishes itself and three
 * callbacks in Awake, then OnEnable and Start draw the labels and start the balance routines,
 * whose results pass through ApplyBalance into TarvelGlobals; Update redraws the balance each
 * frame from the wallet service or those globals. The tile handlers pass a GameCatalogue row to
 * Open, and the back key closes the topmost overlay or asks about quitting. Logout hands over to
 * LobbySignOut, whose persistent object tells the backend, clears the preferences and loads the
 * login scene.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using LobbyScripts;
using Tarvel.Account;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Engine.UI;
using Tarvel.Networking;
using Tarvel.Session;

using Tarvel.Games;
using Tarvel.UI;

namespace Tarvel.Lobby;

/// <summary>
/// The main lobby: keeps the balance and identity labels current, refreshes the wallet on opening
/// and every 5 s, fits the header to narrow screens, opens the game scenes and side screens, shows
/// the coming-soon popup and signs the player out.
/// </summary>
public sealed class HomeScript : Behaviour
{
    public const string LoginScene = "01_Login";
    internal const float PeriodicRefreshSeconds = 5f;
    public const string AnimationPlayedKey = "AnimationPlayedThisSession";

    public static HomeScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<HomeScript?> instanceSlot = new();

    public GameObject? Balance, NameTxt, IDTxt, HomePanel, popupObject, popupTransform, blinkAnimator;
    /// <summary>
    /// A catalogue row's LocksTile is an index into this array, so the order of the tiles matters.
    /// </summary>
    public GameObject[] games = [];

    public long observedBalanceRevision;
    private Routine? periodicBalanceRoutine;
    private Routine? popupRoutine;
    /// <summary>
    /// The header's untouched layout. PositionHeader computes from it on each call, so its shifts
    /// do not add up frame after frame.
    /// </summary>
    private Vector2 nameBasePosition, balanceBasePosition;
    private Vector2 nameBaseScale, balanceBaseScale;
    private bool headerResolved;
    private bool subscribed;
    private MyAccountScript? account;
    /// <summary>
    /// Kept as fields because OnDestroy compares them by reference; converting the method again
    /// there would create a different delegate and never match.
    /// </summary>
    private readonly Action<double> applyBalance;
    private readonly Action refresh, showHome;

    public HomeScript()
    {
        applyBalance = ApplyBalance;
        refresh = refreshbutton;
        showHome = ShowHomeUI;
    }

    protected override void Awake()
    {
        Instance = this;
        // The account panel reaches the lobby through these while the lobby exists.
        AccountLobbyLink.ApplyBalance = applyBalance;
        AccountLobbyLink.RefreshButton = refresh;
        AccountLobbyLink.ShowHomeUI = showHome;
        var altovo = GameObject.Find("Altovo");
        if (altovo.IsAlive() && altovo!.GetComponent<Button>() is { } button)
        {
            // Drops the handlers already added to the button, so that one press opens the game
            // once.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(Altovo);
        }
    }

    protected override void OnEnable()
    {
        // Removing first keeps a repeated enable from subscribing twice; removing a handler that
        // is not attached does nothing.
        BalanceService.Changed -= OnSharedBalanceChanged;
        BalanceService.Changed += OnSharedBalanceChanged;
        subscribed = true;
        if (Balance.IsAlive()) ShowBalance(TarvelGlobals.Balance);
        RefreshIdentityLabels();
        observedBalanceRevision = TarvelGlobals.BalanceRevision;
        // Covers a lobby that is enabled again later. Start launches the same routine without this
        // test, so the routine checks the sign-in itself.
        if (TarvelGlobals.IsAuthenticated) StartRoutine(ImmediateRefresh());
    }

    protected override void Start()
    {
        RecordHeaderLayout();
        StartRoutine(ScrollReset());
        ShowBalance(TarvelGlobals.Balance);
        observedBalanceRevision = TarvelGlobals.BalanceRevision;
        StartRoutine(ImmediateRefresh());
        periodicBalanceRoutine = StartRoutine(PeriodicRefresh());
        RefreshIdentityLabels();
        foreach (var game in games) LobbyView.SetInteractable(game, true);
        // The blink runs on the first opening after a sign-in: the flag is saved here and deleted
        // again by Logout and on quitting.
        if (PlayerPrefs.GetInt(AnimationPlayedKey, 0) == 1)
        {
            SetBlink(false);
        }
        else
        {
            SetBlink(true);
            PlayerPrefs.SetInt(AnimationPlayedKey, 1);
            PlayerPrefs.Save();
        }
    }

    private void SetBlink(bool on)
    {
        var blink = blinkAnimator?.GetComponent<LobbyBlink>();
        if (blink != null) blink.Enabled = on;
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        BalanceService.Changed -= OnSharedBalanceChanged;
        subscribed = false;
    }

    protected override void OnDestroy()
    {
        if (periodicBalanceRoutine is { IsDone: false }) StopRoutine(periodicBalanceRoutine);
        BalanceService.Changed -= OnSharedBalanceChanged;
        // Each link is cleared only while it still holds this object's delegate. If a newer
        // lobby's Awake has already run, its links and its Instance survive the older one's
        // destruction.
        if (ReferenceEquals(AccountLobbyLink.ApplyBalance, applyBalance)) AccountLobbyLink.ApplyBalance = null;
        if (ReferenceEquals(AccountLobbyLink.RefreshButton, refresh)) AccountLobbyLink.RefreshButton = null;
        if (ReferenceEquals(AccountLobbyLink.ShowHomeUI, showHome)) AccountLobbyLink.ShowHomeUI = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- balance ---------------------------------------------------------------------------------

    public static string FormatBalance(double amount) => Math.Max(0, amount).ToString("F2", CultureInfo.CurrentCulture);

    /// <summary>
    /// Negative amounts show as zero, and the decimal sign follows the current culture: -3 becomes
    /// 0.00 or 0,00.
    /// </summary>
    private void ShowBalance(double amount) => LobbyView.SetText(Balance, FormatBalance(amount));

    /// <summary>
    /// The callback that the refresh routines and the account panel share. It stores the amount,
    /// floored at zero, before drawing it, and reads the revision after the store so that it
    /// matches the new balance.
    /// </summary>
    public void ApplyBalance(double balance)
    {
        TarvelGlobals.SetBalance(Math.Max(0, balance), true);
        observedBalanceRevision = TarvelGlobals.BalanceRevision;
        if (Balance.IsAlive()) ShowBalance(TarvelGlobals.Balance);
    }

    public void refreshbutton() => StartRoutine(TarvelGlobals.RefreshAuthoritativeBalance(ApplyBalance, null));

    public void ShowHomeUI()
    {
        ShowBalance(TarvelGlobals.Balance);
        RefreshIdentityLabels();
        LobbyView.SetActive(HomePanel, true);
    }

    private void OnSharedBalanceChanged(BalanceSnapshot snapshot)
    {
        // A notice that arrives after the label is destroyed is dropped.
        if (snapshot == null || !Balance.IsAlive()) return;
        ShowBalance(snapshot.authoritativeAmount);
        observedBalanceRevision = snapshot.revision;
    }

    protected override void Update()
    {
        if (Balance.IsAlive())
        {
            var wallet = BalanceService.Instance;
            // Redrawn every frame, so text that other code puts in this label lasts only until the
            // next Update. The live wallet service takes precedence over the globals.
            ShowBalance(wallet.IsAlive() ? wallet!.AuthoritativeBalance : TarvelGlobals.Balance);
        }
        observedBalanceRevision = TarvelGlobals.BalanceRevision;
        if (Input.BackPressed) BackKey();
    }

    // ---- the back key ------------------------------------------------------------------------------

    public const string QuitQuestion = "Quit Tarvel?", SignOutQuestion = "Sign out?";

    /// <summary>
    /// Escape on the desktop: closes what lies on top of the lobby (the question, a popup, a side screen,
    /// the account panel); with nothing open it asks before quitting, as a stray key must not end the app.
    /// </summary>
    internal void BackKey()
    {
        // A scene opened on top of the lobby takes the key itself.
        if (SceneOnTop()) return;
        // One press closes one layer; a stack of overlays takes one press each.
        var top = TopOverlay();
        if (top != null)
        {
            CloseOverlay(top);
            return;
        }
        LobbyConfirm.Show(GameObject, QuitQuestion, "Quit", () => Application.Quit());
    }

    /// <summary>The lobby's sign-out button: asks first, then signs out.</summary>
    public void AskLogout() => LobbyConfirm.Show(GameObject, SignOutQuestion, "Sign out", Logout);

    private bool SceneOnTop()
    {
        var own = GameObject.Scene;
        for (int i = 0; i < SceneManager.SceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            // An additively opened game counts, as it leaves the lobby's own scene loaded beneath
            // it. A persistent scene does not, or its mere presence would swallow every back
            // press.
            if (scene != own && scene.IsLoaded && !scene.IsPersistent) return true;
        }
        return false;
    }

    /// <summary>The open layer drawn last over the lobby: highest own sort order, then latest built.</summary>
    internal GameObject? TopOverlay()
    {
        GameObject? best = null;
        (int Order, int Index) bestKey = (int.MinValue, -1);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy || !IsOverlay(child)) continue;
            var canvas = child.GetComponent<Canvas>();
            // Tuples compare by sort order first and child index second; a child without an
            // overriding canvas counts as order 0. So (10, 2) beats (0, 5), and between (0, 3) and
            // (0, 5) the later child wins.
            var key = (canvas is { OverrideSorting: true } ? canvas.SortingOrder : 0, i);
            if (key.CompareTo(bestKey) > 0) { best = child; bestKey = key; }
        }
        return best;
    }

    // The layers over the lobby are the dimmed screens (their first child darkens the window) and the coming-soon popup.
    private bool IsOverlay(GameObject child) =>
        ReferenceEquals(child, popupObject) || child.Transform.Find("Dim") != null;

    private void CloseOverlay(GameObject overlay)
    {
        if (ReferenceEquals(overlay, popupObject))
        {
            // The sequence is stopped first, as it would otherwise go on rescaling a popup that is
            // already hidden.
            if (popupRoutine is { IsDone: false }) StopRoutine(popupRoutine);
            if (popupTransform.IsAlive()) popupTransform!.Transform.LocalScale = Vector3.Zero;
            overlay.SetActive(false);
            return;
        }
        // Its own close (or cancel) button does what closing it means to its controller.
        if (LobbyView.Click(CloseButtonOf(overlay))) return;
        // Reached when Click reports that nothing was pressed, for example because no usable close
        // button was found. The layer is only hidden then, and its controller is not told.
        overlay.SetActive(false);
    }

    /// <summary>
    /// Finds the usable close or cancel button nearest to the overlay's root, so that a nested
    /// panel's own button is not taken for the overlay's. Equal depths keep the first one found; no
    /// match gives null.
    /// </summary>
    private static GameObject? CloseButtonOf(GameObject overlay)
    {
        GameObject? best = null;
        int bestDepth = int.MaxValue;
        foreach (var button in overlay.GetComponentsInChildren<Button>())
        {
            var go = button.GameObject;
            if (go.Name is not ("Close" or LobbyConfirm.CancelButton) || !go.ActiveInHierarchy || !button.IsInteractable()) continue;
            int depth = 0;
            // Counts the steps up to the overlay: a button directly beneath it has depth 1, one
            // inside Card/Header has depth 3.
            for (var t = go.Transform; t != overlay.Transform && t.Parent != null; t = t.Parent) depth++;
            if (depth < bestDepth) { best = go; bestDepth = depth; }
        }
        return best;
    }

    protected override void LateUpdate()
    {
        // Done every frame, so a changed id or a resized window shows without any notification.
        RefreshIdentityLabels();
        PositionHeader(Screen.Width, Screen.Height);
    }

    private IEnumerator ImmediateRefresh()
    {
        if (!TarvelGlobals.IsAuthenticated) yield break;
        var wallet = BalanceService.Instance;
        if (wallet.IsAlive()) wallet!.Refresh("main-lobby-activation");
        yield return TarvelGlobals.RefreshAuthoritativeBalance(ApplyBalance, null);
    }

    private IEnumerator PeriodicRefresh()
    {
        while (true)
        {
            // Signed out, the loop keeps waiting without sending anything. The pause starts after
            // the request has ended, so a request of 2 s puts 7 s between two starts.
            if (TarvelGlobals.IsAuthenticated) yield return TarvelGlobals.RefreshAuthoritativeBalance(ApplyBalance, null);
            yield return new WaitForSecondsUnscaled(PeriodicRefreshSeconds);
        }
    }

    // ---- identity and header ---------------------------------------------------------------------

    internal void RefreshIdentityLabels()
    {
        string id = TarvelGlobals.QzId;
        // Falls back from QzId to UserDetail.ID to PlayerId, treating blank text as missing. With
        // all three blank the name reads "QZ" and the id label has nothing visible after its
        // prefix.
        if (string.IsNullOrWhiteSpace(id)) id = UserDetail.ID;
        if (string.IsNullOrWhiteSpace(id)) id = TarvelGlobals.PlayerId;
        LobbyView.SetText(NameTxt, string.IsNullOrWhiteSpace(id) ? "QZ" : id);
        LobbyView.SetText(IDTxt, "id:" + id);
    }

    private void RecordHeaderLayout()
    {
        // Recorded once only: PositionHeader overwrites these same values, and a second reading
        // would take the shifted layout as the base. Both labels must be in place by the first
        // call, as the flag is set either way.
        if (headerResolved) return;
        var name = NameTxt.IsAlive() ? NameTxt!.Rect() : null;
        var balance = Balance.IsAlive() ? Balance!.Rect() : null;
        if (name != null) { nameBasePosition = name.AnchoredPosition; nameBaseScale = Flat(name.Transform.LocalScale); }
        if (balance != null) { balanceBasePosition = balance.AnchoredPosition; balanceBaseScale = Flat(balance.Transform.LocalScale); }
        headerResolved = true;
    }

    /// <summary>
    /// Scales are kept without z; Solid puts it back as 1.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    private static Vector3 Solid(Vector2 v) => new(v.X, v.Y, 1);

    /// <summary>t is 0 at 16:9 and wider, 1 at 4:3 and narrower.</summary>
    public static float HeaderBlend(float width, float height)
    {
        const float wide = 1.7777778f, narrow = 4f / 3f;
        // A window of 1280 by 800 has aspect 1.6, which gives (1.778 - 1.6) / 0.444 = 0.4. The
        // floor of 1 avoids dividing by a zero height.
        float aspect = width / Math.Max(1, height);
        return Math.Clamp((wide - aspect) / (wide - narrow), 0, 1);
    }

    internal void PositionHeader(float width, float height)
    {
        if (!NameTxt.IsAlive() || !Balance.IsAlive()) return;
        var name = NameTxt!.Rect();
        var balance = Balance!.Rect();
        RecordHeaderLayout();
        float t = HeaderBlend(width, height);
        // At t = 1 the name moves 70 units along x and shrinks to 90 %, the balance 84 units and
        // 78 %. At t = 0.4 that is 28 units and 96 %, and 33.6 units and 91.2 %.
        name.AnchoredPosition = nameBasePosition + new Vector2(70 * t, 0);
        name.Transform.LocalScale = Solid(nameBaseScale * (1 - 0.1f * t));
        balance.AnchoredPosition = balanceBasePosition + new Vector2(84 * t, 0);
        balance.Transform.LocalScale = Solid(balanceBaseScale * (1 - 0.22f * t));
    }

    private IEnumerator ScrollReset()
    {
        yield return null;
        yield return null;
        foreach (var scroll in FindObjectsOfType<ScrollRect>(true))
            if (scroll.Content != null && scroll.Content.Transform.ChildCount > 0)
            {
                // Leftover movement is stopped first, or it could carry the list away from the
                // position set next.
                scroll.StopMovement();
                scroll.VerticalNormalizedPosition = 1;
            }
    }

    // ---- game buttons ------------------------------------------------------------------------------

    private void Disable(int index)
    {
        // The table may be shorter than the scene expects: skip rather than fail the press.
        if (index >= 0 && index < games.Length) LobbyView.SetInteractable(games[index], false);
        else Log.Warn("[Lobby] No game button at index " + index);
    }

    /// <summary>Opens a catalogue row's game, as its tile does: the tile it locks first, then its scene (on top of the
    /// lobby for an additive one). A row without a scene shows the coming-soon popup.</summary>
    public void Open(GameRow row)
    {
        if (row.Scene.Length == 0)
        {
            ShowComingSoonPopup();
            return;
        }
        // Locked before loading, because an additive load leaves the lobby in place, where another
        // press could open the game again. In this class only Start unlocks the tiles.
        if (row.Tile?.LocksTile is int index) Disable(index);
        if (row.Additive) SceneManager.LoadSceneAsync(row.Scene, LoadSceneMode.Additive);
        else SceneManager.LoadScene(row.Scene);
    }

    /// <summary>What a tile's press does: opens its row.</summary>
    internal Action TileHandler(GameRow row) => () => Open(row);

    // The handlers by the names the lobby's tiles have always called.
    public void DragonBtn() => Open(GameCatalogue.Dragon);
    public void Bingo() => Open(GameCatalogue.Bingo);
    public void Traskel() => Open(GameCatalogue.Traskel);
    public void MirtanzaBtn() => Open(GameCatalogue.Mirtanza);
    public void KenoBtn() => Open(GameCatalogue.Keno);
    public void CheckerBtn() => Open(GameCatalogue.Checker);
    public void OrendalBtn() => Open(GameCatalogue.Orendal);
    public void BolvengoBtn() => Open(GameCatalogue.Bolvengo);
    public void LumdrixBtn() => Open(GameCatalogue.Lumdrix);
    public void PlimsaBtn() => Open(GameCatalogue.Plimsa);
    public void CorvaldoBtn() => Open(GameCatalogue.Corvaldo);
    public void AndarBahar() => Open(GameCatalogue.AndarBahar);
    public void Altovo() => Open(GameCatalogue.Altovo);
    public void SevenUpBtn() => Open(GameCatalogue.SevenUpDown);
    /// <summary>
    /// Two handlers share this row, so a change to it affects both.
    /// </summary>
    public void SevenUpDiceBtn() => Open(GameCatalogue.SevenUpDown);
    public void VelkoraBtn() => Open(GameCatalogue.Velkora);
    /// <summary>
    /// The row, not the handler's name, decides which game opens.
    /// </summary>
    public void RouletteBtn() => Open(GameCatalogue.Larrimo);
    public void PivoraBtn() => Open(GameCatalogue.Pivora);
    public void QuellinBtn() => Open(GameCatalogue.Quellin);

    public void ShowComingSoonPopup()
    {
        // The pressed object's name is checked first, so a tile wired to the popup can still open
        // its game; renaming those objects breaks the match. With nothing selected the name is
        // empty and the popup shows. The three redirected rows must have a scene: Open sends a row
        // without one back here, which would loop while the same object stays selected.
        var pressed = LobbyView.Selected;
        string selected = pressed.IsAlive() ? pressed!.Name : "";
        if (selected == "Altovo") { Altovo(); return; }
        if (selected is "7UpDown" or "7UpBtn") { SevenUpBtn(); return; }
        if (selected.Contains("triple", StringComparison.OrdinalIgnoreCase)) { VelkoraBtn(); return; }
        if (!popupObject.IsAlive()) return;
        // A second press restarts the sequence from the start instead of running two at once.
        if (popupRoutine is { IsDone: false }) StopRoutine(popupRoutine);
        popupObject!.SetActive(true);
        popupRoutine = StartRoutine(PopupSequence());
    }

    private IEnumerator PopupSequence()
    {
        if (!popupTransform.IsAlive()) yield break;
        var target = popupTransform!.Transform;
        // Tween waits a frame before its first write, so without this the popup would appear for
        // that frame at whatever scale it had. The whole sequence takes about 2.05 s.
        target.LocalScale = Vector3.Zero;
        yield return Tween(target, 0, 1, 0.3f, BackOut);
        yield return new WaitForSeconds(1.5f);
        yield return Tween(target, 1, 0, 0.25f, BackIn);
        target.LocalScale = Vector3.Zero;
        LobbyView.SetActive(popupObject, false);
    }

    /// <summary>
    /// Moves the scale from one value to the other over scaled frame time. Progress is clamped, so
    /// the last step evaluates the easing at exactly 1 however long the frame was. With zero
    /// seconds the loop never runs and the scale stays as it is.
    /// </summary>
    private static IEnumerator Tween(Transform target, float from, float to, float seconds, Func<float, float> ease)
    {
        float elapsed = 0;
        while (elapsed < seconds)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            float k = ease(Math.Clamp(elapsed / seconds, 0, 1));
            float s = from + (to - from) * k;
            target.LocalScale = new Vector3(s, s, 1);
        }
    }

    /// <summary>
    /// Sets how far the easings run past their ends. BackOut(0.5) is about 1.088, so the popup
    /// grows beyond full size and settles back; BackIn(0.5) is about -0.088, so it swells to the
    /// same 1.088 before it shrinks.
    /// </summary>
    private const float Overshoot = 1.70158f;
    internal static float BackOut(float t) { t -= 1; return t * t * ((Overshoot + 1) * t + Overshoot) + 1; }
    internal static float BackIn(float t) => t * t * ((Overshoot + 1) * t - Overshoot);

    // ---- side screens --------------------------------------------------------------------------------

    public void ShopBtn() => LobbySidePanels.Open("Shop");
    public void ProfileBtn() => LobbySidePanels.Open("Profile");
    public void settingBtn() => LobbySidePanels.Open("Settings");
    public void SupportBtn() => LobbySidePanels.Open("Support");
    public void NoticeBtn() => LobbySidePanels.Open("Notice");
    public void MailBtn() => LobbySidePanels.Open("Mail");
    public void ShareBtn() => LobbySidePanels.Open("Share");
    public void SafeBtn() => LobbySidePanels.Open("Safe");
    public void RankBtn() => LobbySidePanels.Open("Rank");
    /// <summary>The lobby's account button: opens the account panel on its send tab, built the first time.</summary>
    public void AccountBtn() => OpenAccount();

    public MyAccountScript? OpenAccount()
    {
        // A living panel is reused and sent back to its transfer screen; if it has been destroyed
        // in the meantime, a new one is built under the lobby.
        if (account.IsAlive())
        {
            account!.GameObject.SetActive(true);
            account.OnClickPointTransferScreen();
            return account;
        }
        account = AccountPanel.Build(Transform);
        return account;
    }

    /// <summary>The account panel once opened, or none.</summary>
    public MyAccountScript? Account => account.IsAlive() ? account : null;

    /// <summary>
    /// Does nothing while no withdrawal screen instance exists.
    /// </summary>
    public void WithdrawBtn() => WithDrawScript.Instance?.ShowWithDrawUI();
    public void DiamondBtn() => LobbySidePanels.Open("Diamond");
    public void AgentBtn() => LobbySidePanels.Open("Agent");

    // ---- sign-out, pause and quit --------------------------------------------------------------------

    public void Logout()
    {
        // Clears the blink flag at once; LobbySignOut wipes the preferences too, but only when its
        // request has ended.
        PlayerPrefs.DeleteKey(AnimationPlayedKey);
        LobbySignOut.Begin();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Only going into the background sends the notice; coming back sends nothing.
        if (paused) SendPresenceSignOut();
    }

    protected override void OnApplicationQuit()
    {
        SendPresenceSignOut();
        PlayerPrefs.DeleteKey(AnimationPlayedKey);
    }

    /// <summary>Tells the backend this device went away; the session and the stored token stay.</summary>
    internal static void SendPresenceSignOut()
    {
        // Uses the same path as the real sign-out; in the form, keepSession is what sets this
        // request apart.
        var request = HttpRequest.PostForm(Constants.MAINURL + "/auth/logout",
            ("email", LobbyHttp.StoredFormPlayerId()), ("keepSession", "true")).WithStoredBearer();
        PresenceNotices.SendDetached(request, "Device cleared on app quit", "[Auth] Device clear failed: ");
    }
}

/// <summary>
/// Sign-out, run on a persistent object so that a scene change while the request is out (the
/// session reacting to the ended session) cannot cut it short.
/// </summary>
public sealed class LobbySignOut : Behaviour
{
    public const string ObjectName = "LobbySignOut";
    private bool running;

    /// <summary>
    /// The runner object stays alive after a sign-out, so finding it proves nothing; its flag must
    /// be set as well.
    /// </summary>
    public static bool IsRunning => FindObjectOfType<LobbySignOut>() is { running: true };

    public static void Begin()
    {
        var runner = FindObjectOfType<LobbySignOut>();
        if (runner == null)
        {
            var go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            runner = go.AddComponent<LobbySignOut>();
        }
        // A second press during a sign-out is ignored. The flag is set before the routine starts,
        // so a call made during its first steps is turned away too.
        if (runner.running) return;
        runner.running = true;
        runner.StartRoutine(runner.SignOut());
    }

    private IEnumerator SignOut()
    {
        // Read up front, before the steps below tell other components to sign out and before the
        // preferences are wiped.
        string token = PlayerPrefs.GetString("auth_token", "");
        // Stop everything that acts for this player before the backend ends the session.
        onlinechecker.instant?.StopPolling();
        GameObject.SendMessageTo(TarvelSocketSession.ObjectName, "SignOut");
        if (BalanceService.Instance.IsAlive()) BalanceService.Instance!.ResetForSignOut();

        var request = HttpRequest.PostForm(Constants.MAINURL + "/auth/logout", ("email", LobbyHttp.StoredFormPlayerId()));
        if (!string.IsNullOrEmpty(token)) request.WithBearer(token);
        // The finally block makes the local sign-out independent of the backend: a failed or
        // timed-out request changes only the log line, and the player still reaches the login
        // scene.
        try
        {
            bool timedOut = false;
            yield return LobbyHttp.SendAndWait(request, t => timedOut = t);
            if (!timedOut && request.IsSuccess) Log.Info("[Auth] Backend logout successful");
            else Log.Error("[Auth] Backend logout failed: " + LobbyHttp.ErrorText(request, timedOut));
        }
        finally
        {
            // Disposed only now, as the log lines above still read the request's result.
            request.Dispose();
            // Removes every stored preference, not just the token, so anything that must outlast a
            // sign-out has to be written after this line.
            PlayerPrefs.DeleteAll();
            PlayerPrefs.Save();
            // Written after the wipe, which would erase it, and saved before the login scene
            // loads.
            PlayerPrefs.SetInt("ShowLogoutMessage", 1);
            PlayerPrefs.Save();
            // This object survives the scene change and is reused by the next Begin; left set, the
            // flag would block every later sign-out.
            running = false;
            SceneManager.LoadScene(HomeScript.LoginScene);
        }
    }
}
