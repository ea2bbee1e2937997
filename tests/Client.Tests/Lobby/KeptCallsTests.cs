/*
 * Runs seldom-used client calls for real and judges them by what they leave behind: log lines,
 * toasts, preferences, callbacks and requests counted on the server. Tests that need the lobby
 * start a LobbyHarness with its local server, while the others boot a bare HeadlessHost or point
 * the client at the nested LoopbackSite. Replies are seen by stepping the host until a condition
 * holds, so an assertion that something did not happen comes after a wait for something that did,
 * or after a few more frames. TextureRequest.Decoder, DevicePlatform.Current,
 * TarvelGlobals.GatewayUrl and the DataStorageController state are static and outlive a test, so a
 * test that changes one of them inside a try puts it back in the finally.
 */
using System.Net;
using System.Net.Sockets;
using Com.Kolvix.WebUtils;
using LobbyScripts;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Engine.UI;
using Tarvel.Lobby;
using Tarvel.Session;

namespace Tarvel.Client.Tests.Lobby;

/// <summary>
/// The calls and helpers that nothing in the app uses today but older layouts bind to: each does what it says against
/// the local server (or a plain HTTP listener on loopback for the downloads), and fails only with a log line.
/// </summary>
public sealed class KeptCallsTests
{
    [Fact]
    public async Task The_login_check_the_online_notice_and_the_device_facts_against_the_local_server()
    {
        await using var h = await LobbyHarness.StartAsync();
        Assert.True(h.PumpUntil(() => LoginScript.Instance != null));
        // The value is returned and also held in the public field, so both are read. The two
        // halves are equal here because the harness's device gives the same text for each.
        Assert.Equal("Pixel 7_Pixel 7", h.Login.GenerateUniqueIdentifier());
        Assert.Equal("Pixel 7_Pixel 7", h.Login.uniqueIdentifier);
        h.SignInToLobby();
        var web = WebRequestHandler.instance!;
        Assert.Equal(2, web.GetVersionCode());

        // Read only after sign-in, so that the check below presents the device id the client
        // itself has stored.
        string device = PlayerPrefs.GetString(GenerateDeviceIdClass.PreferenceKey);
        var answers = new List<checkstatus>();
        web.CheckLogin(Constants.MAINURL + "/auth/checklogin", LobbyHarness.Player, device, answers.Add);
        Assert.True(h.PumpUntil(() => answers.Count == 1), "the login check did not answer");
        // Another player's check is refused by the server: logged, never called back.
        web.CheckLogin(Constants.MAINURL + "/auth/checklogin", "10000002", device, answers.Add);
        // The refusal has to be in the log before the answers are counted. Counting earlier would
        // pass while the second reply was still on its way.
        Assert.True(h.PumpUntil(() => h.Logs.Contains("[Auth] Login check failed")), "no word of the refusal");
        Assert.Single(answers);

        web.settingonline();
        Assert.True(h.PumpUntil(() => h.Logs.Contains("[Auth] Player set online")), "the online notice did not go through");
        // Exactly one request up to here also means that signing in does not post this notice by
        // itself.
        Assert.Single(h.HttpLines("/api/user/SetplayerOnline"));
    }

