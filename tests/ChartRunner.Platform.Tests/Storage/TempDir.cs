/*
 * Gives a test its own uniquely named folder and, on disposal, closes Prefs before deleting it,
 * because an open database can block the deletion; a delete that fails is ignored.
 */
namespace ChartRunner.Platform.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public readonly string path = Path.Combine(Path.GetTempPath(), "chartrunner-test-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(path);

    public string File(string name) => Path.Combine(path, name);

    public void Dispose()
    {
        ChartRunner.Platform.Storage.Prefs.Close();
        try { Directory.Delete(path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
