using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>What the player sees of the game's own scene: the pour buttons, captions and their backgrounds.</summary>
public class SceneLookTests
{
    internal static HeadlessHost Launch(int level = 0, bool chinese = true)
    {
        ExitPanelUI.isExistExitPanel = ExitPanelUI.isGameExit = ExitPanelUI.isExistExit = false;
        var host = new HeadlessHost(GameScene.Build);
        host.World.ChineseTextAvailable = chinese;
        if (level > 0) host.Store.Save("level", level);
        Content.Register(host.World);
        host.Start();
        host.Step();
        return host;
    }

    [Fact]
    public void PourButtonsRestWhereTheDispenserLiftsThemAfterAPress()
    {
        using var host = Launch();
        var buttons = gameManager.Instance!.dispenerScript.tapBtns;
        Assert.All(buttons, b => Assert.Equal(CreamDispenser.ButtonUpY, b.localPosition.Y, 3));

        // A press sinks the held buttons; releasing brings every button back to where it rested at the start.
        host.KeyDown(Key.Alpha1);
        host.KeyDown(Key.Alpha3);
        host.RunSeconds(0.5f);
        Assert.Equal(CreamDispenser.ButtonDownY, buttons[0].localPosition.Y, 3);
        Assert.Equal(CreamDispenser.ButtonUpY, buttons[1].localPosition.Y, 3);
        host.KeyUp(Key.Alpha1);
        host.KeyUp(Key.Alpha3);
        host.RunSeconds(0.5f);
        Assert.All(buttons, b => Assert.Equal(CreamDispenser.ButtonUpY, b.localPosition.Y, 3));
    }

    public static TheoryData<int> Flavours() => [.. Enumerable.Range(0, FlavorBook.Count)];

    [Theory]
    [MemberData(nameof(Flavours))]
    public void KeyDigitAndFlavourNameReadOnEveryFlavour(int flavour)
    {
        using var host = Launch();
        var button = gameManager.Instance!.dispenerScript.tapBtns[1];
        var face = button.GetChild(0).GetComponent<Image>()!;
        var colour = Content.Flavors().flavorData[flavour].tapBtnColor;
        face.color = colour;
        host.Step();
        var digit = button.Find("key")!.GetComponent<Text>()!;
        // Large digits: three to one is the least that reads at a glance.
        Assert.True(ColorContrast.Ratio(digit.color, colour) >= 3f, $"digit {digit.color} on {colour}: {ColorContrast.Ratio(digit.color, colour):F2}");

        var card = button.parent!.GetComponent<Image>()!;
        var name = button.parent!.GetChild(1).GetComponent<Text>()!;
        Assert.True(ColorContrast.Ratio(name.color, card.color) >= 4.5f);
    }
}
