/*
 * Checks that a resource alias returns the very same asset object as its target path, and that
 * unknown paths and circular aliases give null.
 */
using Tarvel.Engine;
using Tarvel.Engine.Art;

namespace Tarvel.Engine.Tests;

public sealed class ResourceAliasTests
{
    [Fact]
    public void An_alias_serves_its_targets_asset_and_a_loop_of_aliases_ends_with_nothing()
    {
        var registry = new ResourceRegistry();
        ArtLibrary.Install(registry, ArtMode.SizeOnly);
        registry.Alias("Game/Chips", ArtCatalog.Panel);
        var direct = registry.Load<Texture2D>(ArtCatalog.Panel);
        Assert.NotNull(direct);
        Assert.Same(direct, registry.Load<Texture2D>("Game/Chips"));
        Assert.Null(registry.Load<Sprite>("Game/Missing"));

        // Each name points at the other, so a lookup that followed aliases without a limit would
        // not return.
        registry.Alias("Loop/A", "Loop/B");
        registry.Alias("Loop/B", "Loop/A");
        Assert.Null(registry.Load<Texture2D>("Loop/A"));
    }
}
