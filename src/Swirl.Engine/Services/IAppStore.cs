namespace Swirl.Engine;

/// <summary>The device's app store as the game uses it: the game's page (a setting) and a way to open a web address.</summary>
public interface IAppStore
{
    /// <summary>The game's store page; empty when none is set.</summary>
    string PageAddress { get; }

    /// <summary>Opens a web address with the device's own opener; false when it is not one or cannot be opened.</summary>
    bool OpenAddress(string address);

    /// <summary>Only absolute http and https addresses are ever opened.</summary>
    public static bool IsWebAddress(string? address) =>
        !string.IsNullOrWhiteSpace(address)
        && Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}

/// <summary>An app store that opens nothing and records what it was asked to open.</summary>
public sealed class FakeAppStore : IAppStore
{
    readonly List<string> _opened = new();

    public string PageAddress { get; set; } = "";
    public IReadOnlyList<string> Opened => _opened;

    public bool OpenAddress(string address)
    {
        if (!IAppStore.IsWebAddress(address)) return false;
        _opened.Add(address);
        return true;
    }
}
