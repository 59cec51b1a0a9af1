/*
 * Checks the listing and counting of files and folders against a real temporary data folder that
 * the run is started with. The constructor fills the folder before the run starts, and the tests
 * only read it. Paths count from the data folder unless pathIsRelative is false.
 */
using VeskoKit.Tests.Support;
using Files = VeskoKit.FileManagement.FileManagement;

namespace VeskoKit.Tests.Util;

public sealed class FileManagementTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly KitContent content = new();
    private readonly KitRun run;

    public FileManagementTests()
    {
        content.Scene("Main");
        var replays = Directory.CreateDirectory(Path.Combine(data.Path, "Replays"));
        Directory.CreateDirectory(Path.Combine(replays.FullName, "Old"));
        Directory.CreateDirectory(Path.Combine(replays.FullName, "Best"));
        File.WriteAllText(Path.Combine(replays.FullName, "bout1.rec"), "");
        File.WriteAllText(Path.Combine(replays.FullName, "bout1.rec.meta"), "");
        // One level further down, so a search that went into subfolders would count it and fail
        // the test of direct entries.
        File.WriteAllText(Path.Combine(replays.FullName, "Old", "deep.rec"), "");
        run = content.Start(dataDirectory: data.Path);
    }

    /// <summary>
    /// The run ends before its data folder is deleted.
    /// </summary>
    public void Dispose()
    {
        run.Dispose();
        content.Dispose();
        data.Dispose();
    }

    [Fact]
    public void OnlyTheDirectEntriesOfTheFolderInTheDataFolderAreCounted()
    {
        Assert.Equal(2, Files.GetFoldersCountInDirectory("Replays"));
        Assert.Equal(1, Files.GetFilesCountInDirectory("Replays"));
        Assert.Equal(2, Files.GetFilesCountInDirectory("Replays", includeMetaFiles: true));
        // Sorted because the file system promises no order of entries.
        Assert.Equal(new[] { "Best", "Old" }, Files.GetFolderNamesInDirectory("Replays").Order());
        Assert.Equal(new[] { "bout1.rec" }, Files.GetFileNamesInDirectory("Replays"));
        Assert.Equal(new[] { "bout1.rec", "bout1.rec.meta" }, Files.GetFileNamesInDirectory("Replays", includeMetaFiles: true).Order());
    }

    [Fact]
    public void AnAbsolutePathIsUsedAsItIs()
    {
        var replays = Path.Combine(data.Path, "Replays");

        Assert.Equal(new[] { "deep.rec" }, Files.GetFileNamesInDirectory(Path.Combine(replays, "Old"), pathIsRelative: false));
    }

    /// <summary>
    /// One path climbs out directly, one enters a real folder first and then climbs past the data
    /// folder, and one is rooted. Each must be refused with an exception before anything is listed.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("Replays/../..")]
    [InlineData("/etc")]
    public void ARelativePathCannotLeaveTheDataFolder(string path)
    {
        Assert.Throws<ArgumentException>(() => Files.GetFileNamesInDirectory(path));
        Assert.Throws<ArgumentException>(() => Files.GetFoldersCountInDirectory(path));
    }

    [Fact]
    public void AMissingFolderIsAnError()
    {
        Assert.Throws<DirectoryNotFoundException>(() => Files.GetFilesCountInDirectory("Nowhere"));
    }

    [Fact]
    public void TheDataFolderItselfCanBeListed()
    {
        Assert.Contains("Replays", Files.GetFolderNamesInDirectory(""));
    }
}
