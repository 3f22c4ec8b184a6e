using System.Diagnostics;
using System.Runtime.InteropServices;
using Troveline.Platform.Media;

namespace Troveline.Platform.Tests.Media;

/// <summary>The real libvlc: a player gives back the native memory its frames took once it is disposed.</summary>
[Collection(NativeMemoryCollection.Name)]
public sealed class VideoMemoryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tl-video-memory-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 mallinfo2();

    /// <summary>Bytes malloc has handed out and not had back, over every arena and the blocks it mapped itself.</summary>
    private static long NativeInUse()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var m = mallinfo2();
        return (long)m.UordBlks + (long)m.HBlkHd;
    }

    private static async Task PlayAndDispose(string clip)
    {
        using var player = new VideoPlayer(clip);
        player.Prepared += player.Play;
        player.Prepare();
        var sw = Stopwatch.StartNew();
        while (player.FramesShown < 2)
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(60)) throw new Xunit.Sdk.XunitException("Never saw two frames");
            player.Tick();
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task Disposed_players_give_their_frame_memory_back()
    {
        const int width = 1280, height = 720, players = 4;
        var clip = VideoPlayerTests.MakeQuadrants(_dir, width, height);
        await PlayAndDispose(clip); // libvlc's own first-use allocations
        // A leak keeps every player's frame buffer (width x height x 4 bytes) in every round; work other tests left
        // running in this process can add to one round's count, so the least of three rounds is judged.
        var grown = new List<long>();
        for (int round = 0; round < 3; round++)
        {
            long before = NativeInUse();
            for (int i = 0; i < players; i++) await PlayAndDispose(clip);
            grown.Add(NativeInUse() - before);
            if (grown[^1] < width * height * 4) break;
        }
        Assert.True(grown.Min() < width * height * 4,
            $"{players} players left {string.Join(", ", grown.Select(g => g / 1024))} KiB of native memory behind in each round");
    }
}