    [Fact]
    public async Task Get_and_the_picture_downloads_over_http()
    {
        using var site = new LoopbackSite();
        // The decoder is static, so it is kept here and put back in the finally, even when an
        // assertion throws.
        var previousDecoder = TextureRequest.Decoder;
        // The window backend decodes PNG and JPEG; headless, a 4×2 texture stands for any PNG reply.
        TextureRequest.Decoder = bytes => bytes.Length > 4 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' ? new Texture2D(4, 2) : null;
        var device = new ScriptedDevice();
        DevicePlatform.Current = device;
        using var host = new HeadlessHost(new HeadlessHostOptions { Preferences = new MemoryPreferences() });
        using var logs = Log.Capture();
        try
        {
            host.Boot();
            var web = new GameObject("Web").AddComponent<WebRequestHandler>();
            host.Step();
            // Steps the host until the condition holds or the limit of 5000 runs out. Callers
            // assert the result, so a reply that never comes ends in a failed test and not in a
            // hang.
            bool Pump(Func<bool> done) => Support.LoopbackClient.PumpUntil(host, done, 5000, pollMs: 3);

            var gets = new List<(string Text, bool Ok)>();
            web.Get(site.Url("/hello"), (text, ok) => gets.Add((text, ok)));
            web.Get(site.Url("/missing"), (text, ok) => gets.Add((text, ok)));
            // The two replies may come in either order, so the test waits for both and then looks
            // them up by content, not by index.
            Assert.True(Pump(() => gets.Count == 2));
            Assert.Contains(("hello", true), gets);
            Assert.Contains(gets, g => !g.Ok);
            Assert.Contains("[Http] web request error in Get method with responce code : 404", logs.Messages);
            // Without a connection Get neither calls back nor stays silent: the count stays at 2
            // and a toast appears. The toast history is cleared first so that the toast found
            // belongs to this call, and three frames give a wrong callback time to show.
            device.Reachable = false;
            Toast.ClearHistory();
            web.Get(site.Url("/hello"), (text, ok) => gets.Add((text, ok)));
            host.StepFrames(3);
            Assert.Equal(2, gets.Count);
            Assert.Contains("check internet connection", Toast.History);
            device.Reachable = true;

            Texture2D? texture = null;
            Sprite? sprite = null;
            web.DownloadTexture(site.Url("/pic.png"), t => texture = t);
            web.DownloadSprite(site.Url("/pic.png"), s => sprite = s);
            Assert.True(Pump(() => texture != null && sprite != null), "the picture did not arrive");
            // The 4×2 size comes from the decoder set above, as the served bytes hold no
            // dimensions. The sprite must cover the whole texture, with its pivot at the origin
            // and one pixel to the unit.
            Assert.Equal((4, 2), (texture!.Width, texture.Height));
            Assert.Equal(new Rect(0, 0, 4, 2), sprite!.Rect);
            Assert.Equal(System.Numerics.Vector2.Zero, sprite.Pivot);
            Assert.Equal(1f, sprite.PixelsPerUnit);

            int calls = 0;
            // Two different failures with the same outcome. "/missing" is a 404, while "/hello" is
            // a 200 whose five bytes pass the decoder's length test but have 'e' where it wants
            // 'P', so it returns null. Each logs one line and neither calls back.
            web.DownloadTexture(site.Url("/missing"), _ => calls++);
            web.DownloadTexture(site.Url("/hello"), _ => calls++);
            Assert.True(Pump(() => logs.Messages.Count(m => m.StartsWith("[Http] failed to download image", StringComparison.Ordinal)) == 2));
            host.StepFrames(2);
            Assert.Equal(0, calls);
        }
        finally
        {
            TextureRequest.Decoder = previousDecoder;
            DevicePlatform.Current = new DesktopDevicePlatform();
        }
    }

    [Fact]
    public async Task The_link_state_listener_reports_the_live_transport_and_stands_down_without_one()
    {
        // The block ends the harness before the second half begins, because that half needs a
        // client with no transport to find.
        await using (var h = await LobbyHarness.StartAsync())
        {
            var listener = new GameObject("Legacy").AddComponent<ServerResponse>();
            Assert.True(h.PumpUntil(() => listener.IsListening), "it never found the transport");
            // Both ends must agree before the drop: the client counts itself connected and the
            // server lists exactly one socket, whose Sid is then taken.
            Assert.True(h.PumpUntil(() => h.Transport.IsConnected && h.Server.Hub.Sockets.Count == 1), "the transport did not connect");
            var sid = Assert.Single(h.Server.Hub.Sockets).Sid;
            h.Server.DropSocket(sid);
            Assert.True(h.PumpUntil(() => h.Logs.Contains("[Account] socket disconnected; reconnecting in background")), "the drop was not reported");
            Assert.True(h.PumpUntil(() => h.Logs.Contains("[Account] connected")), "the reconnection was not reported");
        }

        using var host = new HeadlessHost(new HeadlessHostOptions { Preferences = new MemoryPreferences() });
        using var logs = Log.Capture();
        host.Boot();
        var alone = new GameObject("Legacy").AddComponent<ServerResponse>();
        host.Step();
        // Checks - 2 intervals leave the listener just short of its limit, so it must still be
        // enabled. The four further steps carry it past the limit, and the single warning shows
        // that it does not repeat itself once disabled.
        for (int i = 0; i < ServerResponse.Checks - 2; i++) host.Step(ServerResponse.CheckSeconds);
        Assert.True(alone.Enabled, "gave up before its checks ran out");
        for (int i = 0; i < 4; i++) host.Step(ServerResponse.CheckSeconds);
        Assert.False(alone.Enabled);
        Assert.Single(logs.Messages, m => m == ServerResponse.NoTransportWarning);
    }

