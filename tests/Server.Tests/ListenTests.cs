/*
 * Checks that a server given a fixed port binds it only after the BeforeListen callback has run,
 * because the test itself occupies the port until that callback lets go.
 */
namespace Tarvel.Server.Tests;

public class ListenTests
{
    [Fact]
    public async Task A_port_held_by_the_caller_until_just_before_the_bind_is_the_one_the_server_listens_on()
    {
        // Port 0 makes the system pick a free port, which stays occupied until Stop.
        var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        int port = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
        var released = false;
        try
        {
            await using var t = await TestServer.StartAsync(o =>
            {
                o.Urls = $"http://127.0.0.1:{port}";
                // By then the database and the modules are open: what is left is the bind.
                o.BeforeListen = () => { holder.Stop(); released = true; };
            });
            Assert.True(released);
            Assert.Equal(port, t.BaseAddress.Port);
            Assert.Equal("200", (string?)(await t.LoginAsync())["status"]);
        }
        finally { holder.Stop(); }
    }
}
