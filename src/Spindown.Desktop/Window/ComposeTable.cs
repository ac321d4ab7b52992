using System.Runtime.InteropServices;

namespace Spindown.Desktop.Window;

/// <summary>
/// On X the window library sets up typed-text input as the window opens, and the X client library reads the whole
/// table of composed characters for it then: some six thousand lines a character at a time, about 50 ms of the
/// window's opening. The game reads keys, never typed text, so the window opens with an empty table (the process's
/// own XCOMPOSEFILE pointed at /dev/null while the window opens, and put back as it was right after, so nothing the
/// game starts later inherits it).
/// </summary>
static class ComposeTable
{
    const string Variable = "XCOMPOSEFILE";

    public readonly struct Skip : IDisposable
    {
        readonly bool set;
        readonly string before;

        internal Skip(bool set, string before) { this.set = set; this.before = before; }

        public void Dispose()
        {
            if (!set) return;
            try
            {
                if (before != null) setenv(Variable, before, 1);
                else unsetenv(Variable);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    /// <summary>Empties the table until the returned value is disposed (Linux only; elsewhere nothing).</summary>
    public static Skip Skipped()
    {
        if (!OperatingSystem.IsLinux()) return default;
        try
        {
            var p = getenv(Variable);
            string before = p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
            return setenv(Variable, "/dev/null", 1) == 0 ? new Skip(true, before) : default;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return default; }
    }

    [DllImport("libc", CharSet = CharSet.Ansi)] static extern IntPtr getenv(string name);
    [DllImport("libc", CharSet = CharSet.Ansi)] static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc", CharSet = CharSet.Ansi)] static extern int unsetenv(string name);
}
