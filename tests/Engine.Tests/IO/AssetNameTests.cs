namespace Engine.Tests.IO;

public sealed class AssetNameTests : IDisposable
{
    private readonly IoFixture _f = new();

    public AssetNameTests()
    {
        _f.WriteResource("Text/Intro.txt", "intro");
        _f.WriteResource("Text/intro.json", "{}");
        _f.WriteResource("Levels/one.bytes", "one");
        _f.WriteResource("Levels/Deep/Notes.txt", "notes");
        _f.WriteResource("ui.button.txt", "button");
        _f.Start();
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("Text/Intro.txt", "intro")] // whole path
    [InlineData("text/intro", "intro")] // whole path without extension, case ignored; first in folder order
    [InlineData("TEXT/INTRO.JSON", "{}")]
    [InlineData("Intro.txt", "intro")] // file name
    [InlineData("notes", "notes")] // file name without extension, at any depth
    [InlineData("Levels/Deep/Notes", "notes")]
    [InlineData("ui.button", "button")] // only the last extension is dropped
    [InlineData("Deep/Notes", null)] // a partial path is not a match
    [InlineData("ui", null)]
    [InlineData("Levels", null)]
    [InlineData("", null)]
    public void Lookup_matches_path_or_file_name_with_or_without_last_extension(string query, string? text)
    {
        Assert.Equal(text, Resources.Load<TextAsset>(query)?.Text);
    }

    [Fact]
    public void Typed_load_of_another_type_gives_null_but_finds_a_later_match_of_that_type()
    {
        _f.WriteResource("Sounds/Intro.wav", IoFixture.Wav(1, 8000, 8, [128]));
        _f.Start();

        Assert.Null(Resources.Load<AudioClip>("Text/Intro"));
        Assert.Null(Resources.Load<Texture>("intro"));
        Assert.NotNull(Resources.Load<AudioClip>("intro"));
        Assert.IsType<AudioClip>(Resources.Load("intro")); // untyped: the first file-name match in folder order
        Assert.Same(Resources.Load("Text/Intro.txt"), Resources.Load<TextAsset>("intro"));
    }
}
