using System.Runtime.CompilerServices;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Net;
using Tarvel.Networking;

namespace Tarvel.Games.Shared;

/// <summary>What every table's scene builder sets up before its objects: the generated art and sounds on the
/// engine's resources (once per engine; a headless run gets the art's sizes only), and the wallet and socket
/// transport a table plays through when nothing made them yet (a table opened straight from the command line).</summary>
public static class TableScene
{
    public static void InstallAssets(EngineRuntime engine) => Tarvel.Session.ClientArt.Library(engine);

    public static void EnsureServices()
    {
        if (TarvelSocketSession.Instance == null) return;
        if (!BalanceService.Instance.IsAlive()) BalanceService.Install();
        if (SocketIOComponent.Resolve() != null || GameObject.FindAnywhere(SocketIOComponent.ObjectName).IsAlive()) return;
        if (string.IsNullOrEmpty(SocketIOComponent.DefaultBackendAddress)) return;
        var holder = new GameObject(SocketIOComponent.ObjectName);
        holder.AddComponent<SocketIOComponent>();
        EngineObject.DontDestroyOnLoad(holder);
    }
}
