using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Crushpit.EndToEnd.Tests;

/// <summary>
/// Runs the Release build of the game with --headless --automation on a data folder, sends command lines and
/// reads answers with a timeout. The game's stderr is kept and shown when something fails.
/// </summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>Generous: a hung game fails the test instead of hanging it; no test depends on how fast it is.</summary>
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();
    private readonly StringBuilder stderr = new();
    private readonly ITestOutputHelper? output;
    private readonly List<string> sent = new();

    public string DataDir { get; }

    private GameProcess(string dataDir, ITestOutputHelper? output, string[] extraArgs)
    {
        DataDir = dataDir;
        this.output = output;
        var (file, prefix) = Executable();
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--headless", "--automation", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        // Taken here: a short test can dispose the process before the reader thread first runs.
        var stdout = process.StandardOutput;
        var reader = new Thread(() =>
        {
            try
            {
                string? l;
                while ((l = stdout.ReadLine()) != null) lines.Add(l);
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            finally { lines.CompleteAdding(); }
        })
        { IsBackground = true, Name = "game stdout" };
        reader.Start();
    }

    /// <summary>Starts the game on <paramref name="dataDir"/>, or on a fresh temporary folder.</summary>
    public static GameProcess Start(ITestOutputHelper? output = null, string? dataDir = null, params string[] extraArgs) =>
        new(dataDir ?? NewDataDir(), output, extraArgs);

    public static string NewDataDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "crushpit-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>The Release build next to the solution: the native launcher, else the dll under dotnet.</summary>
    private static (string File, string[] Prefix) Executable()
    {
        var root = RepoRoot();
        var bin = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0");
        var apphost = Path.Combine(bin, OperatingSystem.IsWindows() ? "crushpit.exe" : "crushpit");
        if (File.Exists(apphost)) return (apphost, Array.Empty<string>());
        var dll = Path.Combine(bin, "crushpit.dll");
        if (File.Exists(dll)) return ("dotnet", new[] { dll });
        throw new FileNotFoundException($"no Release build of the game in {bin}; run ./test.sh (or dotnet build Crushpit.slnx -c Release) first");
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Crushpit.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException($"no Crushpit.slnx above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// The game's stderr so far. Read on its own thread, it can lag behind the answers on a busy machine: it is whole
    /// only once the game has exited (<see cref="CloseAndWait"/>), so check for lines after that.
    /// </summary>
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }

    /// <summary>Writes one line without waiting for its answer.</summary>
    public void SendRaw(string line)
    {
        sent.Add(line);
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>The next answer line, parsed.</summary>
    public JsonElement Read()
    {
        if (!lines.TryTake(out var l, AnswerTimeout))
            throw Fail(lines.IsCompleted ? "the game closed its output before answering" : $"no answer within {AnswerTimeout.TotalSeconds} s");
        try { return JsonDocument.Parse(l).RootElement.Clone(); }
        catch (JsonException e) { throw Fail($"the answer is not JSON ({e.Message}): {l}"); }
    }

    /// <summary>The next answer line exactly as written.</summary>
    public string ReadRaw()
    {
        if (!lines.TryTake(out var l, AnswerTimeout)) throw Fail("no answer line");
        return l;
    }

    /// <summary>Sends one command and returns its answer, whatever it says.</summary>
    public JsonElement Send(string line) { SendRaw(line); return Read(); }

    public JsonElement Send(object command) => Send(JsonSerializer.Serialize(command));

    /// <summary>Sends one command and checks that it succeeded.</summary>
    public JsonElement Ok(object command)
    {
        var line = command as string ?? JsonSerializer.Serialize(command);
        var a = Send(line);
        if (!a.GetProperty("ok").GetBoolean()) throw Fail($"{line} answered {a.GetRawText()}");
        return a;
    }

    /// <summary>Sends one command and checks that it was refused; returns the error text.</summary>
    public string Error(object command)
    {
        var line = command as string ?? JsonSerializer.Serialize(command);
        var a = Send(line);
        if (a.GetProperty("ok").GetBoolean() || !a.TryGetProperty("error", out var e)) throw Fail($"{line} should have failed but answered {a.GetRawText()}");
        return e.GetString()!;
    }

    /// <summary>Steps frames until the active scene is <paramref name="scene"/>, in chunks; fails after the limit.</summary>
    public void StepUntilScene(string scene, int maxFrames = 1200, float dt = 1f / 60f)
    {
        for (int done = 0; done < maxFrames; done += 10)
        {
            var a = Ok(new { cmd = "step", frames = 10, dt });
            if (a.GetProperty("scene").GetString() == scene) return;
        }
        throw Fail($"scene '{scene}' did not open within {maxFrames} frames");
    }

    /// <summary>
    /// Opens the controls page from the main menu's settings, past whichever of the menu's first popups show: from
    /// the splash on a first run, or by loading the menu.
    /// </summary>
    public void OpenControlsPage(bool firstRun)
    {
        if (firstRun) Ok(new { cmd = "click", bound = "Splash.LoadScene" });
        else Ok(new { cmd = "load", scene = "Main_Menu" });
        StepUntilScene("Main_Menu", 400);
        Ok(new { cmd = "step", frames = 30 });
        Send(new { cmd = "click", bound = "AdOverlayView.ConsentNonPersonalised" });
        Send(new { cmd = "click", bound = "Mydailyreward.Getreward" });
        Send(new { cmd = "click", bound = "Derby_MainMenu.DailyRwdBackMain" });
        Ok(new { cmd = "click", bound = "Derby_MainMenu.SettingPanel" });
        Ok(new { cmd = "click", bound = "ControlsScreen.Open" });
    }

    /// <summary>Whether a button bound to <paramref name="bound"/> is on screen and can be pressed.</summary>
    public bool HasButton(string bound)
    {
        foreach (var b in Ok(new { cmd = "buttons" }).GetProperty("buttons").EnumerateArray())
            if (b.TryGetProperty("bound", out var v) && v.ValueKind == JsonValueKind.String && v.GetString() == bound && b.GetProperty("interactable").GetBoolean()) return true;
        return false;
    }

    /// <summary>Closes the input and waits for the game to exit; returns its exit code.</summary>
    public int CloseAndWait()
    {
        try { process.StandardInput.Close(); } catch (IOException) { }
        return WaitForExit();
    }

    public int WaitForExit()
    {
        if (!process.WaitForExit((int)AnswerTimeout.TotalMilliseconds)) throw Fail("the game did not exit");
        process.WaitForExit();
        return process.ExitCode;
    }

    public bool HasExited => process.HasExited;

    /// <summary>SIGKILL, as a crash or a power cut would stop the game: nothing runs after it.</summary>
    public void Kill()
    {
        // The game is one process; walking a process tree first would delay the signal by milliseconds.
        try { process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    /// <summary>Runs the game once with exactly these arguments (no automation) and returns how it ended.</summary>
    public static (int Code, string Stdout, string Stderr) RunOnce(string? workingDir, params string[] args)
    {
        var (file, prefix) = Executable();
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        if (workingDir != null) psi.WorkingDirectory = workingDir;
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY"); // a run that wants a window says so rather than opening one
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit((int)AnswerTimeout.TotalMilliseconds)) { p.Kill(true); throw new Xunit.Sdk.XunitException($"crushpit {string.Join(' ', args)} did not exit"); }
        p.WaitForExit();
        return (p.ExitCode, outp.Result, err.Result);
    }

    /// <summary>An assertion failure carrying the lines sent and the game's stderr.</summary>
    public Exception Fail(string message) =>
        new Xunit.Sdk.XunitException($"{message}\n--- lines sent ---\n{string.Join("\n", sent.TakeLast(20))}\n--- game stderr ---\n{Stderr}");

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                try { process.StandardInput.Close(); } catch (IOException) { }
                if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
            }
            process.WaitForExit();
        }
        catch (InvalidOperationException) { }
        output?.WriteLine("--- game stderr ---\n" + Stderr);
        process.Dispose();
    }
}
