using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Troveline.Platform.Web;

/// <summary>The two pipes of a browser's DevTools connection: commands go to it, answers and events come back. Every
/// descriptor is close-on-exec, so no other program this process starts gets one; the browser's two ends are made
/// inheritable only while it is being started (<see cref="LetChildInherit"/>) and closed here right after.</summary>
internal sealed class BrowserPipes : IDisposable
{
    private const int OCloexec = 0x80000, FSetfd = 2, FDupfdCloexec = 1030;

    // Descriptors at 10 or above, so the shell that moves the browser's ends to 3 and 4 never overwrites one it
    // still has to move.
    private const int LowestFd = 10;

    private int _childRead = -1, _childWrite = -1;

    private BrowserPipes(Stream toBrowser, Stream fromBrowser, int childRead, int childWrite)
    {
        ToBrowser = toBrowser;
        FromBrowser = fromBrowser;
        _childRead = childRead;
        _childWrite = childWrite;
    }

    /// <summary>Our end of the pipe the browser reads its commands from.</summary>
    public Stream ToBrowser { get; }

    /// <summary>Our end of the pipe the browser writes to.</summary>
    public Stream FromBrowser { get; }

    public int ChildReadFd => _childRead;
    public int ChildWriteFd => _childWrite;

    public static BrowserPipes Create()
    {
        var (cmdRead, cmdWrite) = Pipe();
        var (evtRead, evtWrite) = Pipe();
        return new BrowserPipes(Stream(cmdWrite, FileAccess.Write), Stream(evtRead, FileAccess.Read), cmdRead, evtWrite);
    }

    /// <summary>Clears close-on-exec on the browser's ends, just before the fork.</summary>
    public void LetChildInherit()
    {
        Check(fcntl(_childRead, FSetfd, 0), "fcntl");
        Check(fcntl(_childWrite, FSetfd, 0), "fcntl");
    }

    /// <summary>Closes our copies of the browser's ends once it has its own: the browser's exit then ends our read.</summary>
    public void CloseChildEnds()
    {
        if (_childRead >= 0) close(_childRead);
        if (_childWrite >= 0) close(_childWrite);
        _childRead = _childWrite = -1;
    }

    public void Dispose()
    {
        CloseChildEnds();
        ToBrowser.Dispose();
        FromBrowser.Dispose();
    }

    private static (int Read, int Write) Pipe()
    {
        var fds = new int[2];
        Check(pipe2(fds, OCloexec), "pipe2");
        return (Raise(fds[0]), Raise(fds[1]));
    }

    private static int Raise(int fd)
    {
        if (fd >= LowestFd) return fd;
        var high = fcntl(fd, FDupfdCloexec, LowestFd);
        close(fd);
        Check(high, "fcntl");
        return high;
    }

    private static FileStream Stream(int fd, FileAccess access) => new(new SafeFileHandle(fd, ownsHandle: true), access, bufferSize: 0);

    private static void Check(int result, string call)
    {
        if (result < 0) throw new IOException($"{call} failed for the browser's pipes (errno {Marshal.GetLastPInvokeError()}).");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int pipe2(int[] fds, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int cmd, int arg);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
