namespace Tarvel.Engine; internal static class EngineAssembly { }
