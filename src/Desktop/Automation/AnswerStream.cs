using System.Runtime.InteropServices;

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
            if (saved >= 0 && Dup2(2, 1) >= 0) return new DescriptorStream(saved);
            Console.Error.WriteLine("automation: could not move standard output aside; native log lines may reach the answers");
        }
        return Console.OpenStandardOutput();
    }

    /// <summary>Plain write(2) calls: a FileStream would write at its own offsets when stdout is a file.</summary>
    private sealed class DescriptorStream(int fd) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override unsafe void Write(ReadOnlySpan<byte> data)
        {
            fixed (byte* p = data)
            {
                int done = 0;
                while (done < data.Length)
                {
                    nint n = WriteFd(fd, p + done, data.Length - done);
                    if (n < 0)
                    {
                        if (Marshal.GetLastPInvokeError() == 4) continue; // EINTR
                        throw new IOException($"writing an answer failed (errno {Marshal.GetLastPInvokeError()})");
                    }
                    done += (int)n;
                }
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (fd >= 0) { CloseFd(fd); fd = -1; }
            base.Dispose(disposing);
        }
    }

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint WriteFd(int fd, byte* data, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseFd(int fd);

    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static partial int Dup2(int from, int to);
}
