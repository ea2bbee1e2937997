using Tarvel.Engine.RaylibBackend;

namespace Tarvel.App.Tests;

/// <summary>Where the software GL driver is looked for ahead of the window: where Mesa's loader would take it from.</summary>
public class GlDriverPreloadTests
{
    public static TheoryData<string?, string[], string[], string?> Cases => new()
    {
        // LIBGL_DRIVERS_PATH, folders that exist, driver files that exist → the file loaded ahead (null: none)
        { null, ["/usr/lib/x86_64-linux-gnu/dri"], ["/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so"], "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so" },
        { null, ["/usr/lib64/dri"], ["/usr/lib64/dri/swrast_dri.so"], "/usr/lib64/dri/swrast_dri.so" },
        { null, ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/dri"], ["/usr/lib/dri/swrast_dri.so"], "/usr/lib/dri/swrast_dri.so" },
        // Set, the variable is all Mesa reads: its folders in order, the usual ones never.
        { "/opt/mesa/dri:/usr/lib/x86_64-linux-gnu/dri", ["/opt/mesa/dri", "/usr/lib/x86_64-linux-gnu/dri"],
            ["/opt/mesa/dri/swrast_dri.so", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so"], "/opt/mesa/dri/swrast_dri.so" },
        { "/missing:/opt/mesa/dri", ["/opt/mesa/dri"], ["/opt/mesa/dri/swrast_dri.so"], "/opt/mesa/dri/swrast_dri.so" },
        { "/opt/mesa/dri", ["/opt/mesa/dri", "/usr/lib/x86_64-linux-gnu/dri"], ["/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so"], null },
        // Set but naming no folder: nothing to go by, nothing loaded ahead.
        { "::", ["/usr/lib/x86_64-linux-gnu/dri"], ["/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so"], null },
        // No driver anywhere: nothing is loaded, the window finds its own way.
        { null, ["/usr/lib/x86_64-linux-gnu/dri"], [], null },
        { null, [], [], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_software_driver_is_taken_from_the_folders_Mesa_would_search(string? driversPath, string[] folders, string[] files, string? expected)
    {
        if (System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture != System.Runtime.InteropServices.Architecture.X64) return;
        Assert.Equal(expected, GlDriverPreload.FindSoftwareDriver(driversPath, folders.Contains, files.Contains));
    }
}
