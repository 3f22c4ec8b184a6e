using Troveline.Service.Files;

namespace Troveline.Service.Tests;

/// <summary>The reserve a data folder keeps: uploads leave a share of the volume free, while the ballast file that a
/// full disk gives back stays small, since every profile and every service on a machine holds one.</summary>
public class DiskReserveTests
{
    [Theory]
    [InlineData(16L << 20, 1L << 20, 1L << 20)]          // a tiny volume: the least reserve, all of it as ballast
    [InlineData(1L << 30, 21_474_836L, 21_474_836L)]      // 2 % of a gigabyte
    [InlineData(1L << 40, 1L << 30, 64L << 20)]           // a big disk: the reserve stops at 1 GiB, the ballast at 64 MiB
    public void The_ballast_is_the_reserve_up_to_its_own_cap(long total, long reserve, long ballast)
    {
        var dir = Directory.CreateTempSubdirectory("tl-reserve-").FullName;
        try
        {
            var r = new DiskReserve(dir, 0.02, _ => new DiskSpace(total / 2, total), TimeProvider.System, null);
            Assert.Equal(reserve, r.Bytes());
            Assert.True(r.Restore());
            Assert.Equal(ballast, new FileInfo(r.BallastPath).Length);
            Assert.True(r.HasRoomFor(total / 2 - reserve));
            Assert.False(r.HasRoomFor(total / 2 - reserve + 1));
        }
        finally { Directory.Delete(dir, true); }
    }
}
