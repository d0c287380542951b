using Crushpit.Engine;

namespace Crushpit.Desktop;

/// <summary>The process's exit codes, one per kind of ending.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The run could not do what it was asked (no window for a screenshot, the PNG not written).</summary>
    public const int Failed = 1;
    /// <summary>The command line is wrong (unknown flag, bad value, no such scene).</summary>
    public const int Usage = 2;
    /// <summary>Another copy of the game is running with the same data folder.</summary>
    public const int AlreadyRunning = 3;
    /// <summary>The data folder cannot hold the game's files (it is a file, a folder sits where the progress file goes, ...).</summary>
    public const int DataFolder = 4;
}

/// <summary>A reason the game cannot start, said on one line with its exit code.</summary>
public sealed class StartupProblem(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// Readies the data folder before an engine opens it: it must be (or become) a folder, and only one running copy
/// may use it, so two copies never overwrite each other's progress or pay the same reward twice.
/// </summary>
public static class DataFolder
{
    public const string LockFileName = "crushpit.lock";
    private static readonly Dictionary<string, FileStream> held = new(StringComparer.Ordinal);

    public static void Prepare(string dir)
    {
        if (File.Exists(dir)) throw new StartupProblem($"crushpit: the data folder {dir} is a file, not a folder (choose another with --data-dir)", ExitCodes.DataFolder);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string why = e is PathTooLongException ? "a name in it is longer than the file system allows" : e.Message.Replace(dir, "it", StringComparison.Ordinal);
            throw new StartupProblem($"crushpit: the data folder {Shorten(dir)} cannot be made ({why})", ExitCodes.DataFolder);
        }
        TakeLock(dir);
    }

    /// <summary>Holds an exclusive lock on the folder's lock file for as long as this process runs.</summary>
    private static void TakeLock(string dir)
    {
        lock (held)
        {
            if (held.ContainsKey(dir)) return;
            var path = Path.Combine(dir, LockFileName);
            FileStream f;
            try
            {
                // On Linux and macOS FileShare.None takes an advisory lock (flock) that a second copy cannot get;
                // the system drops it when the process ends, however it ends.
                f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (e.HResult is EWouldBlock or EWouldBlockMac or SharingViolation or LockViolation)
            {
                throw new StartupProblem($"Crushpit is already running with {dir}", ExitCodes.AlreadyRunning);
            }
            // A read-only or full folder: no lock file can be made, and no copy can write there either.
            catch (Exception e) when (e is UnauthorizedAccessException || (e is IOException && e.HResult is ReadOnlyFs or NoSpace)) { return; }
            catch (IOException e)
            {
                throw new StartupProblem($"crushpit: the data folder {dir} cannot be locked for this copy ({e.Message})", ExitCodes.DataFolder);
            }
            try
            {
                f.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                f.Write(pid);
                f.Flush();
            }
            catch (IOException) { } // a full disk: the lock holds without the note of who holds it
            held[dir] = f;
        }
    }

    // What the runtime reports as the exception's HResult: errno on Linux (and macOS for EWOULDBLOCK), the
    // sharing and lock violations on Windows.
    private const int EWouldBlock = 11, EWouldBlockMac = 35, NoSpace = 28, ReadOnlyFs = 30;
    private const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);

    private static string Shorten(string dir) => dir.Length > 120 ? dir[..60] + "…" + dir[^40..] + $" ({dir.Length} characters)" : dir;

    /// <summary>Opens the engine on a prepared folder; a folder where the progress file belongs is one line, not a trace.</summary>
    public static GameRuntime OpenEngine(RuntimeOptions options)
    {
        try { return new GameRuntime(options); }
        catch (PrefStoreUnusableException e) { throw new StartupProblem("crushpit: " + e.Message, ExitCodes.DataFolder); }
    }
}
