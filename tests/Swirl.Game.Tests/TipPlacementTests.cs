using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The hints and the tips line of the game's scene stay clear of every customer who may be waiting.</summary>
public class TipPlacementTests
{
    /// <summary>Where a figure's meshes fall on the reference canvas (origin top-left).</summary>
    internal static Rect OnCanvas(Transform figure, Camera camera)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in figure.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null) continue;
            var (lo, hi) = mesh.bounds;
            var m = r.transform.localToWorldMatrix;
            foreach (var x in new[] { lo.X, hi.X })
                foreach (var y in new[] { lo.Y, hi.Y })
                    foreach (var z in new[] { lo.Z, hi.Z })
                    {
                        var vp = camera.WorldToViewportPoint(Vector3.Transform(new Vector3(x, y, z), m));
                        float cx = vp.X * UiHub.ReferenceWidth, cy = (1f - vp.Y) * UiHub.ReferenceHeight;
                        x0 = MathF.Min(x0, cx); x1 = MathF.Max(x1, cx); y0 = MathF.Min(y0, cy); y1 = MathF.Max(y1, cy);
                    }
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    [Fact]
    public void TheHintsAndTheTipsLineCoverNoCustomerAndNotTheCone()
    {
        using var host = CreationSceneTests.Scene();
        var gm = gameManager.Instance!;
        var camera = Camera.main!;
        var cone = OnCanvas(gm.cones[gm.coneID], camera);
        (string name, Rect rect)[] tips =
        [
            ("level 1 hint", gm.tutorial[0].GetComponent<RectTransform>()!.GetScreenRect()),
            ("level 11 hint", gm.tutorial[1].GetComponent<RectTransform>()!.GetScreenRect()),
            ("tips line", gm.tipsShow.GetComponent<RectTransform>()!.GetScreenRect()),
        ];
        foreach (var customer in gm.customers.Children)
        {
            foreach (var c in gm.customers.Children) c.gameObject.SetActive(c == customer);
            // Once the customer has walked in and waits.
            host.RunSeconds(5f);
            var figure = OnCanvas(customer, camera);
            foreach (var (name, rect) in tips)
            {
                Assert.False(rect.Overlaps(figure), $"the {name} {rect} covers the {customer.name} at {figure}");
                Assert.False(rect.Overlaps(cone), $"the {name} {rect} covers the cone at {cone}");
            }
        }
    }
}
