/*
 * Checks that the transfer lists cached in the preferences file are bound to the signed-in player
 * by a digest of the auth token, and that token and lists leave the file when the session ends,
 * through a sign-out or a sign-in from another device. Each test gives the harness a preferences
 * file of its own and lets a second player send points before the first one signs in, because the
 * prefetch at sign-in can store only a transfer that already exists. The final checks read the
 * file from disk instead of asking PlayerPrefs, so they see what would really be left on the
 * device.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Accountscript;
using Tarvel.Engine;
using Tarvel.Lobby;
using Tarvel.Networking;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.Lobby;

/// <summary>The transfer lists cached in the preferences file: whose they are, and when they go.</summary>
public sealed class TransferCacheTests
{
    private const string B = "10000002";

    /// <summary>
    /// Works out the expected value, the SHA-256 of the token's UTF-8 bytes in lower-case hex,
    /// without the client's own helper, so a change in the client's hashing shows up as a failure.
    /// </summary>
    private static string Digest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Signs in and sends over plain HTTP, outside the engine, so no frames need to be pumped and
    /// the harness's preferences are not touched. Returns the id the server gave the transfer,
    /// which the tests then look for in lists and files.
    /// </summary>
    private static async Task<string> BSendsToA(LobbyHarness h, int points)
    {
        using var http = new HttpClient { BaseAddress = h.Server.BaseAddress };
        var login = await http.PostAsJsonAsync("/api/auth/login", new { email = B, password = "demo5678", device_id = "b-phone" });
        string tokenB = (string)JsonNode.Parse(await login.Content.ReadAsStringAsync())!["token"]!;
        using var send = new HttpRequestMessage(HttpMethod.Post, "/api/user/transfers/send")
        {
            Content = new FormUrlEncodedContent([new("receiverId", "QZ" + LobbyHarness.Player), new("points", points.ToString()), new("pin", "5678")]),
        };
        send.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokenB);
        var reply = JsonNode.Parse(await (await http.SendAsync(send)).Content.ReadAsStringAsync())!;
        // A reply without data or transfer makes this lookup throw, so a refused send stops the
        // test here.
        return (string)reply["data"]!["transfer"]!["id"]!;
    }

    /// <summary>The file as written, and every string value in it with its key.</summary>
    private static List<(string Key, string Value)> FileStrings(string path)
    {
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Each entry wraps its value in an object, and strings sit under "s":
        // {"email":{"s":"10000001"}} yields (email, 10000001). Entries without an "s" are skipped.
        return root.Where(e => e.Value?["s"] is not null).Select(e => (e.Key, (string)e.Value!["s"]!)).ToList();
    }

    [Fact]
    public async Task Caches_carry_a_digest_the_prefetch_is_shown_and_a_forced_return_leaves_no_token_or_list()
    {
        string file = Path.Combine(Path.GetTempPath(), "tarvel-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            await using var h = await LobbyHarness.StartAsync(prefsFile: file);
            string transferId = await BSendsToA(h, 70);
            h.SignInToLobby();
            string token = PlayerPrefs.GetString("auth_token", "");
            Assert.NotEqual("", token);

            // The incoming list prefetched at sign-in is what the tab shows while the server does not answer.
            h.Test.AddHttpFault(new HttpFault("/api/user/transfers/pending", 503, Count: 1000));
            var panel = HomeScript.Instance!.OpenAccount()!;
            panel.OnClickReceivablesScreen();
            // The fault was added after the sign-in, so the prefetch got through. With 1000
            // refusals in store, a row that shows up during these 200 ms has to come from the
            // cache.
            h.PumpFor(200);
            var incoming = panel.ReceivablesScreen!.GetComponent<ReceivableScreen>()!;
            Assert.Contains(incoming.cloneofRecevables, r => r.IsAlive() && r.identify == transferId);

            // A send writes the outgoing cache under the same digest.
            panel.OnClickPointTransferScreen();
            h.Pump();
            var send = panel.PointTransferScreen!.GetComponent<PointTransferScreen>()!;
            send.toAccountInputField!.Text = B;
            send.amountInputField!.Text = "30";
            send.pwdInputField!.Text = "1234";
            send.okBtn!.Press();
            // Waits for both the finished flag and the cache key, so their order does not matter.
            // The failure text is read after the wait and so holds the screen's latest error.
            Assert.True(h.PumpUntil(() => send.isTransationFinished && PlayerPrefs.HasKey("pending_outgoing_transfer_cache")), send.errorMessageText!.Text);
            // FileStrings reads the file itself, so the values have to be written out first.
            PlayerPrefs.Save();

            var strings = FileStrings(file);
            Assert.Equal(Digest(token), strings.Single(e => e.Key == "pending_transfers_cache_token").Value);
            Assert.Equal(Digest(token), strings.Single(e => e.Key == "pending_outgoing_transfer_cache_token").Value);
            // The token is in the file once: the key the session signs in with.
            Assert.Equal(["auth_token"], strings.Where(e => e.Value.Contains(token, StringComparison.Ordinal)).Select(e => e.Key));

            // The other device's sign-in ends this session: nothing of this player stays in the file.
            using var other = new HttpClient { BaseAddress = h.Server.BaseAddress };
            // The same account with another device_id is what makes the server end the harness's
            // session.
            var reply = await other.PostAsJsonAsync("/api/auth/login", new { email = LobbyHarness.Player, password = LobbyHarness.Password, device_id = "other-phone" });
            Assert.True(reply.IsSuccessStatusCode);
            Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Login && LoginScript.Instance != null), "no forced return");
            h.PumpFor(50);
            // Save is not called before this read: the client must have written the removal by
            // itself.
            string text = File.ReadAllText(file);
            Assert.DoesNotContain(token, text, StringComparison.Ordinal);
            Assert.DoesNotContain(Digest(token), text, StringComparison.Ordinal);
            // The bare prefix also matches pending_transfers_cache_token, so this line covers the
            // list and its digest key. The next one does the same for the outgoing pair.
            Assert.DoesNotContain("pending_transfers_cache", text, StringComparison.Ordinal);
            Assert.DoesNotContain("pending_outgoing_transfer_cache", text, StringComparison.Ordinal);
            Assert.DoesNotContain(transferId, text, StringComparison.Ordinal);
        }
        finally
        {
            // The harness is declared inside the try, so it is disposed before this runs and
            // whatever it writes while closing comes before the delete.
            File.Delete(file);
        }
    }

    [Fact]
    public async Task Sign_out_leaves_no_token_or_list_in_the_file()
    {
        string file = Path.Combine(Path.GetTempPath(), "tarvel-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            await using var h = await LobbyHarness.StartAsync(prefsFile: file);
            string transferId = await BSendsToA(h, 15);
            h.SignInToLobby();
            string token = PlayerPrefs.GetString("auth_token", "");
            // Seeing the id on disk first gives the later checks their meaning: its absence is
            // then a removal, not a list that was never written.
            Assert.True(h.PumpUntil(() => File.ReadAllText(file).Contains(transferId, StringComparison.Ordinal)), "the prefetch was not stored");
            LobbySignOut.Begin();
            Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Login && LoginScript.Instance != null));
            h.PumpFor(50);
            string text = File.ReadAllText(file);
            Assert.DoesNotContain(token, text, StringComparison.Ordinal);
            Assert.DoesNotContain(transferId, text, StringComparison.Ordinal);
            Assert.DoesNotContain("pending_transfers_cache", text, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
