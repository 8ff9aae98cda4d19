using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

// The exit panel the back key opens, loaded by name as a template.
public static partial class GameScene
{
    public const string ExitPanelResource = "ExitPanel";
    const int ExitPanelSorting = 50;

    /// <summary>
    /// Builds the panel with the scene helpers in the current world and keeps a template copy of it; the built
    /// original never wakes or draws and goes at the end of the frame.
    /// </summary>
    public static GameObject BuildExitPanel(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var outer = World.Current;
        world.MakeCurrent();
        try
        {
            GameObject original;
            using (world.BeginBuild())
            {
                var canvas = Ui.CreateCanvas("ExitPanel", ExitPanelSorting);
                original = canvas.gameObject;
                original.SetActive(false);
                var ui = original.AddComponent<ExitPanelUI>();
                // The dim backdrop takes the clicks meant for the game behind it.
                Ui.CreateImage("dim", canvas.transform, Dim).rectTransform.Stretch();
                var card = Ui.CreatePanel("card", canvas.transform, Cream, 48f);
                card.rectTransform.At(Centre, Vector2.Zero, new Vector2(860f, 470f));
                Label("question", card.transform, Cn("确定要退出游戏吗?", "Leave the game?"), 58, Ink, Top, new Vector2(0f, -130f), new Vector2(700f, 100f));
                Btn("yesBtn", card.transform, Cn("退出", "Quit"), Secondary, Bottom, new Vector2(-190f, 110f), new Vector2(320f, 120f), null)
                    .onClick.AddListener(ui.Btn_Yes);
                var keepPlaying = Btn("noBtn", card.transform, Cn("继续玩", "Keep playing"), Primary, Bottom, new Vector2(190f, 110f), new Vector2(320f, 120f), null);
                keepPlaying.onClick.AddListener(ui.Btn_No);
                keepPlaying.gameObject.AddComponent<DefaultFocus>();
                Btn("closeBtn", card.transform, "×", Lilac, TopRight, new Vector2(-60f, -60f), new Vector2(90f, 90f), null, 56)
                    .onClick.AddListener(ui.Btn_Close);
            }
            var template = Templates.ToTemplate(original);
            EngineObject.Destroy(original);
            return template;
        }
        finally
        {
            if (outer is not null) outer.MakeCurrent();
        }
    }
}
