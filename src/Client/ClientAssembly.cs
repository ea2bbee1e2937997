namespace Tarvel; internal static class ClientAssembly { }
