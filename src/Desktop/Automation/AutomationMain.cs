using System.Text;
using Crushpit.Engine;

namespace Crushpit.Desktop.Automation;

/// <summary>Runs the game under the JSON-lines driver on standard input and output.</summary>
public static class AutomationMain
{
    /// <summary>Where the automation clock starts: a fixed moment, so runs repeat; "clock" moves it.</summary>
    public static readonly DateTime ClockStart = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    /// <param name="windowHost">
    /// makes the engine and the window host for runs without --headless (null runs headless). It must create the
    /// engine with <c>GameBoot.Create(cmd, platform, manualClock: true, clockStart: ClockStart)</c> and must not
    /// open a scene; it runs after standard output has been taken for the answers.
    /// </param>
    public static int Run(CommandLine cmd, Func<CommandLine, (GameRuntime Runtime, IAutomationHost Host)>? windowHost = null)
    {
        var answers = AnswerStream.Take();
        GameRuntime rt;
        IAutomationHost host;
        if (!cmd.Headless && windowHost != null) (rt, host) = windowHost(cmd);
        else
        {
            rt = GameBoot.Create(cmd, new HeadlessPlatform(), manualClock: true, clockStart: ClockStart);
            host = new HeadlessAutomationHost(rt);
        }
        try
        {
            if (!GameBoot.OpenFirstScene(rt, cmd)) return 2;
            var server = new AutomationServer(rt, host);
            using var input = new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(false), false, 1 << 16);
            int code = server.Run(input, answers);
            answers.Flush();
            return code;
        }
        finally
        {
            (host as IDisposable)?.Dispose(); // the window goes before the engine it draws
            rt.Dispose();
        }
    }
}
