using Crushpit.Desktop;
using Crushpit.Desktop.Hosts;

var cmd = CommandLine.Parse(args, Console.Error, out bool ok);
if (!ok) return 2;
if (cmd.Help) { Console.Out.Write(CommandLine.Usage); return 0; }
if (cmd.Bench != null) return Crushpit.Desktop.Bench.Benchmarks.Run(cmd);
if (cmd.Automation) return Crushpit.Desktop.Automation.AutomationMain.Run(cmd, Crushpit.Desktop.Automation.WindowAutomationHost.Create);
return cmd.Headless ? HeadlessHost.Run(cmd) : WindowHost.Run(cmd);
