namespace Engine.Tests.IO;

public sealed class PreferencesTests : IDisposable
{
    private readonly IoFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string StoreFile => Path.Combine(_f.PersistentPath, "preferences.json");

    [Fact]
    public void Values_survive_a_new_runtime_with_kinds_and_defaults()
    {
        _f.Start();
        Preferences.SetInt("contentsLanguage", 40);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("name", "小明 \"quoted\"");
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");
        Preferences.Save();

        _f.Start();

        Assert.Equal(40, Preferences.GetInt("contentsLanguage"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal("小明 \"quoted\"", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.True(Preferences.HasKey("volume"));
        Assert.Equal(7, Preferences.GetInt("volume", 7)); // another kind reads as the default
        Assert.Equal("none", Preferences.GetString("missing", "none"));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Crash_between_temporary_write_and_replace_keeps_the_old_store()
    {
        _f.Start();
        Preferences.SetInt("level", 3);
        Preferences.Save();
        var saved = File.ReadAllText(StoreFile);
        Preferences.SetInt("level", 4);
        Preferences.Save();
        // As if the process died after writing the temporary file, before moving it in place.
        File.Move(StoreFile, StoreFile + ".tmp", overwrite: true);
        File.WriteAllText(StoreFile, saved);
        File.WriteAllText(StoreFile + ".tmp", "{\"ints\":{\"lev"); // and the temporary file half written

        _f.Start();

        Assert.Equal(3, Preferences.GetInt("level"));
        Assert.Empty(_f.Errors);
        Assert.False(File.Exists(StoreFile + ".tmp"));
    }

    [Theory]
    [InlineData("{\"ints\": {\"a\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    public void Damaged_store_is_reported_once_kept_beside_and_read_as_empty(string damaged)
    {
        Directory.CreateDirectory(_f.PersistentPath);
        File.WriteAllText(StoreFile, damaged);
        _f.Start();

        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(0, Preferences.GetInt("a"));
        Preferences.SetInt("b", 2);
        Preferences.Save();

        var error = Assert.Single(_f.Errors);
        Assert.Contains($"'{StoreFile}' is damaged", error);
        Assert.Equal(damaged, File.ReadAllText(StoreFile + ".damaged"));
        _f.Start();
        Assert.Equal(2, Preferences.GetInt("b"));
    }
}
