namespace Swirl.Engine;

/// <summary>How an advert shows: over everything (interstitial, rewarded) or in its place (banner, native).</summary>
public enum AdvertKind { Interstitial, Rewarded, Banner, Native }

/// <summary>What a services layer tells the game about its adverts as the player meets them.</summary>
public interface IAdvertObserver
{
    void Shown(string placement, AdvertKind kind);
    void Clicked(string placement, AdvertKind kind);
    void Dismissed(string placement, AdvertKind kind);
}
