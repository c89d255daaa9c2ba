/*
 * Checks that StoreFile.MoveAside renames a file to a time-stamped name and, where that name is
 * taken, adds the next free number so that earlier copies survive.
 */
namespace Qel.Engine.Tests.Storage;

using Qel.Engine.Storage;

public sealed class StoreFileTests : IDisposable
{
    private readonly StorageTempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void MoveAsideCountsUpInsteadOfReplacingEarlierAsideFiles()
    {
        string path = dir.PathOf("settings.json");
        var when = new DateTime(2031, 4, 5, 6, 7, 8);
        string stem = path + ".corrupt-20310405-060708";
        // The plain name and "-2" are taken beforehand, so the first move must land on "-3". The
        // same time is passed again, which sends the second to "-4".
        File.WriteAllText(stem, "oldest");
        File.WriteAllText(stem + "-2", "older");

        File.WriteAllText(path, "newest");
        Assert.Equal(stem + "-3", StoreFile.MoveAside(path, when));
        File.WriteAllText(path, "newer still");
        Assert.Equal(stem + "-4", StoreFile.MoveAside(path, when));

        Assert.Equal("oldest", File.ReadAllText(stem));
        Assert.Equal("older", File.ReadAllText(stem + "-2"));
        Assert.Equal("newest", File.ReadAllText(stem + "-3"));
        Assert.Equal("newer still", File.ReadAllText(stem + "-4"));
        Assert.False(File.Exists(path));
    }
}