    [Fact]
    public void The_button_aid_lists_the_active_buttons_under_it()
    {
        using var host = new HeadlessHost();
        using var logs = Log.Capture();
        host.Boot();
        // Three buttons are set up and two are expected: the root's own and Child's. Hidden is
        // switched off after it gets its button, so it is left out. The log line is written once
        // for each button listed.
        var root = new GameObject("Buttons");
        var aid = root.AddComponent<ChildButtonHandler>();
        root.AddComponent<Button>();
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Button>();
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.AddComponent<Button>();
        hidden.SetActive(false);

        aid.readchild();
        Assert.Equal(2, aid.childButtons.Count);
        Assert.Equal(2, logs.Messages.Count(m => m == "changes were made in the process"));
        // The list has two entries, so 3 is no index into it; the call still logs the number it
        // was given.
        aid.OnChildButtonClicked(3);
        Assert.Contains("Child Button 3 pressed.", logs.Messages);
    }

    [Fact]
    public void Remembered_credentials_keep_the_password_off_the_disk()
    {
        var folder = Directory.CreateTempSubdirectory("tarvel-credentials-");
        // A real file is used because the test reads the text that reaches the disk.
        var file = Path.Combine(folder.FullName, "prefs.json");
        // Clears the static store state first, so that an Instance left by another test is not
        // taken for this one's; the finally clears it again for the tests that follow.
        DataStorageController.ForgetForTests();
        try
        {
            // The host is disposed at the end of this block, before the finally deletes the folder
            // that holds its preferences file.
            using (var host = new HeadlessHost(new HeadlessHostOptions { Preferences = new JsonFilePreferences(file) }))
            {
                host.Boot();
                var store = new GameObject("Store").AddComponent<DataStorageController>();
                Assert.Same(store, DataStorageController.Instance);
                Assert.Null(store.Email);
                Assert.Equal(-1, store.GetFirstScreenData());

                // The leading zeros show that the id is kept as text; as a number it would come
                // back as 12345.
                store.SaveCredentials("00012345", "Secret-Pass-1");
                // Saving under the key "PASSWORD" replaces the password from SaveCredentials, so
                // this general call must keep it off the disk too. Both passwords begin with
                // "Secret-Pass", so one search of the file covers them.
                store.SaveData("Secret-Pass-2", "PASSWORD");
                store.SaveData("kept", "notes");
                store.SaveLoadingScreen(3);
                Assert.Equal("00012345", store.Email);
                Assert.Equal("Secret-Pass-2", store.Password);
                Assert.Equal("kept", store.ReadData("notes"));
                Assert.Equal(3, store.GetFirstScreenData());
                // Writes the preferences out before the file is read. Finding the id in the text
                // proves that the write happened, without which the absence of the password would
                // prove nothing.
                PlayerPrefs.Save();
                string disk = File.ReadAllText(file);
                Assert.Contains("00012345", disk);
                Assert.DoesNotContain("Secret-Pass", disk);

                store.DeleteCredentials();
                store.DeleteData("notes");
                Assert.Null(store.Email);
                Assert.Null(store.Password);
                Assert.Null(store.ReadData("notes"));
            }
        }
        finally
        {
            DataStorageController.ForgetForTests();
            folder.Delete(true);
        }
    }

