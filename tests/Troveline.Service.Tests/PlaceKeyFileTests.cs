using System.Runtime.InteropServices;
using Troveline.Service.Storage;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>Key files are made owner-only by the code that writes them, whatever the process's umask. The umask is
/// the process's, so these run alone.</summary>
[Collection(UmaskCollection.Name)]
public sealed class PlaceKeyFileTests
{
    [DllImport("libc")]
    private static extern uint umask(uint mask);

    [Fact]
    public void A_new_key_file_is_readable_by_its_owner_only_even_under_an_open_umask_and_seals_never_repeat()
    {
        var dir = Directory.CreateTempSubdirectory("tl-key-mode-").FullName;
        var old = umask(0);
        try
        {
            var seal = PlaceSeal.Load(dir);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, PlaceSeal.KeyFileName)));
            // A nonce of its own every time: the same numbers sealed twice never look alike.
            var a = seal.Seal("object:x", 48.1, 11.5);
            var b = seal.Seal("object:x", 48.1, 11.5);
            Assert.NotEqual(a, b);
            Assert.NotEqual(a[..12], b[..12]);
            Assert.Contains(a[..12], x => x != 0);
            Assert.Equal([48.1, 11.5], seal.Open("object:x", a));
        }
        finally
        {
            umask(old);
            Directory.Delete(dir, true);
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UmaskCollection
{
    public const string Name = "umask";
}
