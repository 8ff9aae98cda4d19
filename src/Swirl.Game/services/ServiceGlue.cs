using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>The publisher's glue: the advert holder with its launch notice, and the analytics singletons.</summary>
static class ServiceGlue
{
    /// <summary>The glue objects. Those that outlive the scene remove the copies later loads make.</summary>
    public static void Build(gameManager gm)
    {
        var holder = Ui.CreateCanvas("advert", 40000);
        var notice = BuildLaunchNotice(holder.transform);
        var glue = holder.gameObject.AddComponent<advert>();
        glue.chineseAdvert = notice;
        glue.gameManagerScript = gm;

        new GameObject("analytics").AddComponent<fbScript>();
        new GameObject("rewardedFlows").AddComponent<dererid>().gameManagerScript = gm;
        new GameObject("levelStatistics").AddComponent<UmengAnalytics>();
        new GameObject("interstitialCounter").AddComponent<customTenjin>();
        new GameObject("regionSetter").AddComponent<regionSetter>();
    }

    /// <summary>The notice the advert holder shows once at launch.</summary>
    static GameObject BuildLaunchNotice(Transform parent)
    {
        var card = Ui.CreatePanel("chineseAdvert", parent, Cream.WithAlpha(0.96f), 40f);
        card.raycastTarget = false;
        card.rectTransform.At(Centre, new Vector2(0f, 120f), new Vector2(880f, 420f));
        Label("title", card.transform, Cn("健康游戏忠告", "Play well"), 52, Ink, Top, new Vector2(0f, -70f), new Vector2(800f, 70f));
        var body = Label("body", card.transform,
            Cn("抵制不良游戏, 拒绝盗版游戏。\n注意自我保护, 谨防受骗上当。\n适度游戏益脑, 沉迷游戏伤身。\n合理安排时间, 享受健康生活。",
                "Take breaks, play in moderation\nand enjoy your ice creams."),
            38, Ink, Top, new Vector2(0f, -250f), new Vector2(800f, 260f));
        body.lineSpacing = 1.1f;
        card.gameObject.AddComponent<LaunchNotice>();
        card.gameObject.SetActive(false);
        return card.gameObject;
    }
}
