/*
 * Turns the program's arguments into one immutable Options record, or throws UsageException with a
 * message for the player. Parse walks the list once; each recognised flag replaces the record with
 * a changed copy, and small local functions fetch the flag's values. Those functions share the
 * loop's index and move it forward as they consume arguments, so the order in which they are
 * called matters. Rules that involve two flags are checked only after the whole list has been
 * read.
 */
using System.Globalization;

namespace Swirl.Desktop;

/// <summary>What the player asked for on the command line.</summary>
public sealed record Options
{
    /// <summary>
    /// Null when the flag was not given; the default folder named in the usage text is not filled
    /// in here.
    /// </summary>
    public string? DataDir { get; init; }
    public string? Channel { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no limit was asked for. Parse accepts only 1 and above, so zero never comes from
    /// the command line.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int? Autoplay { get; init; }
    public bool DumpSave { get; init; }
    /// <summary>Print the median, 99th percentile and worst frame time at exit.</summary>
    public bool FrameStats { get; init; }
    /// <summary>Log each window frame over its budget with the time of its phases, and their totals at exit.</summary>
    public bool FramePhases { get; init; }
    /// <summary>A file that gets a line for every step the game takes to change its files.</summary>
    public string? SaveJournal { get; init; }
    /// <summary>A folder to write the game's sounds to as WAV files.</summary>
    public string? WriteSounds { get; init; }
    /// <summary>A folder to write the game's icon files and Linux menu entry to.</summary>
    public string? WriteIcons { get; init; }
    /// <summary>The level of a saved creation and the .glb file to write it to.</summary>
    public (int Level, string File)? ExportGlb { get; init; }
    /// <summary>The level of a saved creation and the animated PNG to write its pour to.</summary>
    public (int Level, string File)? ExportReplay { get; init; }
    /// <summary>
    /// Only recorded: parsing goes on after it, so a bad argument later in the list still throws
    /// instead of showing the help.
    /// </summary>
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Advert placements that report "not ready", on top of the setting file's.</summary>
    public IReadOnlyList<string> NotReady { get; init; } = [];
    /// <summary>
    /// Keys are case-sensitive, and a key given twice keeps its last value.
    /// </summary>
    public IReadOnlyDictionary<string, string> Remote { get; init; } = new Dictionary<string, string>();
    public IReadOnlyDictionary<string, string> Switches { get; init; } = new Dictionary<string, string>();
}

/// <summary>A flag the game does not know, or a value it cannot use.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// Kept by hand beside the switch in Parse, so a new flag has to be added in both places. The
    /// indentation of the closing quotes is stripped from every line, so no text line may be
    /// indented less than they are.
    /// </summary>
    public const string Usage = """
        Usage: Swirl [options]

          --data-dir DIR      keep saves, settings and screenshots in DIR (default: $XDG_DATA_HOME/swirl or
                              ~/.local/share/swirl on Linux, %APPDATA%\Swirl on Windows,
                              ~/Library/Application Support/Swirl on macOS)
          --channel NAME      play as distribution channel NAME (oppo, vivo, huaweisd, ...)
          --headless          run without a window
          --frames N          run N frames, then exit
          --screenshot FILE   save the window as a PNG before exiting
          --autoplay N        let a bot play N levels, then exit
          --dump-save         print every key of the save store as JSON and exit
          --frame-stats       at exit, print the median, 99th percentile and worst frame time, the frames
                      delivered a second and how many frames were over their budget
          --frame-phases      log each window frame over its budget with the time of each of its phases
                              (waiting for the renderer at each phase's end), and their totals at exit
          --save-journal FILE append a line to FILE for every step the game takes to change its files
          --export-glb LEVEL FILE  write the saved creation of LEVEL as a 3D model (binary glTF) to FILE,
                              and its picture beside it as a PNG, then exit
          --export-replay LEVEL FILE  write how the saved creation of LEVEL was poured as an animated PNG
                              to FILE, then exit (no window needed)
          --write-sounds DIR  write the music, the pour and a short played session as WAV files to DIR and exit
          --write-icons DIR   write the icon as a Windows .ico and as PNG files of 16 to 512 px (in the hicolor
                              theme's folders), and the Linux menu entry swirl.desktop, to DIR and exit
          --not-ready P[,P]   advert placements that are not ready (repeatable)
          --remote KEY=VALUE  a remote config value (repeatable)
          --switch KEY=VALUE  a custom switch, "0" for off (repeatable)
          --version           print the game's version and exit
          --help              show this help
        """;

    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=' only, so "--remote=a=b" gives the flag "--remote" and the
            // value "a=b". Requiring eq > 2 leaves "--=x" whole, and it ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }

