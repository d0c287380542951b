/*
 * Turns the argument array into an immutable record of options and works out where the game keeps
 * its data. Parse starts from the defaults and swaps in a changed copy for each flag it
 * recognises, stopping at the first problem, so its ok result has to be checked before the record
 * is used. CheckCombination is a second step on a parsed record: it looks at flags that are valid
 * alone but clash, and answers with an exit code. ResolveDataDir stands apart from both and can be
 * called on any instance, with or without a folder given.
 */
using System.Globalization;

namespace Crushpit.Desktop;

/// <summary>The command line of the executable.</summary>
public sealed record CommandLine
{
    public bool Windowed { get; init; }
    /// <summary>
    /// Kept apart from Windowed: setting one does not clear the other, so code that must have a
    /// window sets both, as ReplayWindowBench does.
    /// </summary>
    public bool FullScreenFlag { get; init; }
    /// <summary>
    /// Width first, in the order WxH is typed. Null means no size was asked for, and the reader
    /// picks its own, such as the benches' 1280 by 720.
    /// </summary>
    public (int W, int H)? Size { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public bool Automation { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null when the flag is absent, which lets a reader tell "not given" from a number. Parse only
    /// stores values above zero.
    /// </summary>
    public int? Frames { get; init; }
    public string? Bench { get; init; }
    public int Seed { get; init; } = 1;
    public string? Scene { get; init; }
    public bool Autopilot { get; init; }
    /// <summary>A replay to play at start: its name in the replays folder, or "latest".</summary>
    public string? Replay { get; init; }
    public bool Help { get; init; }
    public bool ShowVersion { get; init; }
    public bool Mute { get; init; }

    /// <summary>
    /// The version is joined on here because UsageBody is a constant and cannot hold a value read
    /// at run time. The body opens with an empty line, which separates the two.
    /// </summary>
    public static string Usage => $"crushpit {BuildInfo.Version} — monster-truck demolition\n" + UsageBody;

    /// <summary>
    /// The limits and defaults in this text are typed by hand, so a change to MinWidth, MinHeight,
    /// MaxSide or the default Seed has to be repeated here.
    /// </summary>
    private const string UsageBody = """

        Usage: crushpit [options]

          --windowed              open in a window (default: full screen)
          --fullscreen            open full screen
          --size WxH              window size, for example --size 1280x720 (320x200 to 8192x8192,
                                  kept within the display)
          --data-dir DIR          where progress, settings and logs live
                                  (default: $XDG_DATA_HOME/crushpit or ~/.local/share/crushpit on Linux,
                                  %APPDATA%\Crushpit on Windows, ~/Library/Application Support/Crushpit on macOS)
          --headless              run the game loop with no window and no audio
          --automation            drive the game with JSON lines on stdin/stdout (see docs/automation.md)
          --seed N                seed of the game's random generator (default 1)
          --scene NAME            open a scene by name instead of the start scene (ProvingGround, Main_Menu, ...)
          --replay NAME           play a kept replay at start (its name in replays/, or "latest")
          --autopilot             the player's truck drives itself, hunting the nearest enemy
          --screenshot FILE       after --frames frames (default 60), write a PNG of the window and exit
                                  (needs a window: exit code 1 when there is none)
          --frames N              frames to run before the screenshot or before a headless run exits
          --mute                  no sound
          --bench NAME            run a benchmark (engine, physics, fracture, automation, menu, derby,
                                  derby-autopilot, bulge, render) and print figures
          --version               print the version and exit
          --help                  show this text

        Exit codes: 0 done, 1 could not do what was asked (no window for --screenshot), 2 bad command line,
        3 another copy is running with the same data folder, 4 the data folder cannot be used.

        In the game: F11 toggles full screen; arrows or the D-pad move the menu focus, Enter or A presses,
        Esc or B goes back.

        """;

    /// <summary>
    /// Flags are matched exactly, case included, and a repeated flag overwrites its earlier value.
    /// On failure one message goes to errors, ok is false, and the returned record holds just what
    /// was read before the problem.
    /// </summary>
    public static CommandLine Parse(string[] args, TextWriter errors, out bool ok)
    {
        ok = true;
        var c = new CommandLine();
        // The first problem is reported, on one line; the rest of the line is not read.
        for (int i = 0; i < args.Length && ok; i++)
        {
            string a = args[i];
            // A value is never another flag or empty: "--data-dir --mute" must not make a folder named "--mute".
            string? Next(string what = "a value")
            {
                // The pre-increment moves the outer loop's index too, so the value is not read
                // again as an option. Only a double dash is refused, which lets "--seed -5"
                // through: "-5" is returned and the loop goes on after it.
                if (i + 1 < args.Length && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                // The end of the array is tested first, as the other two cases index args[i + 1].
                string got = i + 1 >= args.Length ? "nothing" : args[i + 1].Length == 0 ? "an empty value" : $"the flag {args[i + 1]}";
                errors.WriteLine($"crushpit: {a} needs {what}, got {got}");
                if (i + 1 < args.Length && args[i + 1].Length == 0) i++;
                // Null tells the case that the message is already written. The case must clear ok
                // itself, since a local function cannot capture an out parameter.
                return null;
            }
            switch (a)
            {
                case "--windowed": c = c with { Windowed = true }; break;
                case "--fullscreen": c = c with { FullScreenFlag = true }; break;
                case "--headless": c = c with { Headless = true }; break;
                case "--automation": c = c with { Automation = true }; break;
                case "--autopilot": c = c with { Autopilot = true }; break;
                case "--mute": c = c with { Mute = true }; break;
                case "--help": case "-h": c = c with { Help = true }; break;
                case "--version": c = c with { ShowVersion = true }; break;
                case "--data-dir": { var v = Next("a folder"); if (v == null) ok = false; else c = c with { DataDir = v }; break; }
                case "--screenshot": { var v = Next("a file name"); if (v == null) ok = false; else c = c with { Screenshot = v }; break; }
                case "--bench": { var v = Next(); if (v == null) ok = false; else c = c with { Bench = v }; break; }
                case "--scene": { var v = Next(); if (v == null) ok = false; else c = c with { Scene = v }; break; }
                case "--replay": { var v = Next("a replay name"); if (v == null) ok = false; else c = c with { Replay = v }; break; }
                case "--frames":
                    {
                        var v = Next();
                        // NumberStyles.None takes digits alone, so "+5", "-5" and " 5" fail, as
                        // does a number too large for an int. Zero parses and is then refused by n
                        // > 0.
                        if (v != null && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) c = c with { Frames = n };
                        else { if (v != null) errors.WriteLine($"crushpit: --frames needs a positive whole number, got '{v}'"); ok = false; }
                        break;
                    }
                case "--seed":
                    {
                        var v = Next();
                        // A leading sign is allowed here, so -5 and 0 are valid seeds. A value
                        // outside the int range is refused.
                        if (v != null && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) c = c with { Seed = n };
                        else { if (v != null) errors.WriteLine($"crushpit: --seed needs a whole number, got '{v}'"); ok = false; }
                        break;
                    }
                case "--size":
                    {
                        var v = Next();
                        // A missing value leaves parts null, which fails the pattern below and
                        // ends in the last branch without a second message.
                        var parts = v?.Split('x', 'X');
                        // "1280x720" splits in two and passes; "1280x720x2" gives three parts and
                        // "x720" an empty width, so both fail. The limits are inclusive: 320x200
                        // is accepted, 319x200 is not. Success also sets Windowed, so --size alone
                        // asks for a window.
                        if (parts is { Length: 2 } && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                            && w >= MinWidth && h >= MinHeight && w <= MaxSide && h <= MaxSide)
                            c = c with { Size = (w, h), Windowed = true };
                        else if (v != null) { errors.WriteLine($"crushpit: --size needs WIDTHxHEIGHT from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}, got '{v}'"); ok = false; }
                        else ok = false;
                        break;
                    }
                default:
                    // Bare words end up here as well, and so does "--size=1280x720", because a
                    // value has to be a separate argument.
                    errors.WriteLine($"crushpit: unknown option '{a}' (see --help)");
                    ok = false;
                    break;
            }
        }
        return c;
    }

    /// <summary>Flags that parse but cannot go together: one line and the exit code, or 0 when the run can go ahead.</summary>
    public int CheckCombination(TextWriter errors)
    {
        // Tested before the headless clash, so a line with all three flags returns the usage code,
        // not the failed one.
        if (Screenshot != null && Automation)
        {
            errors.WriteLine("crushpit: --screenshot is not used with --automation (send the screenshot command instead)");
            return ExitCodes.Usage;
        }
        if (Screenshot != null && Headless)
        {
            // Not a usage slip only: a screenshot run without a window has failed at what it was asked.
            errors.WriteLine("crushpit: --screenshot needs a window; it cannot be used with --headless");
            return ExitCodes.Failed;
        }
        return ExitCodes.Ok;
    }

    /// <summary>Window sizes a command line may ask for; larger than any display, smaller than what breaks the window system.</summary>
    public const int MinWidth = 320, MinHeight = 200, MaxSide = 8192;

    /// <summary>
    /// The data folder: the flag, else the platform's place for an application's own data: %APPDATA%\Crushpit on
    /// Windows, ~/Library/Application Support/Crushpit on macOS, $XDG_DATA_HOME/crushpit or ~/.local/share/crushpit
    /// elsewhere.
    /// </summary>
    public string ResolveDataDir() => ResolveDataDir(DataDir, Environment.GetEnvironmentVariable, CurrentOs());

    /// <summary>The operating systems whose data-folder habits differ.</summary>
    public enum Os { Linux, Windows, MacOS }

    /// <summary>
    /// Any system that is neither Windows nor macOS counts as Linux and gets the XDG layout.
    /// </summary>
    private static Os CurrentOs() => OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Linux;

    /// <summary>
    /// Variables come through env and the layout through os, so one platform's choice can be tried
    /// on another. Path's methods still follow the running system: on Linux "C:\Users" does not
    /// count as rooted and is passed over. The folder is only named here, not created.
    /// </summary>
    internal static string ResolveDataDir(string? flag, Func<string, string?> env, Os os)
    {
        // The flag's folder is used as it is, with no crushpit subfolder added. A relative one is
        // resolved against the current directory: "saves" under /home/a becomes /home/a/saves.
        if (!string.IsNullOrEmpty(flag)) return Path.GetFullPath(flag);
        // An empty or relative home is ignored, as it would make the data folder depend on where
        // the game was launched.
        string home = env(os == Os.Windows ? "USERPROFILE" : "HOME") is { Length: > 0 } h && Path.IsPathRooted(h)
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        switch (os)
        {
            case Os.Windows:
                var appData = env("APPDATA");
                return Path.Combine(!string.IsNullOrEmpty(appData) && Path.IsPathRooted(appData) ? appData : Path.Combine(home, "AppData", "Roaming"), "Crushpit");
            case Os.MacOS:
                return Path.Combine(home, "Library", "Application Support", "Crushpit");
            default:
                var xdg = env("XDG_DATA_HOME");
                // With /data the result is /data/crushpit; unset, empty or relative values fall
                // through to the home folder. The name is lower case here, unlike the other two
                // platforms, and changing it would lose sight of existing progress on a
                // case-sensitive disk.
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "crushpit");
                return Path.Combine(home, ".local", "share", "crushpit");
        }
    }
}
