/*
 * Sends named events over the socket transport and hands the raw reply text to callbacks.
 * SendEvent emits and, when given a callback, ListenOnce waits for one event with the reply's
 * name; ListenEvent keeps listening until it is removed. Both record their handlers in own, which
 * RemoveListners and OnDestroy use to detach exactly those handlers.
 */
using Tarvel.Account;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Networking;

/// <summary>
/// The older emit-and-listen helper on the raw transport. It does not wait for the session and has
/// no time-out, so the account screens use <see cref="Account_SocketRequest"/>; this stays for
/// older layouts. It only ever removes listeners it added itself.
/// </summary>
public sealed class SocketRequest : Behaviour
{
    public static SocketRequest? intance { get => intanceSlot.Value; private set => intanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<SocketRequest?> intanceSlot = new();

    public SocketIOTransport? socket;
    public bool isApplicationPaused;

    /// <summary>
    /// Each handler is kept with its event name because Off needs the same delegate that was passed
    /// to On.
    /// </summary>
    private readonly List<(string Event, Action<SocketIOEvent> Handler)> own = [];

    public bool isConnected => Transport is { IsConnected: true };

    /// <summary>
    /// Reuses the stored transport until it is missing or disposed, then resolves and stores
    /// another. The result can still be null, so callers check it.
    /// </summary>
    private SocketIOTransport? Transport => socket is { IsDisposed: false } ? socket : socket = SocketIOComponent.Resolve();

    protected override void Awake() => intance = this;

    protected override void OnDestroy()
    {
        foreach (var (name, handler) in own.ToArray()) Transport?.Off(name, handler);
        own.Clear();
        if (ReferenceEquals(intance, this)) intance = null;
    }

    public void SendEvent(string eventName, object? data, Action<string>? json, string? resposeEvent = null)
    {
        // While paused or without a transport the event is dropped, not queued, and the callback
        // is not called.
        if (isApplicationPaused || Transport == null) return;
        string payload = TarvelJson.Serialize(data);
        Log.Info("[Account] sending event " + eventName);
        Transport.Emit(eventName, payload);
        // Without a separate reply name, the answer is expected under the name that was sent.
        ListenOnce(string.IsNullOrEmpty(resposeEvent) ? eventName : resposeEvent, json);
    }

    public void SendEvent(string eventName, Action<string>? json)
    {
        if (isApplicationPaused || Transport == null) return;
        Log.Info("[Account] sending event " + eventName);
        Transport.Emit(eventName);
        ListenOnce(eventName, json);
    }

    public void SendEvent(string eventName)
    {
        if (isApplicationPaused) return;
        Transport?.Emit(eventName);
    }

    private void ListenOnce(string replyName, Action<string>? json)
    {
        Log.Info("[Account] event name " + replyName);
        // Declared before it is assigned so that the lambda can refer to itself and remove itself.
        Action<SocketIOEvent>? handler = null;
        handler = ev =>
        {
            // Detached before the callback runs, so a callback that sends the same event again
            // does not meet this old handler, and one that throws cannot leave it attached.
            Transport?.Off(replyName, handler!);
            own.Remove((replyName, handler!));
            Log.Info("[Account] received event " + replyName + " res: " + ev.RawData);
            try { json?.Invoke(ev.RawData); }
            catch (Exception ex) { Log.Error("[Account] A " + replyName + " handler threw " + ex.GetType().Name + ": " + ex.Message); }
        };
        own.Add((replyName, handler));
        Transport!.On(replyName, handler);
    }

    /// <summary>
    /// Adds a lasting listener on every call, so listening twice to one event runs the callback
    /// twice. Empty data is not passed on.
    /// </summary>
    public void ListenEvent(string eventName, Action<string> result)
    {
        if (Transport == null) return;
        Log.Info("[Account] Listening evnet " + eventName);
        Action<SocketIOEvent> handler = ev =>
        {
            Log.Info("[Account] received event " + eventName + " res: " + ev.RawData);
            try
            {
                if (!string.IsNullOrEmpty(ev.RawData)) result(ev.RawData);
            }
            catch (Exception ex)
            {
                Log.Error("[Account] A " + eventName + " listener threw " + ex.GetType().Name + ": " + ex.Message);
                // After a failure the callback is called once more with an empty string, so
                // callbacks must accept that value.
                try { result(""); } catch (Exception) { /* already reported */ }
            }
        };
        own.Add((eventName, handler));
        Transport.On(eventName, handler);
    }

    /// <summary>Removes the listeners this helper added for the event; other code's listeners stay.</summary>
    public void RemoveListners(string eventName)
    {
        // Copied to an array first, since own is changed inside the loop. One-time listeners still
        // waiting under this name are removed too, and their callbacks will not run.
        foreach (var entry in own.Where(e => e.Event == eventName).ToArray())
        {
            Transport?.Off(entry.Event, entry.Handler);
            own.Remove(entry);
        }
        Log.Info("[Account] " + eventName + " event removed ");
    }

    public void Disconnect() => Transport?.Close();
    public void Connect() => Transport?.Open();
}
