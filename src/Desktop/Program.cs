/*
 * Parses the command line, answers usage errors, help and version at once, then hands over to one
 * host whose result becomes the exit code.
 */
using Crushpit.Desktop;
using Crushpit.Desktop.Hosts;

var cmd = CommandLine.Parse(args, Console.Error, out bool ok);
if (!ok) return ExitCodes.Usage;
if (cmd.Help) { Console.Out.Write(CommandLine.Usage); return ExitCodes.Ok; }
if (cmd.ShowVersion) { Console.Out.WriteLine($"crushpit {BuildInfo.Version}"); return ExitCodes.Ok; }
if (cmd.CheckCombination(Console.Error) is int refused and not ExitCodes.Ok) return refused;
try
{
    // Order decides when several modes are set: a bench wins over automation, and automation over
    // headless.
    if (cmd.Bench != null) return Crushpit.Desktop.Bench.Benchmarks.Run(cmd);
    if (cmd.Automation) return Crushpit.Desktop.Automation.AutomationMain.Run(cmd, Crushpit.Desktop.Automation.WindowAutomationHost.Create);
    return cmd.Headless ? HeadlessHost.Run(cmd) : WindowHost.Run(cmd);
}
catch (StartupProblem p)
{
    Console.Error.WriteLine(p.Message);
    return p.ExitCode;
}
