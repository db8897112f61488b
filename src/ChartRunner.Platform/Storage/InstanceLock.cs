using System.Globalization;

namespace ChartRunner.Platform.Storage;

/// <summary>
/// One running copy of the game per data folder: an exclusive lock on a small file there, held
/// for the life of the process (the system drops it when the process ends, however it ends). A
/// second copy would otherwise write its own progress over the first one's.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "running.lock";

    FileStream? stream;

    InstanceLock(FileStream? stream) { this.stream = stream; }

    /// <summary>
    /// Takes the lock of <paramref name="dataDir"/>. Null when another process holds it. A folder
    /// where no lock file can be made (read-only) gives a lock that holds nothing: such a copy saves
    /// nothing, so it cannot overwrite anyone's progress.
    /// </summary>
    public static InstanceLock? TryAcquire(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new InstanceLock(null); }
        foreach (var access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            try
            {
                // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows
                var fs = new FileStream(path, FileMode.OpenOrCreate, access, FileShare.None);
                if (access == FileAccess.ReadWrite)
                {
                    try
                    {
                        fs.SetLength(0);
                        var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                        fs.Write(pid);
                        fs.Flush();
                    }
                    catch (IOException) { } // the note of who holds it is a courtesy
                }
                return new InstanceLock(fs);
            }
            catch (UnauthorizedAccessException) { continue; } // try again read-only
            catch (IOException) when (!File.Exists(path))
            {
                return new InstanceLock(null); // the folder takes no new file
            }
            catch (IOException)
            {
                // it exists and someone holds it; a read-only open would only meet the same lock
                if (access == FileAccess.ReadWrite && IsHeld(path)) return null;
                if (access == FileAccess.Read) return null;
            }
        }
        return new InstanceLock(null);
    }

    static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException) { return true; }
    }

    /// <summary>True when the lock is really held (false for a read-only folder's empty lock).</summary>
    public bool isHeld => stream != null;

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
