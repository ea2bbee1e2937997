namespace Tarvel.Engine.Net;

/// <summary>Log lines of the network layer, all prefixed with their area ("[SocketIO]", "[Http]").</summary>
internal static class NetLog
{
    public static bool DebugEnabled = false;

    public static void Debug(string message) { if (DebugEnabled) Console.WriteLine("DEBUG " + message); }
    public static void Info(string message) => Console.WriteLine("INFO  " + message);
    public static void Warn(string message) => Console.WriteLine("WARN  " + message);
    public static void Error(string message) => Console.WriteLine("ERROR " + message);
}
