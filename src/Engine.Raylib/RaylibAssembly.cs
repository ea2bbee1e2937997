namespace Tarvel.Engine.RaylibBackend; internal static class RaylibAssembly { }
