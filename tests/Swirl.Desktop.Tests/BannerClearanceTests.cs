using Swirl.Desktop.Services;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop.Tests;

/// <summary>The banner strip along the bottom of the screen covers no button of the game's own panels.</summary>
public class BannerClearanceTests
{
    [Fact]
    public void NoPanelPutsAButtonUnderTheBannerStrip()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Store.Save("cohort", "cohort_1");
        Swirl.Game.Content.Register(host.World);
        host.Start();
        host.Step();
        float top = UiHub.ReferenceHeight - HouseCard.BannerHeight;
        var faults = new List<string>();
        void Check(string screen)
        {
            host.RunFrames(2);
            foreach (var b in host.World.FindObjectsOfType<Button>(false))
            {
                // Only what a player could press: a button covered by the panel on top is out of reach anyway.
                if (!host.World.Ui.CanPress(b.gameObject)) continue;
                var r = b.GetRectTransform().GetScreenRect();
                if (r.y + r.height > top + 0.5f) faults.Add($"{screen}: {b.name} reaches {r.y + r.height:F0}, the banner starts at {top:F0}");
            }
        }

        Check("home");
        // Every panel of the canvas in turn, as each would show over the home screen.
        var canvas = GameObject.Find("Canvas")!.transform;
        foreach (var panel in canvas.Children.Select(c => c.gameObject).Where(g => !g.activeSelf).ToList())
        {
            panel.SetActive(true);
            Check(panel.name);
            panel.SetActive(false);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
