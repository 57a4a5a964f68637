using Mewlark.Engine.Platform;
using Mewlark.Game.Platform;

namespace Mewlark.Game.Tests;

/// <summary>Photos taken faster than they are written (a paw storm, a stalled disk) hold a bounded amount of memory.</summary>
public sealed class PhotoBacklogTests
{
    /// <summary>A disk that takes nothing until it is let go, then writes normally.</summary>
    private sealed class StalledFiles : IPhotoFiles, IDisposable
    {
        private readonly ManualResetEventSlim go = new(false);
        private readonly AtomicPhotoFiles disk = new();
        public void Release() => go.Set();
        public string WriteNew(string path, byte[] data)
        {
            go.Wait(TimeSpan.FromSeconds(30));
            return disk.WriteNew(path, data);
        }
        public void Dispose() { go.Set(); go.Dispose(); }
    }

    [Theory]
    // photo bytes: photos that may wait under the 32 MB bound
    [InlineData(720 * 1280 * 4, 9)]      // 3.7 MB each
    [InlineData(1080 * 1920 * 4, 4)]     // 8.3 MB each
    [InlineData(5000 * 3000 * 4, 1)]     // a buffer over the bound: one at a time, never none
    public void ThePendingPhotosStayWithinTheBound(int bytes, int most)
    {
        string folder = Path.Combine(Path.GetTempPath(), "mewlark-backlog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var files = new StalledFiles();
        var posted = new List<Action>();
        var outcomes = new List<PhotoWriter.Outcome>();
        using (var writer = new PhotoWriter(outcomes.Add, a => { lock (posted) posted.Add(a); }, files))
        {
            int queued = 0;
            while (writer.hasRoom && queued < 50)
            {
                var buffer = PhotoWriter.RentBuffer(bytes);
                // A tiny picture inside the big buffer keeps the test's encoding quick; the buffer is what is held.
                writer.Save(Path.Combine(folder, $"p{queued}.png"), buffer, 2, 2);
                queued++;
            }
            Assert.Equal(most, queued);
            Assert.True(queued == 1 || writer.pendingPixelBytes <= PhotoWriter.MaxPendingBytes, $"{writer.pendingPixelBytes} bytes wait");
            Assert.False(writer.hasRoom);

            files.Release();
            Assert.True(writer.WaitIdle(TimeSpan.FromSeconds(30)));
            writer.DeliverFinished();
            Assert.Equal(0, writer.pendingPixelBytes);
            Assert.True(writer.hasRoom);
            Assert.Equal(queued, outcomes.Count(o => o.error == null));
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void FreedMemoryIsGivenBackEachTimeTheQueueEmptiesNotBetweenPhotosOfARun()
    {
        string folder = Path.Combine(Path.GetTempPath(), "mewlark-release-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var files = new StalledFiles();
        using var released = new SemaphoreSlim(0);
        int releases = 0;
        using (var writer = new PhotoWriter(_ => { }, _ => { }, files, () => { Interlocked.Increment(ref releases); released.Release(); }))
        {
            // A run of three: the first is held at the disk while the others queue behind it.
            for (int i = 0; i < 3; i++) writer.Save(Path.Combine(folder, $"run{i}.png"), PhotoWriter.RentBuffer(16), 2, 2);
            Assert.Equal(0, Volatile.Read(ref releases));
            files.Release();
            Assert.True(released.Wait(TimeSpan.FromSeconds(30)));
            Assert.True(writer.WaitIdle(TimeSpan.FromSeconds(30)));
            Assert.Equal(1, Volatile.Read(ref releases));

            // A photo on its own empties the queue again.
            writer.Save(Path.Combine(folder, "alone.png"), PhotoWriter.RentBuffer(16), 2, 2);
            Assert.True(released.Wait(TimeSpan.FromSeconds(30)));
            Assert.True(writer.WaitIdle(TimeSpan.FromSeconds(30)));
            Assert.Equal(2, Volatile.Read(ref releases));
            Assert.Equal(4, Directory.GetFiles(folder, "*.png").Length);
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void PawHitsWithoutRoomAreSkippedSaidOnceAndCountedWhenRoomReturns()
    {
        using var files = new StalledFiles();
        using var rig = new CatCameraRig(1080, 1920);
        rig.t.world.services.Set<IPhotoFiles>(files);
        rig.Start();
        rig.MakeReady();
        rig.cat.CameraOn();

        const int hits = 20;
        for (int i = 0; i < hits; i++)
        {
            rig.now = rig.now.AddSeconds(1);
            rig.cat.TakePhoto(new Vector2(i * 10 - 100, 50));
            rig.Step();
        }
        Assert.Single(rig.t.log.lines, l => l.Contains("skipping photos until it catches up"));

        files.Release();
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(30)));
        int saved = rig.Photos().Length;
        Assert.Equal(9, saved); // 720 x 1280 photos of 3.7 MB under a 32 MB bound

        rig.now = rig.now.AddSeconds(1);
        rig.cat.TakePhoto(new Vector2(0, 0));
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(30)));
        Assert.Equal(saved + 1, rig.Photos().Length);
        Assert.Single(rig.t.log.lines, l => l.Contains($"caught up; {hits - saved} photo(s) were skipped"));
        Assert.DoesNotContain(rig.t.log.lines, l => l.StartsWith("[error]"));
    }
}
