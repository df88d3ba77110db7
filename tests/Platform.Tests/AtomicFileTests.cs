namespace Talvoro.Platform.Tests;

public class AtomicFileTests
{
    [Fact]
    public void A_streamed_write_that_fails_midway_leaves_the_old_file_and_no_temporary_file()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "f.bin");
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        Assert.Throws<IOException>(() => AtomicFile.Write(path, s => { s.Write([9, 9, 9, 9]); throw new IOException("stop"); }));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(w.DataDir, "*f.bin*"));

        AtomicFile.Write(path, s => s.Write([4, 5]));
        Assert.Equal([4, 5], File.ReadAllBytes(path));
    }
}
