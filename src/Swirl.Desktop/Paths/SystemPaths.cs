using System.Diagnostics;
using System.Text;
using Swirl.Engine;

namespace Swirl.Desktop;

/// <summary>The desktop systems the game is released for.</summary>
public enum DesktopSystem { Linux, Windows, MacOS }

/// <summary>
/// Where each system keeps what the game needs: the data directory, the pictures folder, the font folders with the
/// fonts to look for in them, and how a web address is opened. The system, its environment and its known folders
/// are passed in, so every system's choices can be tried on any of them. A value from the environment is used only
/// when it is an absolute path of that system; anything else is passed over for the system's default.
/// </summary>
public sealed class SystemPaths
{
    const string Folder = "Swirl";
    const int LongestPath = 4096;
    const int LongestUserDirsFile = 64 * 1024;

    readonly Func<string, string?> _environment;
    readonly Func<Environment.SpecialFolder, string?> _knownFolder;
    readonly Func<string, string?> _readSmallFile;

    /// <param name="system">The system whose conventions are followed.</param>
    /// <param name="environment">An environment variable's value, or null when it is not set.</param>
    /// <param name="knownFolder">What the system itself says a known folder is (null when it does not say).</param>
    /// <param name="readSmallFile">A small text file's content, or null when it cannot be read (for Linux's user-dirs.dirs).</param>
    public SystemPaths(DesktopSystem system, Func<string, string?> environment,
        Func<Environment.SpecialFolder, string?>? knownFolder = null, Func<string, string?>? readSmallFile = null)
    {
        System = system;
        _environment = environment;
        _knownFolder = knownFolder ?? (_ => null);
        _readSmallFile = readSmallFile ?? (_ => null);
    }

