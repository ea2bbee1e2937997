namespace Tarvel.Engine.Net;

/// <summary>Log lines of the network layer (area prefix in the message: "[SocketIO]", "[Http]").</summary>
internal static class NetLog
{
    public static void Debug(string message) => Log.Debug(message);
    public static void Info(string message) => Log.Info(message);
    public static void Warn(string message) => Log.Warn(message);
    public static void Error(string message) => Log.Error(message);
}