    [Fact]
    public async Task A_forced_sign_in_signs_in_with_the_remembered_details_and_forgets_them()
    {
        await using var h = await LobbyHarness.StartAsync();
        Assert.True(h.PumpUntil(() => LoginScript.Instance != null));
        h.Pump();
        Toast.ClearHistory();
        // The remembered details lie in two places, the id in plain preferences and the password
        // in ProtectedCredentials. Both must be filled before the call, which signs in from them.
        PlayerPrefs.SetString(LoginScript.TempPlayerIdKey, "QZ10000001");
        ProtectedCredentials.Set(LoginScript.TempPasswordName, LobbyHarness.Password);

        h.Login.OnForceLoginConfirmed();
        // Checked before the host is pumped again: the details are dropped within the call itself,
        // not when the sign-in succeeds, so a failed sign-in would not leave them behind.
        Assert.False(PlayerPrefs.HasKey(LoginScript.TempPlayerIdKey));
        Assert.Null(ProtectedCredentials.Get(LoginScript.TempPasswordName));
        Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Lobby), "the forced sign-in did not reach the lobby");
        // The local server has no device transfer: the request is refused and the toast says so; the sign-in stands.
        Assert.True(h.PumpUntil(() => Toast.History.Contains("Failed to force login")), "no word of the refused transfer");
        Assert.Single(h.HttpLines("/api/auth/forcelogin"));
        // Covers everything logged since the start, including the lines about the refused
        // transfer.
        Assert.DoesNotContain(h.Logs.Messages, m => m.Contains(LobbyHarness.Password, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Turning_the_forced_sign_in_down_empties_the_form_and_forgets_the_details()
    {
        await using var h = await LobbyHarness.StartAsync();
        Assert.True(h.PumpUntil(() => LoginScript.Instance != null));
        h.Pump();
        h.Type("PlayerID", "10000001");
        h.Type("Password", "typed-pass");
        PlayerPrefs.SetString(LoginScript.TempPlayerIdKey, "10000001");
        ProtectedCredentials.Set(LoginScript.TempPasswordName, "typed-pass");

        h.Login.OnForceLoginCancelled();
        Assert.Equal("", Tarvel.UI.LobbyView.GetText(h.Find("PlayerID")));
        Assert.Equal("", Tarvel.UI.LobbyView.GetText(h.Find("Password")));
        Assert.False(PlayerPrefs.HasKey(LoginScript.TempPlayerIdKey));
        Assert.Null(ProtectedCredentials.Get(LoginScript.TempPasswordName));
        // Pumps on for a while, so that a sign-in wrongly started by the cancel would have time to
        // change the scene.
        h.PumpFor(200);
        Assert.Equal(LobbyScenes.Login, h.ActiveScene);
    }

    /// <summary>
    /// Each row holds a picture name as the server would send it and whether the picture may
    /// appear. A leading slash makes no difference, and "%2e%2e" is the percent-encoded form of
    /// "..".
    /// </summary>
    public static TheoryData<string, bool> PictureNames => new()
    {
        { "qr/admin.png", true },
        { "/qr/admin.png", true },
        // A name from the server may not lead out of the assets folder or to another host.
        { "../qr/admin.png", false },
        { "%2e%2e/qr/admin.png", false },
    };

    [Theory]
    [MemberData(nameof(PictureNames))]
    public async Task The_player_check_and_the_administrators_contact(string qrCode, bool shown)
    {
        // The picture is served both inside and outside /backend-assets. "../qr/admin.png" taken
        // from that folder would lead to "/qr/admin.png", which answers with 200 here, so a
        // refusal has to come from the client and cannot be a mere 404.
        var routes = new Dictionary<string, byte[]>
        {
            ["/api/user/CheckPlayer"] = """{"status":200}"""u8.ToArray(),
            ["/api/auth/getAdminDetails"] = System.Text.Encoding.UTF8.GetBytes($$"""{"phone":"+91 98765","qrCode":"{{qrCode}}"}"""),
            ["/backend-assets/qr/admin.png"] = LoopbackSite.Png,
            ["/qr/admin.png"] = LoopbackSite.Png,
        };
        using var site = new LoopbackSite(routes);
        var previousDecoder = TextureRequest.Decoder;
        TextureRequest.Decoder = bytes => bytes.Length > 4 && bytes[1] == (byte)'P' ? new Texture2D(4, 2) : null;
        await using var h = await LobbyHarness.StartAsync();
        // Taken after the harness has started, so the finally restores the address the harness
        // runs with before the harness is disposed.
        var gateway = TarvelGlobals.GatewayUrl;
        try
        {
            Assert.True(h.PumpUntil(() => LoginScript.Instance != null));
            TarvelGlobals.GatewayUrl = site.Origin;
            var login = h.Login;
            // These addresses are built after GatewayUrl has changed, so that they lead to the
            // loopback site. The login screen itself has already come up against the harness's
            // server.
            login.checkplayer = Constants.MAINURL + "/user/CheckPlayer";
            login.contactDetails = Constants.MAINURL + "/auth/getAdminDetails";
            var slot = new GameObject("UpiImage");
            slot.AddComponent<Image>();
            login.upiImage = slot;
            h.Type("PlayerID", "10000002");
            Toast.ClearHistory();

            var check = login.checking();
            Assert.True(h.PumpUntil(() => check.IsDone));
            // The body {"status":200} is the answer that brings up this toast.
            Assert.Contains("Player logged in another device", Toast.History);

            var fetch = login.FetchContactDetails();
            Assert.True(h.PumpUntil(() => fetch.IsDone));
            Assert.Equal("+91 98765", login.phoneNumber);
            Assert.Equal(shown, slot.GetComponent<Image>()!.Sprite != null);
            // Refused names must cause no request at all, not just an empty image, and allowed
            // ones exactly one. The lock is needed because the site adds to the list from another
            // thread.
            lock (site.Asked) Assert.Equal(shown ? 1 : 0, site.Asked.Count(p => p.EndsWith("admin.png", StringComparison.Ordinal)));

            login.OpenWhatsApp();
            // Opening the link fails here, and the log line shows the address that was tried. The
            // number is escaped for a URL: "+" becomes %2B and the space %20, so "+91 98765" reads
            // %2B91%2098765.
            Assert.Contains(h.Logs.Messages, m => m.StartsWith("[Auth] Failed to open WhatsApp:", StringComparison.Ordinal) && m.Contains("%2B91%2098765", StringComparison.Ordinal));
        }
        finally
        {
            TarvelGlobals.GatewayUrl = gateway;
            TextureRequest.Decoder = previousDecoder;
        }
    }

    /// <summary>A plain HTTP listener on loopback answering from a table of paths; anything else is a 404.</summary>
    private sealed class LoopbackSite : IDisposable
    {
        /// <summary>
        /// Long enough for both test decoders, which want more than four bytes and look at no more
        /// than the second and third.
        /// </summary>
        public static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

        private readonly HttpListener listener = new();
        private readonly Dictionary<string, byte[]> routes;
        private readonly int port;

        public LoopbackSite(Dictionary<string, byte[]>? routes = null)
        {
            this.routes = routes ?? new() { ["/hello"] = "hello"u8.ToArray(), ["/pic.png"] = Png };
            // An HttpListener prefix needs a definite port. Binding to port 0 makes the system
            // pick a free one, which is read and released for the listener to use.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            listener.Start();
            // Nothing awaits this task; it ends by itself when Dispose stops the listener.
            _ = Task.Run(Serve);
        }

        public string Origin => $"http://127.0.0.1:{port}";
        public string Url(string path) => Origin + path;
        /// <summary>
        /// Paths in the order they came in. Serve writes to it from a pool thread, so readers lock
        /// the list itself, as Serve does.
        /// </summary>
        public List<string> Asked { get; } = [];

        private async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                // Stopping the listener makes the pending wait throw, which is the usual way out
                // of this loop and not an error.
                try { context = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                // AbsolutePath leaves out the query, so "/hello?x=1" would be found under
                // "/hello".
                string path = context.Request.Url!.AbsolutePath;
                lock (Asked) Asked.Add(path);
                // An unknown path gets an empty body, and the empty body is what makes the reply a
                // 404. A route entered with no bytes would therefore be a 404 as well.
                byte[] body = routes.TryGetValue(path, out var b) ? b : [];
                context.Response.StatusCode = body.Length == 0 ? 404 : 200;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        }

        public void Dispose()
        {
            listener.Stop();
            listener.Close();
        }
    }
}
