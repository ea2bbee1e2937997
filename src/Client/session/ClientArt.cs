using System.Runtime.CompilerServices;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Audio;
using Tarvel.Engine.Platform;

namespace Tarvel.Session;

/// <summary>
/// The engine's generated art and sounds on an engine's resources, once per engine (a headless run gets the art's
/// sizes only), with the app's mark printed on the table art.
/// </summary>
public static class ClientArt
{
    /// <summary>The word on the felt's emblem and on the card shoe.</summary>
    public const string Mark = "TARVEL";

    private static readonly ConditionalWeakTable<EngineRuntime, ArtLibrary> libraries = new();

    public static ArtLibrary Library(EngineRuntime engine) =>
        libraries.GetValue(engine, e =>
        {
            // Before anything is painted: the pixels are painted once per process.
            ArtCatalog.Mark = Mark;
            SoundLibrary.Install(e.Resources);
            return ArtLibrary.Install(e.Resources, e.Backend is HeadlessBackend ? ArtMode.SizeOnly : ArtMode.Painted);
        });
}
