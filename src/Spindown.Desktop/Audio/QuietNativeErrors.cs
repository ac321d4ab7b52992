using System.Runtime.InteropServices;

namespace Spindown.Desktop.Audio;

/// <summary>
/// Points the process's standard error at /dev/null for the length of a native call that prints noise there
/// (the Linux sound stack looking for a card that is not there), and back afterwards. Elsewhere it does nothing.
/// </summary>
public readonly struct QuietNativeErrors : IDisposable
{
    readonly int saved;

    QuietNativeErrors(int saved) { this.saved = saved; }

    public static QuietNativeErrors Begin()
    {
        if (!OperatingSystem.IsLinux()) return new QuietNativeErrors(-1);
        try
        {
            int nul = open("/dev/null", 1 /* O_WRONLY */);
            if (nul < 0) return new QuietNativeErrors(-1);
            int copy = dup(2);
            if (copy < 0 || dup2(nul, 2) < 0) { close(nul); if (copy >= 0) close(copy); return new QuietNativeErrors(-1); }
            close(nul);
            return new QuietNativeErrors(copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return new QuietNativeErrors(-1); }
    }

    public void Dispose()
    {
        if (saved < 0) return;
        dup2(saved, 2);
        close(saved);
    }

    [DllImport("libc", SetLastError = true)] static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}
