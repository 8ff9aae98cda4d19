namespace Swirl.Desktop.Tests;

/// <summary>Each system's choices, tried on whatever system runs the tests.</summary>
public class SystemPathsTests
{
    static SystemPaths On(DesktopSystem system, string env, string? userDirs = null, string? pictures = null, List<string>? asked = null) =>
        new(system,
            name => env.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=', 2))
                .FirstOrDefault(kv => kv[0] == name) is { } kv ? kv[1] : null,
            f => f == Environment.SpecialFolder.MyPictures ? pictures : null,
            path => { asked?.Add(path); return userDirs; });

    [Theory]
    [InlineData(DesktopSystem.Linux, "HOME=/home/ana", "/home/ana/.local/share/swirl")]
    [InlineData(DesktopSystem.Linux, "HOME=/home/ana;XDG_DATA_HOME=/data/ana/", "/data/ana/swirl")]
    // A relative XDG_DATA_HOME is no base directory, and neither is one with a control character in it.
    [InlineData(DesktopSystem.Linux, "HOME=/home/ana;XDG_DATA_HOME=data", "/home/ana/.local/share/swirl")]
    [InlineData(DesktopSystem.Linux, "HOME=/home/ana;XDG_DATA_HOME=/da\nta", "/home/ana/.local/share/swirl")]
    [InlineData(DesktopSystem.Linux, "HOME=relative", null)]
    [InlineData(DesktopSystem.Linux, "", null)]
    [InlineData(DesktopSystem.Windows, @"USERPROFILE=C:\Users\Ana;APPDATA=C:\Users\Ana\AppData\Roaming", @"C:\Users\Ana\AppData\Roaming\Swirl")]
    [InlineData(DesktopSystem.Windows, @"APPDATA=\\server\profiles\ana\", @"\\server\profiles\ana\Swirl")]
    [InlineData(DesktopSystem.Windows, @"USERPROFILE=C:\Users\Ana;APPDATA=Roaming", @"C:\Users\Ana\AppData\Roaming\Swirl")]
    [InlineData(DesktopSystem.Windows, @"USERPROFILE=C:\Users\Ana;APPDATA=\\?\C:\odd", @"C:\Users\Ana\AppData\Roaming\Swirl")]
    // A Unix path means nothing to Windows.
    [InlineData(DesktopSystem.Windows, "USERPROFILE=/home/ana", null)]
    [InlineData(DesktopSystem.MacOS, "HOME=/Users/ana;XDG_DATA_HOME=/elsewhere", "/Users/ana/Library/Application Support/Swirl")]
    [InlineData(DesktopSystem.MacOS, @"HOME=C:\Users\Ana", null)]
    public void TheDataDirectoryFollowsEachSystemsConvention(DesktopSystem system, string env, string? expected) =>
        Assert.Equal(expected, On(system, env).DataDirectory);

    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/ana/Bilder/Swirl")]
    [InlineData("# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/media/ana/Photos Two/\"\n", "/media/ana/Photos Two/Swirl")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/My \\\"Pics\\\"\"", "/home/ana/My \"Pics\"/Swirl")]
    // The home folder itself, a relative path, an unquoted or unclosed value, or none: ~/Pictures.
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", "/home/ana/Pictures/Swirl")]
    [InlineData("XDG_PICTURES_DIR=\"Pictures\"", "/home/ana/Pictures/Swirl")]
    [InlineData("XDG_PICTURES_DIR=$HOME/Bilder", "/home/ana/Pictures/Swirl")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder", "/home/ana/Pictures/Swirl")]
    [InlineData(null, "/home/ana/Pictures/Swirl")]
    public void LinuxScreenshotsGoWhereUserDirsPutsPictures(string? userDirs, string expected)
    {
        var asked = new List<string>();
        Assert.Equal(expected, On(DesktopSystem.Linux, "HOME=/home/ana;XDG_CONFIG_HOME=/cfg/ana", userDirs, asked: asked).PicturesFolder);
        Assert.Equal(["/cfg/ana/user-dirs.dirs"], asked);
    }

    [Fact]
    public void WindowsAndMacScreenshotsGoToTheirPicturesFolders()
    {
        Assert.Equal(@"D:\Photos\Swirl", On(DesktopSystem.Windows, @"USERPROFILE=C:\Users\Ana", pictures: @"D:\Photos").PicturesFolder);
        Assert.Equal(@"C:\Users\Ana\Pictures\Swirl", On(DesktopSystem.Windows, @"USERPROFILE=C:\Users\Ana").PicturesFolder);
        Assert.Equal("/Users/ana/Pictures/Swirl", On(DesktopSystem.MacOS, "HOME=/Users/ana", "XDG_PICTURES_DIR=\"/x\"").PicturesFolder);
        Assert.Null(On(DesktopSystem.MacOS, "").PicturesFolder);
    }

    [Fact]
    public void ScreenshotsStayBesideADataDirectoryThePlayerNamed()
    {
        var linux = On(DesktopSystem.Linux, "HOME=/home/ana");
        Assert.Equal(Path.Combine("/tmp/d", "Pictures"), Screenshots.FolderFor("/tmp/d", dataDirNamed: true, linux));
        Assert.Equal("/home/ana/Pictures/Swirl", Screenshots.FolderFor("/tmp/d", dataDirNamed: false, linux));
        Assert.Equal(Path.Combine("/tmp/d", "Pictures"), Screenshots.FolderFor("/tmp/d", dataDirNamed: false, On(DesktopSystem.Linux, "")));
    }

    [Theory]
    [InlineData(DesktopSystem.Linux, "HOME=/home/ana",
        "/home/ana/.local/share/fonts|/home/ana/.fonts|/usr/local/share/fonts|/usr/share/fonts")]
    [InlineData(DesktopSystem.Linux, "HOME=/home/ana;XDG_DATA_HOME=/d;XDG_DATA_DIRS=/opt/share/:rel:/usr/share",
        "/d/fonts|/home/ana/.fonts|/opt/share/fonts|/usr/share/fonts")]
    [InlineData(DesktopSystem.Windows, @"USERPROFILE=C:\Users\Ana;LOCALAPPDATA=C:\Users\Ana\AppData\Local;SystemRoot=D:\WINDOWS",
        @"C:\Users\Ana\AppData\Local\Microsoft\Windows\Fonts|D:\WINDOWS\Fonts")]
    [InlineData(DesktopSystem.Windows, "", @"C:\Windows\Fonts")]
    [InlineData(DesktopSystem.MacOS, "HOME=/Users/ana",
        "/Users/ana/Library/Fonts|/Library/Fonts|/System/Library/Fonts|/System/Library/Fonts/Supplemental")]
    public void FontsAreLookedForInEachSystemsFontFolders(DesktopSystem system, string env, string folders) =>
        Assert.Equal(folders.Split('|'), On(system, env).FontFolders);

    [Theory]
    [InlineData(DesktopSystem.Linux)]
    [InlineData(DesktopSystem.Windows)]
    [InlineData(DesktopSystem.MacOS)]
    public void EveryFontNamedIsOneTheTextLayerCanLoad(DesktopSystem system)
    {
        var paths = On(system, "");
        Assert.NotEmpty(paths.CjkFonts);
        Assert.NotEmpty(paths.LatinFonts);
        // The text layer reads single faces: a collection (.ttc) named here would never load.
        Assert.All(paths.CjkFonts.Concat(paths.LatinFonts), f => Assert.Contains(Path.GetExtension(f).ToLowerInvariant(), new[] { ".ttf", ".otf" }));
    }

    [Theory]
    [InlineData(DesktopSystem.Linux, "DISPLAY=:0", "xdg-open", true)]
    [InlineData(DesktopSystem.Linux, "", "xdg-open", false)]
    // An X server on a Mac (XQuartz) sets DISPLAY, but the game's window is no X window there.
    [InlineData(DesktopSystem.MacOS, "DISPLAY=:0", "open", false)]
    [InlineData(DesktopSystem.Windows, "DISPLAY=:0", null, false)]
    public void TheOpenerAndTheKeyboardCheckFollowTheSystem(DesktopSystem system, string env, string? opener, bool x11)
    {
        var paths = On(system, env);
        Assert.Equal(opener, paths.Opener);
        Assert.Equal(x11, paths.KeyboardOnX11);
    }

    [Theory]
    [InlineData(DesktopSystem.Linux, "/usr/bin/xdg-open")]
    [InlineData(DesktopSystem.MacOS, "/usr/bin/open")]
    public void AnAddressGoesToTheOpenerFoundAsItsOneArgument(DesktopSystem system, string found)
    {
        const string address = "https://example.com/swirl?x=$(touch /tmp/owned)&y=`id` ; rm -rf /";
        var asked = new List<string>();
        var psi = On(system, "").OpenerFor(address, name => { asked.Add(name); return found; })!;
        Assert.Equal([Path.GetFileName(found)], asked);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(found, psi.FileName);
        Assert.Equal([address], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
        Assert.Null(On(system, "").OpenerFor(address, _ => null));
    }

    [Fact]
    public void WindowsHandsTheAddressToTheShellsHandlerForItsScheme()
    {
        var psi = On(DesktopSystem.Windows, "").OpenerFor("https://example.com/swirl", _ => throw new InvalidOperationException("no program is looked for"))!;
        Assert.True(psi.UseShellExecute);
        Assert.Equal("https://example.com/swirl", psi.FileName);
        Assert.Empty(psi.ArgumentList);
    }

    [Fact]
    public void TheRunningSystemIsTheOneChosen()
    {
        var expected = OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;
        Assert.Equal(expected, SystemPaths.Current.System);
    }
}