    /// <summary>The machine the game runs on.</summary>
    public static SystemPaths Current { get; } = new(
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux,
        Environment.GetEnvironmentVariable,
        f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify) is { Length: > 0 } p ? p : null,
        ReadSmallFile);

    public DesktopSystem System { get; }

    char Separator => System == DesktopSystem.Windows ? '\\' : '/';

    /// <summary>The player's home folder, or null when the system gives no absolute one.</summary>
    public string? Home =>
        Absolute(_environment(System == DesktopSystem.Windows ? "USERPROFILE" : "HOME")) ?? Absolute(_knownFolder(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// Where saves and settings live: $XDG_DATA_HOME/swirl or ~/.local/share/swirl on Linux, %APPDATA%\Swirl on
    /// Windows, ~/Library/Application Support/Swirl on macOS. Null when the system gives no folder to put it in.
    /// </summary>
    public string? DataDirectory => System switch
    {
        DesktopSystem.Windows => Join(Absolute(_environment("APPDATA")) ?? Absolute(_knownFolder(Environment.SpecialFolder.ApplicationData))
            ?? Join(Home, "AppData", "Roaming"), Folder),
        DesktopSystem.MacOS => Join(Home, "Library", "Application Support", Folder),
        _ => Join(Absolute(_environment("XDG_DATA_HOME")) ?? Join(Home, ".local", "share"), "swirl"),
    };

    /// <summary>
    /// Where the player's screenshots go: a Swirl folder in the system's pictures folder (on Linux the one
    /// user-dirs.dirs names, else ~/Pictures; on Windows the known folder). Null without a home.
    /// </summary>
    public string? PicturesFolder => Join(System switch
    {
        DesktopSystem.Windows => Absolute(_knownFolder(Environment.SpecialFolder.MyPictures)) ?? Join(Home, "Pictures"),
        DesktopSystem.MacOS => Join(Home, "Pictures"),
        _ => XdgPicturesDir() ?? Join(Home, "Pictures"),
    }, Folder);

    /// <summary>The folders the system's fonts are in, the player's own first.</summary>
    public IReadOnlyList<string> FontFolders
    {
        get
        {
            var folders = new List<string?>();
            switch (System)
            {
                case DesktopSystem.Windows:
                    folders.Add(Join(Absolute(_environment("LOCALAPPDATA")), "Microsoft", "Windows", "Fonts"));
                    folders.Add(Join(Absolute(_environment("SystemRoot")) ?? Absolute(_environment("windir"))
                        ?? Absolute(_knownFolder(Environment.SpecialFolder.Windows)) ?? @"C:\Windows", "Fonts"));
                    break;
                case DesktopSystem.MacOS:
                    folders.Add(Join(Home, "Library", "Fonts"));
                    folders.AddRange(["/Library/Fonts", "/System/Library/Fonts", "/System/Library/Fonts/Supplemental"]);
                    break;
                default:
                    folders.Add(Join(Absolute(_environment("XDG_DATA_HOME")) ?? Join(Home, ".local", "share"), "fonts"));
                    folders.Add(Join(Home, ".fonts"));
                    var shared = (_environment("XDG_DATA_DIRS") ?? "").Split(':').Select(Absolute).OfType<string>().ToList();
                    if (shared.Count == 0) shared = ["/usr/local/share", "/usr/share"];
                    folders.AddRange(shared.Select(d => Join(d, "fonts")));
                    break;
            }
            return folders.OfType<string>().Distinct().ToArray();
        }
    }

    /// <summary>
    /// CJK font files this system ships or commonly has, best first (the first is the system's own where it has
    /// one the text layer can load: a single .ttf or .otf face).
    /// </summary>
    public IReadOnlyList<string> CjkFonts => System switch
    {
        DesktopSystem.Windows => ["Deng.ttf", "simhei.ttf", "msyh.ttf", "simkai.ttf", "simfang.ttf"],
        DesktopSystem.MacOS => ["Arial Unicode.ttf", "SimHei.ttf", "Songti SC.otf"],
        _ => ["DroidSansFallbackFull.ttf", "NotoSansSC-Regular.otf", "NotoSansCJKsc-Regular.otf", "SourceHanSansSC-Regular.otf",
              "SourceHanSansCN-Regular.otf", "DroidSansFallback.ttf"],
    };

    /// <summary>Latin font files to look for, best first.</summary>
    public IReadOnlyList<string> LatinFonts => System switch
    {
        DesktopSystem.Windows => ["segoeui.ttf", "arial.ttf", "tahoma.ttf", "verdana.ttf"],
        DesktopSystem.MacOS => ["Arial.ttf", "SFNS.ttf", "Verdana.ttf", "Geneva.ttf"],
        _ => ["DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf", "Cantarell-Regular.otf"],
    };

    /// <summary>
    /// The program that opens a web address, by name (looked up on PATH before it is run); null on Windows, whose
    /// shell opens it.
    /// </summary>
    public string? Opener => System switch
    {
        DesktopSystem.Windows => null,
        DesktopSystem.MacOS => "open",
        _ => "xdg-open",
    };

    /// <summary>
    /// How this system opens a web address the caller has checked: on Windows the shell's own handler for the
    /// address's scheme, elsewhere the opener program, at the absolute path <paramref name="findProgram"/> gives
    /// for its name, with the address as its one argument and no shell between. Null when there is no opener.
    /// </summary>
    public ProcessStartInfo? OpenerFor(string address, Func<string, string?> findProgram)
    {
        if (Opener is not { } name) return new ProcessStartInfo(address) { UseShellExecute = true };
        if (findProgram(name) is not { } program) return null;
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        return psi;
    }

    /// <summary>Whether the keyboard can be asked which keys are down: only an X11 display can be.</summary>
    public bool KeyboardOnX11 => System == DesktopSystem.Linux && !string.IsNullOrEmpty(_environment("DISPLAY"));

    /// <summary>The pictures folder user-dirs.dirs names ("$HOME/…" or an absolute path), or null.</summary>
    string? XdgPicturesDir()
    {
        var config = Absolute(_environment("XDG_CONFIG_HOME")) ?? Join(Home, ".config");
        if (config is null || _readSmallFile(Join(config, "user-dirs.dirs")!) is not { } text) return null;
        string? found = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            const string Key = "XDG_PICTURES_DIR=";
            if (!line.StartsWith(Key, StringComparison.Ordinal)) continue;
            found = Unquote(line[Key.Length..]);
        }
        if (found is null) return null;
        if (found.StartsWith("$HOME/", StringComparison.Ordinal))
        {
            var rest = found["$HOME/".Length..].Trim('/');
            // "$HOME/" alone means the home folder itself, which is no pictures folder of its own.
            return rest.Length == 0 ? null : Absolute(Join(Home, rest));
        }
        return found.StartsWith('/') ? Absolute(found.TrimEnd('/')) : null;
    }

    /// <summary>A double-quoted value of the file, its backslash escapes undone; null when it is not one.</summary>
    static string? Unquote(string value)
    {
        if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
        var sb = new StringBuilder();
        for (int i = 1; i < value.Length - 1; i++)
        {
            char c = value[i];
            if (c == '\\' && i + 1 < value.Length - 1) c = value[++i];
            else if (c == '"') return null;
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The value when it is an absolute path of this system with nothing odd in it, else null.</summary>
    string? Absolute(string? value)
    {
        if (string.IsNullOrWhiteSpace(value) || value.Length > LongestPath || value.Any(char.IsControl)) return null;
        bool rooted = System == DesktopSystem.Windows
            ? value.Length >= 3 && char.IsAsciiLetter(value[0]) && value[1] == ':' && value[2] is '\\' or '/'
              || value.Length >= 5 && value.StartsWith(@"\\", StringComparison.Ordinal) && value[2] is not ('\\' or '?' or '.')
            : value[0] == '/';
        return rooted ? value : null;
    }

    /// <summary>Parts joined with this system's separator; null when the first is.</summary>
    string? Join(string? first, params string[] rest)
    {
        if (first is null) return null;
        var sb = new StringBuilder(first.TrimEnd('/', Separator));
        foreach (var part in rest) sb.Append(Separator).Append(part);
        return sb.ToString();
    }

    static string? ReadSmallFile(string path)
    {
        // The player's own settings file, which a dotfiles folder may well link in.
        try { return Encoding.UTF8.GetString(PlainFile.ReadAll(path, LongestUserDirsFile, followLinks: true)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
