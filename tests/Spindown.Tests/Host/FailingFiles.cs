using Spindown.Engine;

namespace Spindown.Tests.Host;

/// <summary>
/// The disk under a preference store, failing on demand: <see cref="Fault"/> sees each operation and the path it
/// is about and returns the exception to throw, or null to let it through to the real disk.
/// </summary>
public sealed class FailingFiles : StoreFiles
{
    public Func<string, string, Exception> Fault = (_, _) => null;
    public readonly List<string> Calls = new();
    public readonly List<int> Pauses = new();

    /// <summary>What the system says when the disk is full.</summary>
    public static IOException DiskFull() => new("No space left on device", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28);
    /// <summary>What Windows says when another program has the file open.</summary>
    public static IOException Held() => new("The process cannot access the file because it is being used by another process", unchecked((int)0x80070020));

    void Check(string op, string path)
    {
        Calls.Add(op);
        var e = Fault(op, path);
        if (e != null) throw e;
    }

    public override byte[] ReadAll(string path) { Check("read", path); return base.ReadAll(path); }
    public override void WriteDurably(string path, ReadOnlySpan<byte> bytes) { Check("write", path); base.WriteDurably(path, bytes); }
    public override void Replace(string source, string destination) { Check("replace", destination); base.Replace(source, destination); }
    public override void Copy(string source, string destination) { Check("copy", destination); base.Copy(source, destination); }
    public override void Move(string source, string destination) { Check("move", destination); base.Move(source, destination); }
    public override void Pause(int milliseconds) => Pauses.Add(milliseconds);
}

/// <summary>A log that keeps ordinary lines and warnings apart.</summary>
public sealed class WarningLog : IWarningLog
{
    public readonly List<string> Lines = new(), Warnings = new();
    public void Log(string line) => Lines.Add(line);
    public void Warn(string line) => Warnings.Add(line);
}
