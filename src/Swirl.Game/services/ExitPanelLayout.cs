using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>The exit panel the back key opens, loaded by name as a template.</summary>
static class ExitPanelLayout
{
    public const string Resource = "ExitPanel";
    const int Sorting = 50;

    public static GameObject Build(World world) => Template(world, () =>
    {
        var canvas = Ui.CreateCanvas("ExitPanel", Sorting);
        var original = canvas.gameObject;
        original.SetActive(false);
        var ui = original.AddComponent<ExitPanelUI>();
        // The dim backdrop takes the clicks meant for the game behind it.
        DimNode().Build(canvas.transform);
        new ImageNode
        {
            Name = "card", Color = Cream, Corner = 48f, TakesPointer = true, Size = new(860f, 470f),
            Children =
            {
                new LabelNode { Name = "question", Text = Cn("确定要退出游戏吗?", "Leave the game?"), FontSize = 58, Anchor = Top, Position = new(0f, -130f), Size = new(700f, 100f) },
                new ButtonNode { Name = "yesBtn", Caption = Cn("退出", "Quit"), Color = Secondary, Anchor = Bottom, Position = new(-190f, 110f), Size = new(320f, 120f), OnClick = ui.Btn_Yes },
                new ButtonNode
                {
                    Name = "noBtn", Caption = Cn("继续玩", "Keep playing"), Color = Primary, Anchor = Bottom, Position = new(190f, 110f), Size = new(320f, 120f),
                    OnClick = ui.Btn_No, Made = b => b.gameObject.AddComponent<DefaultFocus>(),
                },
                new ButtonNode { Name = "closeBtn", Caption = "×", Color = Lilac, FontSize = 56, Anchor = TopRight, Position = new(-60f, -60f), Size = new(90f, 90f), OnClick = ui.Btn_Close },
            },
        }.Build(canvas.transform);
        return original;
    });
}
