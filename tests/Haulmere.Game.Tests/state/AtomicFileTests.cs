/*
 * Checks that AtomicFile replaces a file completely or leaves it as it was. Each test works in its
 * own new directory, so listing that directory also reveals a temporary file left behind.
 */
namespace Haulmere.Game.Tests.State;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("haulmere-atomic-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Replaces_the_whole_file_and_leaves_no_temporary_behind()
    {
        string path = Path.Combine(_dir, "GameState.Gd");
        // Longer than the new content, so writing over it in place without cutting the rest would
        // leave a tail.
        File.WriteAllBytes(path, new byte[5000]);

        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void Creates_a_missing_file()
    {
        string path = Path.Combine(_dir, "Promodata.Gd");
        AtomicFile.Write(path, s => s.WriteByte(42));
        Assert.Equal(new byte[] { 42 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_failing_write_keeps_the_old_file_and_removes_the_temporary()
    {
        string path = Path.Combine(_dir, "GameState.Gd");
        File.WriteAllBytes(path, new byte[] { 9, 9 });

        // The callback fails after 100 bytes, when a partial write exists. The exception must
        // reach the caller, with the old content still in place.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            s.Write(new byte[100]);
            throw new IOException("disk full");
        }));

        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_missing_directory_is_an_error_not_a_silent_success()
    {
        // The directory is not created on the caller's behalf.
        Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.WriteAllBytes(Path.Combine(_dir, "none", "x.Gd"), new byte[1]));
    }
}
