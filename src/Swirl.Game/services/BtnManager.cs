using Swirl.Engine;

namespace Swirl.Game;

/// <summary>The shell buttons: the user agreement, the privacy policy and the channel's more-games page.</summary>
public sealed class BtnManager : Behaviour
{
    IServices Services => gameObject.world!.Platform.Services;

    public void OnClickAgreeMent()
    {
        Log.Info("OnClickAgreeMent");
        Services.OpenUserAgreement();
    }

    public void BtnPrivacy()
    {
        Log.Info("BtnPrivacy");
        Services.OpenPrivacyPolicy();
    }

    public void OnClickGengDuoJingCai()
    {
        Log.Info("更多精彩");
        Services.OpenMoreGames();
    }
}
