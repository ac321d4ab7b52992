using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Spindown.Desktop.Host;

/// <summary>
/// The Windows release is a windowed program, which Windows starts without a console. Started from a terminal
/// (spindown --version, --help, a headless run), it writes to that terminal's console instead; started from the
/// desktop, or a macOS bundle from the Finder, the game has nobody reading its standard error, so the one line
/// of a failure shows in a message box.
/// </summary>
public static partial class WindowsConsole
{
    const int StdOutput = -11, StdError = -12, AttachParentProcess = -1;
    const uint MbIconError = 0x10, MbSetForeground = 0x10000;

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("user32.dll", EntryPoint = "MessageBoxW", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBox(IntPtr owner, string text, string caption, uint type);

    [LibraryImport("libc", EntryPoint = "isatty")]
    private static partial int IsTerminal(int fd);

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            // output sent to a file or a pipe already has its handle; only a missing one is taken from the terminal
            if (!HasHandle(StdOutput)) AttachConsole(AttachParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static bool HasHandle(int which)
    {
        var handle = GetStdHandle(which);
        return handle != IntPtr.Zero && handle != new IntPtr(-1);
    }

    /// <summary>Shows a failure's line where standard error reaches nobody; elsewhere does nothing.</summary>
    public static void ShowWhereNoConsole(string line)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                if (!HasHandle(StdError)) MessageBox(IntPtr.Zero, line, "Spindown", MbIconError | MbSetForeground);
            }
            else if (OperatingSystem.IsMacOS() && AppContext.BaseDirectory.Contains(".app/Contents/MacOS", StringComparison.Ordinal) && IsTerminal(2) == 0)
            {
                var psi = new ProcessStartInfo("/usr/bin/osascript") { UseShellExecute = false };
                psi.ArgumentList.Add("-e");
                psi.ArgumentList.Add($"display alert \"Spindown stopped\" message \"{line.Replace("\\", "\\\\").Replace("\"", "\\\"")}\" as critical");
                using var alert = Process.Start(psi);
                alert?.WaitForExit(120_000);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or System.ComponentModel.Win32Exception or InvalidOperationException) { }
    }
}
