/*
 * Checks that a token stops working over HTTP and over the socket once its session has ended. The
 * route theory signs in, ends the session in one of three ways, then calls a route with the old
 * token and looks at both the answer and the store, since a refusal must also leave money and
 * transfers untouched. The other tests cover the presence flag and a socket that was already
 * authenticated when its session was replaced.
 */
using System.Text.Json.Nodes;

namespace Tarvel.Server.Tests.Limits;

public class RevokedTokenTests
{
    /// <summary>
    /// Crosses 18 routes with three ways to end a session, giving 54 cases. An entry is "METHOD
    /// path"; the "?keep" suffix is only a marker for the test, which strips it from the path and
    /// sends a keepSession field instead.
    /// </summary>
    public static TheoryData<string, string> Routes()
    {
        var data = new TheoryData<string, string>();
        string[] routes =
        [
            "GET /api/compat/balance", "POST /api/compat/balance", "GET /api/user/transfers/pending", "POST /api/user/transfers/send",
            "POST /api/user/transfers/tr_x/accept", "POST /api/user/transfers/tr_x/reject", "POST /api/user/transfers/tr_x/cancel",
            "POST /api/user/SetplayerOffline", "POST /api/auth/logout?keep", "POST /api/auth/logout", "POST /api/auth/checklogin",
            "POST /api/user/profile/update", "POST /api/user/rank", "POST /api/user/safe", "POST /api/user/shop/order",
            "POST /api/user/AddDiamond", "POST /api/user/diamond/offer/check", "POST /api/user/diamond/offers",
        ];
        foreach (var route in routes)
            foreach (var how in new[] { "replaced", "signed-out", "blocked" })
                data.Add(route, how);
        return data;
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task A_token_whose_session_ended_is_refused_on_every_route(string route, string how)
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync(device: "device-a");
        switch (how)
        {
            case "replaced":
                // A sign-in from a second device ends the first device's session, so the token
                // held from "device-a" is the stale one.
                await t.TokenAsync(device: "device-b");
                break;
            case "signed-out":
                Assert.Equal(200, (await t.PostAsync("/api/auth/logout", TestServer.Form(("email", TestServer.Player1)), token)).Http);
                break;
            default:
                t.Server.Accounts.SetBlocked(TestServer.Player1, true);
                break;
        }
        string[] parts = route.Split(' ');
        string path = parts[1].Replace("?keep", "");
        // One set of fields serves all the routes, with the token's own player as "email", so that
        // the ended session rather than a missing field is what gets the request refused.
        var fields = new List<(string, string)> { ("email", TestServer.Player1), ("device_id", "device-a"), ("name", "Renamed"),
            ("action", "DEPOSITE"), ("amount", "5"), ("chip_amount", "10"), ("receiverId", "QZ10000002"), ("points", "5"), ("pin", "1234") };
        if (parts[1].EndsWith("?keep", StringComparison.Ordinal)) fields.Add(("keepSession", "true"));
        using var request = new HttpRequestMessage(new HttpMethod(parts[0]), path);
        if (parts[0] == "POST") request.Content = TestServer.Form(fields.ToArray());
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await t.Http.SendAsync(request);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync()) as JsonObject;

        if (path == "/api/auth/checklogin")
        {
            // The ended session's device is told it is gone (and quits), never that it is signed in.
            Assert.Equal(200, (int)response.StatusCode);
            // The outcome is in the body: HTTP says 200 while the body's own status is 204.
            Assert.Equal(204, (int)body!["status"]!);
        }
        else
        {
            Assert.Equal(401, (int)response.StatusCode);
        }
        // The opening balance in minor units, unchanged, together with no pending transfer, shows
        // that the refused request had no effect before it was turned away.
        Assert.Equal(1_000_000, t.Server.Store.GetBalance(TestServer.Player1));
        Assert.Empty(t.Server.Store.GetPendingTransfers(TestServer.Player1));
    }

    [Fact]
    public async Task An_ended_sessions_device_cannot_take_the_replacing_device_offline()
    {
        await using var t = await TestServer.StartAsync();
        string old = await t.TokenAsync(device: "device-a");
        await t.TokenAsync(device: "device-b");
        // Establishes that the player is online first; without this the last assertion could not
        // tell a refused request from one that had nothing to change.
        Assert.True(t.Server.Store.GetPlayer(TestServer.Player1)!.Online);
        var offline = await t.PostAsync("/api/user/SetplayerOffline", TestServer.Form(("email", TestServer.Player1)), old);
        Assert.Equal(401, offline.Http);
        Assert.True(t.Server.Store.GetPlayer(TestServer.Player1)!.Online);
    }

    [Fact]
    public async Task A_socket_of_an_ended_session_is_refused_its_account_requests()
    {
        await using var t = await TestServer.StartAsync();
        var (client, token, _) = await t.AuthenticatedClientAsync();
        await using var _ = client;
        await t.TokenAsync(device: "device-b");
        // Waiting for the notice makes sure the server has ended the session before the requests
        // go out; otherwise they could overtake the revocation and be answered normally.
        await client.WaitForAsync("session:revoked");
        foreach (var name in new[] { "OnUserProfile", "OnChangePassword", "OnAcceptPoints" })
        {
            // The payload joins the fields of the three requests, and the password given is the
            // correct one, so the 401 cannot come from a wrong password.
            client.Emit(name, new JsonObject { ["old_password"] = TestServer.Password1, ["new_password"] = "x", ["notifyId"] = "tr_x" });
            Assert.Equal(401, (int)(await client.WaitForAsync(name))["status"]!);
        }
        // Signing in again on the same socket with the old token must fail too, with a code that
        // names the revocation.
        client.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
        Assert.Equal("SESSION_REVOKED", (string?)(await client.WaitForAsync("session:authenticated"))["code"]);
    }
}
