using System.Runtime.InteropServices;

namespace Spindown.Desktop.Host;

/// <summary>
/// The Windows release is a windowed program, which Windows starts without a console. Started from a terminal
/// (spindown --version, --help, a headless run), it writes to that terminal's console instead.
/// </summary>
public static partial class WindowsConsole
{
    const int StdOutput = -11, AttachParentProcess = -1;

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            // output sent to a file or a pipe already has its handle; only a missing one is taken from the terminal
            var handle = GetStdHandle(StdOutput);
            if (handle == IntPtr.Zero || handle == new IntPtr(-1)) AttachConsole(AttachParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
