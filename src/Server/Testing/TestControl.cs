using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tarvel.Server.Testing;

public sealed record TrafficEntry(long Sequence, long TimeMs, string Kind, string Connection, string Text);

/// <summary>Forces an HTTP reply for requests whose path equals <see cref="Path"/> (case-insensitive).</summary>
public sealed record HttpFault(string Path, int Status, int DelayMs = 0, int Count = 1, string? Body = null);

/// <summary>Delays or withholds outgoing socket messages of one event name ("game:command:ack", "session:authenticated", ...).
/// <see cref="Command"/> narrows an ack rule to one command.</summary>
public sealed record EmitRule(string Event, int DelayMs = 0, bool Withhold = false, int Count = 1, string? Command = null);

/// <summary>The switches tests use to steer the server. Everything is inert unless the server runs in test mode.</summary>
public sealed partial class TestControl
{
    private readonly ConcurrentQueue<TrafficEntry> log = new();
    private readonly object gate = new();
    private readonly List<MutableFault> httpFaults = [];
    private readonly List<MutableRule> emitRules = [];
    private readonly Dictionary<string, Queue<JsonNode?>> scripted = new(StringComparer.Ordinal);
    private long sequence;

    public TestControl(bool enabled) => Enabled = enabled;

    /// <summary>Called (test mode only) with the game id and the number of commands just before a group commit of a
    /// game's commands, holding the game's lock: a test may hold the commit there, or throw to make it fail as a full
    /// or failing disk would (the transaction is rolled back and each command that wrote something is refused).</summary>
    public Action<string, int>? BeforeCommitHook { get; set; }

    internal void BeforeCommit(string gameId, int commands)
    {
        if (Enabled) BeforeCommitHook?.Invoke(gameId, commands);
    }

    public bool Enabled { get; }

    // ---- log

    public void Record(string kind, string connection, string text)
    {
        if (!Enabled) return;
        log.Enqueue(new TrafficEntry(Interlocked.Increment(ref sequence), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), kind, connection, Redact(text)));
    }

    public IReadOnlyList<TrafficEntry> Traffic(long afterSequence = 0) => log.Where(e => e.Sequence > afterSequence).ToList();

    public void ClearTraffic() => log.Clear();

    /// <summary>Tokens, passwords and PINs never reach the log.</summary>
    public static string Redact(string text) => SecretPattern().Replace(text, m => m.Groups[1].Value + "<redacted>");

    [GeneratedRegex("""(\\?"(?:accessToken|token|password|pin|newPassword|oldPassword|new_password|old_password)\\?"\s*:\s*\\?")(?:[^"\\]|\\[^"])*""", RegexOptions.IgnoreCase)]
    private static partial Regex SecretPattern();

    // ---- HTTP faults

    public void AddHttpFault(HttpFault fault)
    {
        if (!Enabled) return;
        lock (gate) httpFaults.Add(new MutableFault(fault));
    }

    /// <summary>Faults set and not yet used up by a request (a test waits for its held request to arrive).</summary>
    public int PendingHttpFaults { get { lock (gate) return httpFaults.Count; } }

    public HttpFault? TakeHttpFault(string path)
    {
        if (!Enabled) return null;
        lock (gate)
        {
            var f = httpFaults.FirstOrDefault(x => string.Equals(x.Fault.Path, path, StringComparison.OrdinalIgnoreCase));
            if (f is null) return null;
            if (--f.Remaining <= 0) httpFaults.Remove(f);
            return f.Fault;
        }
    }

    // ---- outgoing socket messages

    public void AddEmitRule(EmitRule rule)
    {
        if (!Enabled) return;
        lock (gate) emitRules.Add(new MutableRule(rule));
    }

    public EmitRule? TakeEmitRule(string eventName, string? command)
    {
        // Every message the server sends passes here: outside test mode (and with no rules) it allocates nothing.
        if (!Enabled) return null;
        lock (gate)
        {
            if (emitRules.Count == 0) return null;
            var r = FirstRule(eventName, command);
            if (r is null) return null;
            if (--r.Remaining <= 0) emitRules.Remove(r);
            return r.Rule;
        }
    }

    private MutableRule? FirstRule(string eventName, string? command) =>
        emitRules.FirstOrDefault(x => x.Rule.Event == eventName && (x.Rule.Command is null || x.Rule.Command == command));

    // ---- scripted results

    public void ScriptResult(string gameId, JsonNode? result)
    {
        if (!Enabled) return;
        lock (gate)
        {
            if (!scripted.TryGetValue(gameId, out var q)) scripted[gameId] = q = new Queue<JsonNode?>();
            q.Enqueue(result?.DeepClone());
        }
    }

    public bool TryTakeScriptedResult(string gameId, out JsonNode? result)
    {
        result = null;
        if (!Enabled) return false;
        lock (gate)
        {
            if (!scripted.TryGetValue(gameId, out var q) || q.Count == 0) return false;
            result = q.Dequeue();
            return true;
        }
    }

    public void Reset()
    {
        lock (gate)
        {
            httpFaults.Clear();
            emitRules.Clear();
            scripted.Clear();
            BeforeCommitHook = null;
        }
    }

    private sealed class MutableFault(HttpFault fault)
    {
        public HttpFault Fault { get; } = fault;
        public int Remaining { get; set; } = Math.Max(1, fault.Count);
    }

    private sealed class MutableRule(EmitRule rule)
    {
        public EmitRule Rule { get; } = rule;
        public int Remaining { get; set; } = Math.Max(1, rule.Count);
    }
}
