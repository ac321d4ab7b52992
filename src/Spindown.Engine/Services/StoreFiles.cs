namespace Spindown.Engine;

/// <summary>
/// The file operations of the preference store, one method each, so a test can put a file system under the store
/// that fails on demand (a full disk, a file held by another program) without touching a real disk.
/// </summary>
public class StoreFiles
{
    public static readonly StoreFiles Disk = new();

    public virtual bool FileExists(string path) => File.Exists(path);
    public virtual bool DirectoryExists(string path) => Directory.Exists(path);
    public virtual byte[] ReadAll(string path) => File.ReadAllBytes(path);

    /// <summary>Writes a new file in full and flushes it to the disk before returning.</summary>
    public virtual void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        // Unbuffered, so a write that fails leaves nothing behind for the close to fail on again.
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Puts <paramref name="source"/> in the place of <paramref name="destination"/> in one step, replacing what is there.</summary>
    public virtual void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    public virtual void Copy(string source, string destination) => File.Copy(source, destination);
    public virtual void Move(string source, string destination) => File.Move(source, destination);
    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>Waits before a retry (a test waits for nothing).</summary>
    public virtual void Pause(int milliseconds) => Thread.Sleep(milliseconds);
}
