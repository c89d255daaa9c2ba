namespace Qel.Engine.Tests.Storage;

/// <summary>A fresh directory per test, removed afterwards.</summary>
internal sealed class StorageTempDir : IDisposable
{
    public StorageTempDir() => Root = Directory.CreateTempSubdirectory("qel-storage-").FullName;

    public string Root { get; }

    public string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>Names of everything directly inside <paramref name="directory"/> (the root by default), sorted.</summary>
    public string[] Names(string? directory = null) =>
        Directory.GetFileSystemEntries(directory ?? Root).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Best effort: a leftover temp directory must not fail the test.
        }
    }
}
