namespace Swirl.Engine;

/// <summary>The device's app store as the game uses it: the game's page (a setting) and a way to open a web address.</summary>
public interface IAppStore
{
    /// <summary>The game's store page; empty when none is set.</summary>
    string PageAddress { get; }

    /// <summary>Opens a web address with the device's own opener; false when it is not one or cannot be opened.</summary>
    bool OpenAddress(string address);

    /// <summary>
    /// Only a well-formed absolute http or https address is ever opened: one with a host, written wholly in the
    /// characters an address holds as they are, every '%' followed by two hexadecimal digits. Spaces, line breaks,
    /// other control and non-ASCII characters, and the quotes, brackets, '$', '`', '\\', '|', '^', '&lt;' and '&gt;'
    /// a shell would give a meaning to are refused; an address that needs one writes it as %XX.
    /// </summary>
    public static bool IsWebAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > MaxAddressLength) return false;
        for (int i = 0; i < address.Length; i++)
        {
            char c = address[i];
            if (c == '%')
            {
                if (i + 2 >= address.Length || !char.IsAsciiHexDigit(address[i + 1]) || !char.IsAsciiHexDigit(address[i + 2])) return false;
                i += 2;
            }
            else if (!char.IsAsciiLetterOrDigit(c) && AddressMarks.IndexOf(c) < 0) return false;
        }
        return Uri.TryCreate(address, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host)
            && uri.IsWellFormedOriginalString();
    }

    /// <summary>The marks an address may hold as they are, besides letters and digits.</summary>
    const string AddressMarks = "-._~:/?#[]@!&*+,;=";

    const int MaxAddressLength = 2048;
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
