using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Sandlot.Net.Transport;

/// <summary>
/// Waits until one of some sockets is readable or the time is up. .NET's own waits count whole
/// milliseconds (and a wait under one returns at once), which would put a state tick up to a
/// millisecond late; on Linux one <c>ppoll</c> waits on all the sockets to the microsecond.
/// Elsewhere, or should the call fail, <see cref="Socket.Select"/> serves with milliseconds.
/// </summary>
internal sealed partial class SocketWait(IReadOnlyList<Socket> sockets)
{
    private const short PollIn = 0x001;

    // The sockets stay the same for the wait's life; ppoll only writes the returned events.
    private readonly PollFd[] fds = [.. sockets.Select(s => new PollFd((int)s.Handle, PollIn))];
    private readonly List<Socket> readable = [];
    private bool native = OperatingSystem.IsLinux();

    /// <summary>True when a socket became readable within the time.</summary>
    public bool Wait(TimeSpan timeout)
    {
        if (timeout < TimeSpan.Zero) timeout = TimeSpan.Zero;
        if (native)
        {
            long ticks = timeout.Ticks;
            var spec = new TimeSpec(ticks / TimeSpan.TicksPerSecond, ticks % TimeSpan.TicksPerSecond * 100);
            int n = PPoll(fds, (nuint)fds.Length, ref spec, IntPtr.Zero);
            if (n >= 0) return n > 0;
            // EINTR: a signal came in; treat it as a short wait and let the caller look again.
            if (Marshal.GetLastPInvokeError() == 4) return false;
            native = false;
        }
        readable.Clear();
        readable.AddRange(sockets);
        Socket.Select(readable, null, null, (int)Math.Min(int.MaxValue, Math.Ceiling(timeout.TotalMilliseconds) * 1000));
        return readable.Count > 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd(int fd, short events)
    {
        public int Fd = fd;
        public short Events = events;
        public short Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct TimeSpec(long seconds, long nanoseconds)
    {
        public readonly long Seconds = seconds;
        public readonly long Nanoseconds = nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "ppoll", SetLastError = true)]
    private static partial int PPoll([In, Out] PollFd[] fds, nuint count, ref TimeSpec timeout, IntPtr signalMask);
}
