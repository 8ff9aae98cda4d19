using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>
/// The game's one scene, rebuilt on every load: the shop counter with the cone and the dispenser, the customers,
/// the cameras, and the canvas with the home menu, the game panel, the match panel and the counters. Every
/// reference the controller reads is wired here. Panels of features still to come are simple placeholders.
/// </summary>
public static partial class GameScene
{
    /// <summary>Builds the scene inside the build scope the world opened for the load.</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var flavors = Content.Flavors();
        var shapes = Content.IceCreams();
        var levels = Content.Levels();

        BuildInterior();
        var dispenser = BuildDispenser(flavors, shapes);
        var customers = BuildCustomers();

        var managerGo = new GameObject("gameManager") { tag = "manager" };
        var gm = managerGo.AddComponent<gameManager>();
        gm.dispenerScript = dispenser;
        gm._levelConfig = levels;
        gm._iceCreamConfig = shapes;
        gm.proceduralFlavors = new int[3];
        gm.customers = customers;
        gm.iceCreams = BuildTargets(levels, shapes, flavors, dispenser.flavorMat);
        gm.decorations = DecorationBook.Attach(shapes);
        gm.bgElements = BuildDecorations();
        BuildCones(gm);
        BuildCameras(gm);
        // After the controller, so its start runs once the level's radii are in the machine.
        managerGo.AddComponent<ArmToFirstRadius>().dispenser = dispenser;

        BuildCanvas(new UiArt(), gm, dispenser);
        LinkCustomers(gm);

        // The channel stands for the build: only an "oppo" build keeps its more-games button.
        new GameObject("dataManager").AddComponent<DataManager>().isOppoVer = Platform.Current.Services.GetChannelName() == "oppo";
        BuildServices(gm);
        new GameObject("sound").AddComponent<SoundManager_VELTA>().sounds_VELTA = SoundBook.Sounds();
    }
}
