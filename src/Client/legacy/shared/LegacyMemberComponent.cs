using Tarvel.Engine;
using Tarvel.Engine.Net;

namespace Tarvel.Legacy.Shared;

/// <summary>
/// The base every older game's request and response component stands on: its own room link for the game's
/// configuration, the transport once found and a connected flag. The link's subscriptions end with the component.
/// </summary>
public abstract class LegacyMemberComponent : Behaviour
{
    /// <summary>The game id, names and leave keys of this member.</summary>
    protected abstract LegacyMemberConfig Config { get; }

    /// <summary>False for a member whose flag follows its own events instead of the link's state each frame.</summary>
    protected virtual bool FollowsLinkState => true;

    /// <summary>The transport, once found.</summary>
    public SocketIOTransport? socket;

    /// <summary>The link is up.</summary>
    public bool isConnected;

    /// <summary>This component's own subscriptions and sends; they end with it.</summary>
    public LegacyRoomLink Link { get; private set; } = null!;

    protected override void Awake()
    {
        Link = new LegacyRoomLink(this, Config);
        Link.Bind();
        socket = Link.Transport;
    }

    protected override void Update()
    {
        Link.Bind();
        socket = Link.Transport;
        if (FollowsLinkState) isConnected = Link.IsConnected;
    }

    protected override void OnDestroy() => Link.Destroy();
}
