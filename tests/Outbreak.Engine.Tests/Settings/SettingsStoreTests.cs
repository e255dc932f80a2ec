/*
 * Writes settings to a real file under the temp folder and checks what a store reads back, refuses
 * or logs. A second SettingsStore on the same path plays the part of a restart, since it knows
 * only what reached the disk. Each test gets its own folder, because xUnit creates a new instance
 * for every test, and Dispose removes it.
 */
using Outbreak.Engine.Logging;
using Outbreak.Engine.Settings;

namespace Outbreak.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "outbreak-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Nothing creates the "nested" folder in advance except the test that plants a corrupt file,
    /// so Save has to create missing folders itself.
    /// </summary>
    string file => Path.Combine(folder, "nested", SettingsStore.FileName);

    public void Dispose()
    {
        // Tests that never save leave no folder, and deleting a missing one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Values_survive_a_save_and_a_fresh_open_with_their_types()
    {
        SettingsStore store = new(file);
        store.SetString("LastServer", "Local \"test\" ünïcode");
        store.SetInt("Alice_skillbar_0", -7);
        store.SetFloat("volume", 5f);
        store.SetFloat("zoom", 0.1f);
        store.SetString("gone", "x");
        store.DeleteKey("gone");

        Assert.True(store.Save());
        SettingsStore reopened = new(file);

        Assert.Equal(4, reopened.count);
        Assert.Equal("Local \"test\" ünïcode", reopened.GetString("LastServer"));
        Assert.Equal(-7, reopened.GetInt("Alice_skillbar_0"));
        Assert.Equal(5f, reopened.GetFloat("volume"));
        Assert.Equal(0, reopened.GetInt("volume", 0)); // a float stays a float, even a whole one
        Assert.Equal(0.1f, reopened.GetFloat("zoom"));
        Assert.False(reopened.HasKey("gone"));
        // A finished save leaves no temporary file beside the settings.
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void Reading_a_missing_key_or_another_type_gives_the_default()
    {
        SettingsStore store = new(file);
        store.SetString("name", "x");
        store.SetInt("count", 3);

        Assert.Equal("fallback", store.GetString("missing", "fallback"));
        Assert.Equal(9, store.GetInt("name", 9));
        Assert.Equal("", store.GetString("count"));
        // An int can be read as a float, but not the other way round: the test above gets the
        // default when it reads a float as an int.
        Assert.Equal(3f, store.GetFloat("count"));
        Assert.Equal(1.5f, store.GetFloat("name", 1.5f));
    }

    [Fact]
    public void A_number_without_a_JSON_form_is_refused_so_the_file_stays_readable()
    {
        SettingsStore store = new(file);

        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("bad", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("bad", float.PositiveInfinity));
        Assert.False(store.HasKey("bad"));
    }

    /// <summary>
    /// Broken syntax, a root that is not an object, one unsupported value, and an empty file. In
    /// the third, "a" is fine by itself, yet the count of 0 shows that one bad value discards the
    /// whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 1, \"b\": [true]}")]
    [InlineData("")]
    public void A_corrupt_file_is_logged_and_read_as_empty_and_the_next_save_repairs_it(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        using LogCapture log = LogCapture.Start();

        SettingsStore store = new(file);

        Assert.Equal(0, store.count);
        (LogSeverity severity, string message) entry = Assert.Single(log.entries);
        Assert.Equal(LogSeverity.Warning, entry.severity);
        Assert.Contains(file, entry.message);

        store.SetInt("a", 2);
        Assert.True(store.Save());
        Assert.Equal(2, new SettingsStore(file).GetInt("a"));
    }

    [Fact]
    public void A_save_that_cannot_write_logs_and_leaves_the_old_file()
    {
        SettingsStore store = new(file);
        store.SetInt("a", 1);
        Assert.True(store.Save());
        // A directory in the place of the temporary file makes the write fail.
        Directory.CreateDirectory(file + ".tmp");
        store.SetInt("a", 2);
        using LogCapture log = LogCapture.Start();

        Assert.False(store.Save());

        Assert.Contains(log.entries, e => e.severity == LogSeverity.Error && e.message.Contains("could not be saved"));
        // The write fails at the temporary file, before the settings file is touched, so a fresh
        // store still reads 1 and not 2.
        Assert.Equal(1, new SettingsStore(file).GetInt("a"));
    }
}
