namespace Tarvel.Games.Shared;

/// <summary>One command a table sent: its name, its request id ("" for a raw event that carries none), the bet ids
/// whose reservations its answer commits or releases, when it went out (unscaled time) and, for a raw command, the
/// event name its answer arrives under, and the round of the table it was sent in (see <see cref="TableLink.EndRound"/>).</summary>
public sealed record TableCommand(string Name, string RequestId, IReadOnlyList<string> Stakes, float SentAt, string AnswerEvent = "", long Round = 0);

/// <summary>
/// The commands waiting for their answers. Every command carries a request id and an answer is matched by it, so
/// the refusal of one command (a "request-state") never rolls back another (a bet). A command stays pending until
/// its own answer, its time-out, a session failure or the round it belongs to ends.
/// </summary>
public sealed class TableCommands
{
    private readonly List<TableCommand> pending = [];
    // The last command of each name, so a late answer (after a time-out or a new round) is still recognised.
    private readonly Dictionary<string, TableCommand> lastByName = new(StringComparer.Ordinal);

    public bool CommandPending => pending.Count > 0;

    /// <summary>The oldest command waiting, or none.</summary>
    public TableCommand? Pending => pending.Count > 0 ? pending[0] : null;

    public IReadOnlyList<TableCommand> All => pending;

    public bool IsPending(string name) => pending.Exists(c => c.Name == name);

    internal void Track(TableCommand command)
    {
        pending.Add(command);
        lastByName[command.Name] = command;
    }

    /// <summary>
    /// The command an answer of the given kind belongs to, taken off the pending list when it is still there; none
    /// when the answer is for no command of ours. An answer naming a request id must name ours; one without an id is
    /// taken for the command of that kind still waiting (or the last one sent).
    /// </summary>
    public TableCommand? Answer(string requestId, string name)
    {
        if (requestId.Length > 0)
        {
            int at = pending.FindIndex(c => c.RequestId == requestId);
            if (at >= 0)
            {
                var found = pending[at];
                pending.RemoveAt(at);
                return found;
            }
            return lastByName.TryGetValue(name, out var last) && last.RequestId == requestId ? last : null;
        }
        int kind = pending.FindIndex(c => c.Name == name);
        if (kind >= 0)
        {
            var found = pending[kind];
            pending.RemoveAt(kind);
            return found;
        }
        return lastByName.TryGetValue(name, out var previous) ? previous : null;
    }

    /// <summary>The pending command with this request id, taken off the list (a refusal names its command exactly).</summary>
    public TableCommand? TakeById(string requestId)
    {
        if (requestId.Length == 0) return null;
        int at = pending.FindIndex(c => c.RequestId == requestId);
        if (at < 0) return null;
        var found = pending[at];
        pending.RemoveAt(at);
        return found;
    }

    /// <summary>The oldest pending command of this name, taken off the list; none when none waits.</summary>
    public TableCommand? TakePending(string name)
    {
        int at = pending.FindIndex(c => c.Name == name);
        if (at < 0) return null;
        var found = pending[at];
        pending.RemoveAt(at);
        return found;
    }

    /// <summary>The oldest pending raw command answered under this event name (and chosen by the filter), taken off the list.</summary>
    public TableCommand? TakeRaw(string answerEvent, Func<TableCommand, bool>? which = null)
    {
        int at = pending.FindIndex(c => c.AnswerEvent == answerEvent && (which == null || which(c)));
        if (at < 0) return null;
        var found = pending[at];
        pending.RemoveAt(at);
        return found;
    }

    /// <summary>Commands sent at or before <paramref name="sentBy"/>, taken off the list.</summary>
    internal List<TableCommand> TakeOverdue(float sentBy)
    {
        var overdue = pending.FindAll(c => c.SentAt <= sentBy);
        if (overdue.Count > 0) pending.RemoveAll(c => c.SentAt <= sentBy);
        return overdue;
    }

    /// <summary>Stops waiting for every command (their answers are still recognised when they come).</summary>
    public List<TableCommand> Forget()
    {
        var all = new List<TableCommand>(pending);
        pending.Clear();
        return all;
    }
}