            // An attached value wins, even an empty one. Otherwise the next argument is taken and
            // i moves onto it, so the loop does not read it again as a flag. An argument starting
            // with "--" is refused, which stops a forgotten value from swallowing the next flag;
            // such a value can still be given as "--flag=--value".
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                return args[++i];
            }

            int Count(int min)
            {
                var text = Value();
                // NumberStyles.None admits digits only, so "+5", "-1", " 5" and "1,000" fail, as
                // does a number too large for an int.
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new UsageException($"{arg} takes a whole number of at least {min}, not '{text}'");
                return n;
            }

            // Without this check "--headless=0" would turn headless mode on, since the attached
            // text would be ignored.
            void NoValue() { if (inline is not null) throw new UsageException($"{arg} takes no value"); }

            // A second value always stands on its own.
            string Following(string what)
            {
                // Ignores the attached value, which the first value has already used. In
                // "--export-glb 3 out.glb", Count moves i to "3" and this moves it to "out.glb";
                // "--export-glb=3 out.glb" gives the same result.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs {what}");
                return args[++i];
            }

            // A repeated flag overwrites its earlier value, except that --not-ready appends and
            // --remote and --switch merge by key. The unknown-option arm reads args[i] rather than
            // arg to show the argument as typed, with any "=value"; no value has been consumed
            // there, so i still points at it.
            o = arg switch
            {
                "--data-dir" => o with { DataDir = NonEmpty(arg, Value()) },
                "--channel" => o with { Channel = NonEmpty(arg, Value()) },
                "--headless" => NoValueThen(NoValue, o with { Headless = true }),
                "--frames" => o with { Frames = Count(1) },
                "--screenshot" => o with { Screenshot = NonEmpty(arg, Value()) },
                "--autoplay" => o with { Autoplay = Count(1) },
                "--dump-save" => NoValueThen(NoValue, o with { DumpSave = true }),
                "--frame-stats" => NoValueThen(NoValue, o with { FrameStats = true }),
                "--frame-phases" => NoValueThen(NoValue, o with { FramePhases = true }),
                "--save-journal" => o with { SaveJournal = NonEmpty(arg, Value()) },
                "--write-sounds" => o with { WriteSounds = NonEmpty(arg, Value()) },
                "--write-icons" => o with { WriteIcons = NonEmpty(arg, Value()) },
                "--export-glb" => o with { ExportGlb = (Count(1), NonEmpty(arg, Following("a FILE after the LEVEL"))) },
                "--export-replay" => o with { ExportReplay = (Count(1), NonEmpty(arg, Following("a FILE after the LEVEL"))) },
                "--help" or "-h" => NoValueThen(NoValue, o with { Help = true }),
                "--version" => NoValueThen(NoValue, o with { Version = true }),
                "--not-ready" => o with { NotReady = [.. o.NotReady, .. Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)] },
                "--remote" => o with { Remote = With(o.Remote, arg, Value()) },
                "--switch" => o with { Switches = With(o.Switches, arg, Value()) },
                _ => throw new UsageException($"unknown option '{args[i]}'"),
            };
        }
        // Tested after the loop so that the two flags conflict in either order.
        if (o.Screenshot is not null && o.Headless)
            throw new UsageException("--screenshot needs a window; leave out --headless");
        if (o.FramePhases && o.Headless)
            throw new UsageException("--frame-phases times the window's frames; leave out --headless");
        return o;
    }

    /// <summary>
    /// Returns a copy with one pair added, since the record exposes its map as read-only. "a=b=c"
    /// stores "b=c" under "a", and "a=" stores an empty value; a pair with no '=' or with nothing
    /// before it is refused.
    /// </summary>
    static Dictionary<string, string> With(IReadOnlyDictionary<string, string> map, string flag, string pair)
    {
        int eq = pair.IndexOf('=');
        if (eq <= 0) throw new UsageException($"{flag} takes KEY=VALUE, not '{pair}'");
        var copy = new Dictionary<string, string>(map) { [pair[..eq]] = pair[(eq + 1)..] };
        return copy;
    }

    /// <summary>
    /// Lets a check that returns nothing sit inside a switch expression arm. The changed copy is
    /// built before the check runs, but a throw discards it.
    /// </summary>
    static Options NoValueThen(Action check, Options o) { check(); return o; }

    /// <summary>
    /// Catches "--data-dir=" and blank values, which Value lets through. An accepted value is
    /// returned as it came, with its outer spaces.
    /// </summary>
    static string NonEmpty(string flag, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{flag} needs a value") : value;
}
