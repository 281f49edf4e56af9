/*
 * Checks KeyValueStore on real temp directories. Values are written through one instance and read
 * back through another opened on the same directory, so a value must have reached the disk for the
 * test to pass. Plain values end up in prefs.json and protected ones in protected.json. The tests
 * also plant a leftover temp file or broken content to see how loading copes, and the last one
 * lets the host's frame loop do the saving.
 */
using LudoTarang.Engine;

namespace Engine.Tests;

public class KeyValueStoreTests
{
    /// <summary>
    /// Composes a unique path but creates nothing, so a test that plants a file before the first
    /// save must create the directory itself.
    /// </summary>
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "lt-kv-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var dir = NewDir();
        var a = new KeyValueStore(dir);
        a.SetString("PID", "42");
        a.SetInt("mylogin", 1);
        a.SetFloat("Coins", 12.5f);
        a.SetString("g_name", "Ravi ₹ 😀");
        a.Save();
        var b = new KeyValueStore(dir);
        Assert.Equal("42", b.GetString("PID"));
        Assert.Equal(1, b.GetInt("mylogin"));
        Assert.Equal(12.5f, b.GetFloat("Coins"));
        Assert.Equal("Ravi ₹ 😀", b.GetString("g_name"));
        Assert.False(b.HasKey("missing"));
        Assert.Equal(7, b.GetInt("missing", 7));
    }

    [Fact]
    public void A_kill_during_a_write_leaves_the_previous_values()
    {
        var dir = NewDir();
        var a = new KeyValueStore(dir);
        a.SetString("PID", "old");
        a.Save();
        // What a kill mid-write leaves behind: a half-written temp file next to the real one.
        File.WriteAllText(Path.Combine(dir, "prefs.json.tmp"), "{\"PID\":\"ne");
        // Loading has to take prefs.json and ignore the half-written temp file. The save below
        // must then succeed although that temp file already exists.
        var b = new KeyValueStore(dir);
        Assert.Equal("old", b.GetString("PID"));
        b.SetString("PID", "new");
        b.Save();
        Assert.Equal("new", new KeyValueStore(dir).GetString("PID"));
    }

    /// <summary>
    /// The rows are JSON cut inside a value, valid JSON whose root is an array instead of an
    /// object, and NUL characters that are not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"PID\":\"4")]
    [InlineData("[1,2,3]")]
    [InlineData("\0\0\0\0")]
    public void A_corrupt_file_is_set_aside_and_the_store_starts_empty(string content)
    {
        var dir = NewDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
        var s = new KeyValueStore(dir);
        Assert.False(s.HasKey("PID"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        s.SetInt("x", 1);
        s.Save();
        Assert.Equal(1, new KeyValueStore(dir).GetInt("x"));
    }

    [Fact]
    public void Protected_values_live_in_a_file_only_the_user_can_read()
    {
        var dir = NewDir();
        var s = new KeyValueStore(dir);
        s.SetProtected("token", "secret-value");
        s.Save();
        var path = Path.Combine(dir, "protected.json");
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var plain = Path.Combine(dir, "prefs.json");
        // No plain value was set, so prefs.json may be missing; if it exists, it must not contain
        // the secret.
        Assert.True(!File.Exists(plain) || !File.ReadAllText(plain).Contains("secret-value"));
        Assert.Equal("secret-value", new KeyValueStore(dir).GetProtected("token"));
    }

    [Fact]
    public void The_host_saves_changed_values_at_the_end_of_the_frame()
    {
        var host = TestHostFactory.Create(out var dir);
        host.Prefs.SetString("EN", "10");
        // Save is not called here, so the step itself has to write the value for the new store to
        // find it.
        host.Step(1f / 60);
        Assert.Equal("10", new KeyValueStore(dir).GetString("EN"));
    }
}
