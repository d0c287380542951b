using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Crushpit.Desktop.Automation;

/// <summary>
/// Takes standard output for the answers alone. Native libraries (the window library logs with printf) would
/// otherwise print into the protocol, so on Unix the real stdout is moved to a private descriptor and
/// descriptor 1 is pointed at stderr; managed Console output goes to stderr as well.
/// </summary>
public static partial class AnswerStream
{
    public static Stream Take()
    {
        Console.Out.Flush();
        Console.SetOut(Console.Error);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            int saved = Dup(1);
            if (saved >= 0 && Dup2(2, 1) >= 0)
                return new FileStream(new SafeFileHandle(saved, ownsHandle: true), FileAccess.Write, 1);
            Console.Error.WriteLine("automation: could not move standard output aside; native log lines may reach the answers");
        }
        return Console.OpenStandardOutput();
    }

    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static partial int Dup2(int from, int to);
}
