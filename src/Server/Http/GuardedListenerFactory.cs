using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Tarvel.Server.Limits;

namespace Tarvel.Server.Http;

/// <summary>
/// The socket transport, bounded and with an accept loop that never ends on a fault. A process out of file descriptors
/// dies ("Out of memory."), and Kestrel's own connection bound still accepts every newcomer before closing it, so a swarm
/// holds a descriptor per refusal: here a connection past <c>admitted</c> is closed in the accept loop itself, before
/// the next one is accepted, so the descriptors in use never pass the bound by more than one. Refusals are logged once
/// a minute; those admitted play on. A failed accept (descriptors exhausted by someone else, a fault of the network
/// stack) is logged, damped, and tried again after a pause: Kestrel would stop accepting for good.
/// </summary>
internal sealed class GuardedListenerFactory(IConnectionListenerFactory inner, LogDamper damper, int? admitted) : IConnectionListenerFactory
{
    private readonly LogDamper damper = damper;
    private readonly int? admitted = admitted;
    private int open;

    /// <summary>Connections accepted and not yet disposed (refusals in progress included).</summary>
    public int Open => Volatile.Read(ref open);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(this, await inner.BindAsync(endpoint, cancellationToken));

    private sealed class Listener(GuardedListenerFactory owner, IConnectionListener inner) : IConnectionListener
    {
        private volatile bool unbound;

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                ConnectionContext? connection;
                try
                {
                    connection = await inner.AcceptAsync(cancellationToken);
                }
                catch (Exception e) when (!unbound && !cancellationToken.IsCancellationRequested && e is not OperationCanceledException and not ObjectDisposedException)
                {
                    owner.damper.Write("accept-failed", "[Server] Accepting a connection failed; the server goes on: " + e.GetType().Name + ": " + e.Message);
                    try
                    {
                        await Task.Delay(100, cancellationToken);
                    }
                    catch (OperationCanceledException)
                    {
                        return null;
                    }
                    continue;
                }
                if (connection is null) return null;
                int now = Interlocked.Increment(ref owner.open);
                if (owner.admitted is { } bound && now > bound)
                {
                    owner.damper.Write("connections-refused", "[Server] Refused a connection: the server is full (" + bound + " connections at most); those connected play on");
                    try
                    {
                        connection.Abort();
                        await connection.DisposeAsync();
                    }
                    catch (Exception e)
                    {
                        owner.damper.Write("refuse-failed", "[Server] Closing a refused connection failed: " + e.Message);
                    }
                    finally
                    {
                        Interlocked.Decrement(ref owner.open);
                    }
                    continue;
                }
                return new Counted(connection, () => Interlocked.Decrement(ref owner.open));
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            unbound = true;
            return inner.UnbindAsync(cancellationToken);
        }

        public ValueTask DisposeAsync()
        {
            unbound = true;
            return inner.DisposeAsync();
        }
    }

    /// <summary>A connection that gives its slot back once disposed (when its descriptor is closed).</summary>
    private sealed class Counted(ConnectionContext inner, Action released) : ConnectionContext
    {
        private int disposed;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
        public override IFeatureCollection Features => inner.Features;
        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
        public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }
        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }

        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override void Abort() => inner.Abort();

        public override async ValueTask DisposeAsync()
        {
            try
            {
                await inner.DisposeAsync();
            }
            finally
            {
                if (Interlocked.Exchange(ref disposed, 1) == 0) released();
            }
        }
    }
}
