using System.Runtime.InteropServices;

namespace Spindown.Desktop.Host;

/// <summary>
/// Where a file the command line asks for (--dump, --screenshot, --profile) may be written: over a regular file, or
/// as a new file in a folder that exists. A symbolic link is followed to its target, which is written in its place.
/// Anything else (a folder, a device, a pipe, a socket, a folder that does not exist) is refused with one line, and
/// nothing is created on the way.
/// </summary>
public static class OutputFile
{
    /// <summary>The full path to write for <paramref name="path"/>, or a <see cref="HostException"/> saying why not.</summary>
    public static string Resolve(string option, string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw Refused(option, path, "it is not a usable path");
        }

        var target = full;
        try
        {
            if (new FileInfo(full).LinkTarget != null) target = File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        }
        catch (IOException e) { throw Refused(option, path, $"it is a link that cannot be followed ({e.Message})"); }
        catch (UnauthorizedAccessException e) { throw Refused(option, path, $"it cannot be looked at ({e.Message})"); }

        if (Directory.Exists(target)) throw Refused(option, path, "it is a folder");
        if (File.Exists(target))
        {
            if (!IsRegularFile(target)) throw Refused(option, path, "it is not a regular file (a device, a pipe or a socket)");
            return target;
        }
        var folder = Path.GetDirectoryName(target);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            throw Refused(option, path, $"the folder {folder} does not exist");
        return target;
    }

    static HostException Refused(string option, string path, string why) =>
        new($"{option}: will not write {path}: {why}");

    /// <summary>Whether an existing path (links followed) is a plain file rather than a device, a pipe or a socket.</summary>
    public static bool IsRegularFile(string path)
    {
        try
        {
            if (OperatingSystem.IsLinux()) return LinuxMode(path) is int m ? (m & S_IFMT) == S_IFREG : true;
            if (OperatingSystem.IsMacOS()) return MacMode(path) is int m ? (m & S_IFMT) == S_IFREG : true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        // Windows names its devices with paths of their own (\\.\), which the full path of a file never is.
        return !path.StartsWith(@"\\.\", StringComparison.Ordinal);
    }

    const int S_IFMT = 0xF000, S_IFREG = 0x8000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    static extern unsafe int stat_arm64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buffer);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    static extern unsafe int stat_x64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buffer);

    /// <summary>The file's mode from statx(2), whose layout is the same on every Linux machine; null when it fails.</summary>
    static unsafe int? LinuxMode(string path)
    {
        const int AT_FDCWD = -100;
        const uint STATX_TYPE = 1;
        byte* buffer = stackalloc byte[256];
        if (statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0) return null;
        return *(ushort*)(buffer + 28);
    }

    /// <summary>The file's mode from stat(2) with 64-bit inodes, where st_mode follows the 32-bit device number.</summary>
    static unsafe int? MacMode(string path)
    {
        byte* buffer = stackalloc byte[512];
        int r = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? stat_x64(path, buffer) : stat_arm64(path, buffer);
        if (r != 0) return null;
        return *(ushort*)(buffer + 4);
    }
}
