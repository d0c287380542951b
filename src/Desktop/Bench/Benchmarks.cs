namespace Crushpit.Desktop.Bench;

/// <summary>The --bench targets: each prints its figures and returns the process exit code.</summary>
public static class Benchmarks
{
    private static readonly Dictionary<string, Func<CommandLine, int>> targets = new()
    {
        ["engine"] = EngineBench.Run,
        ["derby"] = DerbyBench.Run,
        ["automation"] = AutomationBench.Run,
        ["automation-echo"] = AutomationBench.Echo, // the other end of the automation bench's pipes
        ["physics"] = PhysicsBench.Run,
        ["render"] = RenderBench.Run,
        ["fracture"] = FractureBench.Run,
        ["menu"] = MenuBench.Run,
        ["openings"] = OpeningsBench.Run,
        ["start"] = StartBench.Run,
        ["derby-autopilot"] = DerbyAutopilotBench.Run,
        ["soak"] = SoakBench.Run,
        ["replay"] = ReplayBench.Run,
        ["derby-autopilot-one"] = DerbyAutopilotBench.RunOne, // one level and seed, started by derby-autopilot
        ["bulge"] = BulgeBench.Run,
        ["bulge-one"] = BulgeBench.RunOne, // one course and seed, started by bulge
    };

    public static void Add(string name, Func<CommandLine, int> run) => targets[name] = run;

    public static int Run(CommandLine cmd)
    {
        if (targets.TryGetValue(cmd.Bench!, out var run)) return run(cmd);
        Console.Error.WriteLine($"crushpit: no benchmark '{cmd.Bench}'; known: {string.Join(", ", targets.Keys)}");
        return 2;
    }
}
