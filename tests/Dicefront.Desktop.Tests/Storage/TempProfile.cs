/*
 * Gives a test a profile folder of its own, named by a new GUID so that tests running side by side
 * do not share files.
 */
namespace Dicefront.Desktop.Tests.Storage;

/// <summary>A fresh profile folder under the temp directory, removed afterwards.</summary>
internal sealed class TempProfile : IDisposable
{
    public TempProfile()
    {
        Folder = Path.Combine(Path.GetTempPath(), "dicefront-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string PrefsFile => Path.Combine(Folder, "prefs.json");

    public string[] BadCopies() =>
        Directory.GetFiles(Folder, "prefs.json.bad-*").Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        // An IOException during clean-up must not fail a test that has passed.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
