using Mewlark.Engine.Platform;
using Mewlark.Game.Platform;

namespace Mewlark.Game.Tests;

/// <summary>Photo files on a real disk: a photo never replaces a file, whoever else writes in the folder.</summary>
public sealed class PhotoFilesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mewlark-photofiles-").FullName;
    private const string Name = "Mewlark20240131154502PM";

    public void Dispose() => Directory.Delete(dir, true);

    private string PathOf(string name) => Path.Combine(dir, name);

    [Theory]
    // files already there (from an earlier run in the same second, or a clock set back): the name taken
    [InlineData("", Name + ".png")]
    [InlineData(Name + ".png", Name + "-2.png")]
    [InlineData(Name + ".png," + Name + "-2.png", Name + "-3.png")]
    [InlineData(Name + "-2.png", Name + ".png")]
    [InlineData(Name + ".png," + Name + "-3.png", Name + "-2.png")]
    [InlineData(Name + ".png/", Name + "-2.png")] // a folder of that name
    public void ANameTakenOnTheDiskGetsTheNextFreeNumberAndWhatWasThereStays(string existing, string written)
    {
        var before = existing.Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var name in before)
            if (name.EndsWith('/')) Directory.CreateDirectory(PathOf(name));
            else File.WriteAllText(PathOf(name), "an earlier photo " + name);

        string path = new AtomicPhotoFiles().WriteNew(PathOf(Name + ".png"), "new"u8.ToArray());

        Assert.Equal(PathOf(written), path);
        Assert.Equal("new", File.ReadAllText(path));
        foreach (var name in before.Where(n => !n.EndsWith('/'))) Assert.Equal("an earlier photo " + name, File.ReadAllText(PathOf(name)));
        Assert.DoesNotContain(Directory.GetFiles(dir), f => AtomicPhotoFiles.IsPartial(Path.GetFileName(f)));
    }

    [Fact]
    public async Task TwoWritersOnOneFolderInTheSameSecondLoseNothing()
    {
        // Two copies of the game (or two writers) with their own counters, all on one name.
        const int each = 40;
        async Task<List<string>> Writer(int who) => await Task.Run(() =>
        {
            var files = new AtomicPhotoFiles();
            var paths = new List<string>();
            for (int i = 0; i < each; i++) paths.Add(files.WriteNew(PathOf(Name + ".png"), System.Text.Encoding.UTF8.GetBytes($"{who}:{i}")));
            return paths;
        });
        var results = await Task.WhenAll(Writer(1), Writer(2));

        var all = results.SelectMany(r => r).ToList();
        Assert.Equal(2 * each, all.Distinct().Count());
        Assert.Equal(2 * each, Directory.GetFiles(dir).Length);
        for (int who = 1; who <= 2; who++)
            for (int i = 0; i < each; i++)
                Assert.Equal($"{who}:{i}", File.ReadAllText(results[who - 1][i]));
    }

    [Fact]
    public async Task AtomicWritesOfOneFileFromManyThreadsNeverShareATemporaryFile()
    {
        // The thumbnail cache's workers and the settings write this way.
        string path = PathOf("thumbnail.png");
        var writers = Enumerable.Range(0, 8).Select(w => Task.Run(() =>
        {
            for (int i = 0; i < 50; i++) AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes($"writer {w} write {i}"));
        }));
        await Task.WhenAll(writers);
        Assert.Matches("^writer [0-7] write 49$", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void WithoutHardLinksTheNameIsMadeExclusivelyAndATakenOneIsLeftAlone(bool taken, bool written)
    {
        // What a FAT memory stick gets, where link() is not supported.
        string tmp = PathOf(".photo.part"), name = PathOf(Name + ".png");
        File.WriteAllText(tmp, "new");
        if (taken) File.WriteAllText(name, "an earlier photo");
        Assert.Equal(written, AtomicPhotoFiles.TakeNameWithoutLinks(tmp, name));
        Assert.Equal(taken ? "an earlier photo" : "new", File.ReadAllText(name));
        Assert.Equal(taken, File.Exists(tmp));
    }
}
