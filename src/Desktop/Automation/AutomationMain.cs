using System.Text;
using Crushpit.Engine;

namespace Crushpit.Desktop.Automation;

/// <summary>Runs the game under the JSON-lines driver on standard input and output.</summary>
public static class AutomationMain
{
    /// <summary>Where the automation clock starts: a fixed moment, so runs repeat; "clock" moves it.</summary>
    public static readonly DateTime ClockStart = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    /// <param name="windowHost">makes the window host for runs without --headless; null runs headless</param>
    public static int Run(CommandLine cmd, Func<GameRuntime, IAutomationHost>? windowHost = null)
    {
        // Answers own standard output; anything else printing there would break the protocol.
        var stdout = Console.OpenStandardOutput();
        Console.SetOut(Console.Error);
        var platform = new HeadlessPlatform();
        using var rt = GameBoot.Create(cmd, platform, manualClock: true, clockStart: ClockStart);
        IAutomationHost host;
        if (!cmd.Headless && windowHost != null) host = windowHost(rt);
        else
        {
            if (!cmd.Headless) Log.Warn("automation: this build has no window host yet; running headless");
            host = new HeadlessAutomationHost(rt);
        }
        if (!GameBoot.OpenFirstScene(rt, cmd)) return 2;
        var server = new AutomationServer(rt, host);
        using var input = new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(false), false, 1 << 16);
        int code = server.Run(input, stdout);
        stdout.Flush();
        return code;
    }
}
