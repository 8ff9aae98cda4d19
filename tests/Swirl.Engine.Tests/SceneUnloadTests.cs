using System.Numerics;
using System.Runtime.CompilerServices;

namespace Swirl.Engine.Tests;

/// <summary>A scene load lets go of everything of the old scene: nothing the engine keeps holds its objects, their pictures or their surfaces.</summary>
public class SceneUnloadTests
{
    sealed class Holder : Behaviour
    {
        public Texture2D? picture;
    }

    sealed record Scene(List<WeakReference> Objects, RenderTexture Target);

    /// <summary>
    /// The kinds of object a scene leaves in the engine's lists: a copy of a template made under a hidden panel (its
    /// parts wait to wake), an image listed for drawing and raycasts, a button the keys focused, a render texture a camera drew
    /// into and the target pixel reads came from, and a picture held by a component.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static Scene Build(HeadlessHost host)
    {
        var canvas = Ui.CreateCanvas("canvas").transform;
        var panel = Ui.CreatePanel("panel", canvas, Color.white, 10f);
        panel.gameObject.SetActive(false);
        var tile = GameObject.CreateTemplate("tile");
        tile.AddComponent<Holder>();
        var inside = EngineObject.Instantiate(tile, panel.transform);
        var shown = Ui.CreateImage("shown", canvas, Color.white);
        shown.rectTransform.sizeDelta = new Vector2(400f, 200f);
        var button = shown.gameObject.AddComponent<Button>();
        button.targetGraphic = shown;
        var target = new RenderTexture(64, 64, 16);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.targetTexture = target;
        var holder = new GameObject("holder").AddComponent<Holder>();
        holder.picture = new Texture2D(256, 256);
        host.Step();

        host.World.Ui.CollectDrawList(new List<UiDrawItem>());
        host.World.Input.PressKey(Key.Tab);
        host.Step();
        host.World.Input.ReleaseKey(Key.Tab);
        host.Step();
        RenderTexture.active = target;
        Assert.Equal(target, RenderTexture.active);
        return new Scene([new(panel), new(inside), new(shown.gameObject), new(button), new(camera), new(holder), new(holder.picture)], target);
    }

    [Fact]
    public void AfterALoadTheOldSceneIsCollectableAndItsSurfacesAreReleased()
    {
        using var host = new HeadlessHost();
        var device = new HeadlessGraphicsDevice();
        host.World.Graphics.Device = device;
        host.Start();
        var (objects, target) = Build(host);
        Assert.Equal(1, device.TargetCount);

        // Looked at straight after the load, before the next frame lists the new scene's widgets.
        host.World.LoadSceneNow();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.All(objects, o => Assert.False(o.IsAlive, $"{o.Target} outlived its scene"));
        Assert.Equal(0, device.TargetCount);
        Assert.Null(RenderTexture.active);
        // A texture still in use gets a surface again at its next use.
        Assert.True(target.Create());
        Assert.Equal(1, device.TargetCount);
    }
}
