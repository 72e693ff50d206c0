/*
 * Exercises SafeFile against real files: a failed write must keep the earlier content, and setting
 * a file aside must keep every earlier copy. Each test gets a fresh temporary folder, which
 * Dispose removes, so a listing of that folder shows exactly what SafeFile left behind.
 */
namespace Platform.Tests.Core;

public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("refurb-safefile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_file_and_no_temporary_file()
    {
        var path = Path.Combine(_dir, "save.dat");
        SafeFile.WriteAllText(path, "old");
        Assert.Throws<IOException>(() => SafeFile.Write(path, s =>
        {
            // Some bytes are written before the failure, so a writer working directly on the
            // target would already have damaged the old text.
            s.Write("new, half"u8);
            throw new IOException("disk full");
        }));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_dir));

        SafeFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    [Fact]
    public void Setting_aside_never_overwrites_an_earlier_copy_and_says_when_it_failed()
    {
        var path = Path.Combine(_dir, "globals.json");
        var names = new List<string>();
        foreach (var text in new[] { "one", "two", "three" })
        {
            File.WriteAllText(path, text);
            // A null result means the move failed, and the reason in error then becomes the test
            // failure.
            names.Add(SafeFile.SetAside(path, "damaged", out var error) ?? throw new Xunit.Sdk.XunitException(error));
        }
        Assert.Equal(3, names.Distinct().Count());
        // Each name still holds its own text, so no later call replaced an earlier copy.
        Assert.Equal(["one", "two", "three"], names.Select(File.ReadAllText));
        Assert.All(names, n => Assert.StartsWith(path + ".damaged-", n));

        Assert.Null(SafeFile.SetAside(path, "damaged", out var why)); // nothing left to move
        Assert.False(string.IsNullOrEmpty(why));
    }
}
