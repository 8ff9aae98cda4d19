using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Tells the player on screen when progress cannot be saved, and when it is saved again: a line in the log reaches
/// no player. A scene tells a failure that is still going on once more, since the notice went with the scene before.
/// </summary>
public sealed class SaveNotices : Behaviour
{
    bool _toldHere;

    public static string Failing => Captions.Pick("进度无法保存\n请检查数据目录", "Progress cannot be saved.\nCheck the data folder.");
    public static string Working => Captions.Pick("进度又能保存了", "Progress is saved again.");

    protected override void Update()
    {
        // The launch notice stands over the toasts for its few seconds: the news waits for it to go.
        if (advert.instance is { } glue && glue && glue.chineseAdvert is { } launch && launch && launch.activeInHierarchy) return;
        if (Platform.Current.SaveHealth.TakeNews(retell: !_toldHere) is not { } news) return;
        if (news.Failing)
        {
            _toldHere = true;
            Log.Info($"saves: the player is told that progress cannot be saved ({news.Why})");
        }
        Notice.Show(news.Failing ? Failing : Working);
    }
}
