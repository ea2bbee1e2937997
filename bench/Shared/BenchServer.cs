using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server;
using Tarvel.Server.Auth;
using Tarvel.Server.Store;

namespace Tarvel.Bench.Shared;

/// <summary>What the server benches share: a data folder of ready players, the server process and its readings.</summary>
internal static class BenchServer
{
    /// <summary>Players with cheap password hashes and a live session each, written in one transaction; returns their tokens.</summary>
    public static List<(string Player, string Token)> PrepareDataFolder(string dir, int players)
    {
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(64);
        File.WriteAllText(Path.Combine(dir, ServerSettings.FileName), new JsonObject { ["tokenSigningKey"] = Convert.ToBase64String(key), ["tokenLifetimeMinutes"] = 720 }.ToJsonString());
        var tokenService = new TokenService(key, SystemServerClock.Instance);
        var list = new List<(string, string)>();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string hash = PasswordHasher.Hash("bench", 1);
        using var store = new SqliteGameStore(Path.Combine(dir, LocalGameServer.DatabaseFileName));
        using (var unit = store.BeginUnit())
        {
            for (int i = 0; i < players; i++)
            {
                string id = "3" + i.ToString("D7", CultureInfo.InvariantCulture);
                store.EnsurePlayer(id, hash, hash, 100_000_000, now);
                string session = Guid.NewGuid().ToString("N");
                store.AddSession(new SessionRecord(session, id, "bench", now, now + 3_600_000, null, null, null));
                list.Add((id, tokenService.Issue(new TokenClaims(id, session, now, now + 3_600_000))));
            }
            unit.Commit();
        }
        return list;
    }

    /// <summary>Starts a process with its output read by the caller and its errors drained.</summary>
    public static Process StartProcess(string file, params string[] arguments)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>The first output line that matches (within a minute); the rest of the output is drained.</summary>
    public static async Task<string> ReadLineAsync(Process p, Func<string, bool> match)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            string? line = await p.StandardOutput.ReadLineAsync(cts.Token) ?? throw new InvalidOperationException("process ended before it was ready");
            if (!match(line)) continue;
            _ = Task.Run(async () => { while (await p.StandardOutput.ReadLineAsync() is not null) { } });
            return line;
        }
    }

    /// <summary>The process's resident memory in KB.</summary>
    public static long RssKb(int pid) =>
        File.ReadAllLines($"/proc/{pid}/status").Where(l => l.StartsWith("VmRSS:", StringComparison.Ordinal))
            .Select(l => long.Parse(l.Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture)).Single();
}
