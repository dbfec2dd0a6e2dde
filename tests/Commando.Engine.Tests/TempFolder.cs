namespace Commando.Engine.Tests;

/// <summary>A test class with a folder of its own under the system's temporary folder, removed afterwards.</summary>
public abstract class TempFolderTest : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "commando-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
