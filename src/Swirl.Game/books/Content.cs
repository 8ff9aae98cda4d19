using Swirl.Engine;

namespace Swirl.Game;

/// <summary>The game's design data in one place, and the assets the game loads by name.</summary>
public static class Content
{
    public static flavorConfig Flavors() => FlavorBook.Build();
    public static iceCreamConfig IceCreams() => IceCreamShapes.Build();
    public static levelConfig Levels() => LevelBook.Build();

    /// <summary>Registers the named assets with a world; each is built when first loaded.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Resources.Register(LevelChannel.ReorderedConfigResource, () => LevelBook.BuildReordered());
        world.Resources.Register(ExitPanelLayout.Resource, () => ExitPanelLayout.Build(world));
        world.Resources.Register(gameManager.PhotoItemResource, () => PhotoTile.Build(world));
    }
}
