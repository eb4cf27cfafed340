/*
 * Loads the greeting text and clip that ship with the player through the resource loader, in
 * several languages, to prove that the real files are in place and readable. Unlike the other
 * loader tests it runs on the repository's own content folder, which it finds from the test
 * binaries.
 */
using Engine;
using Tavolen.Util;

namespace TLModule.Tests;

/// <summary>The sample resources shipped in the player's Resources folder.</summary>
public sealed class SampleResourceTests
{
    /// <summary>
    /// Walks up from the folder of the test binaries to the first one that holds the solution file,
    /// so it works at any build output depth but only inside the repository.
    /// </summary>
    private static string ShippedResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TaleShell.slnx"))) return Path.Combine(dir.FullName, "content", "Resources");
        }
        throw new DirectoryNotFoundException("repository root not found");
    }

    [Theory]
    [InlineData(LanguageId.Korean, "안녕하세요!")]
    [InlineData(LanguageId.ChineseTraditional, "你好！")]
    [InlineData(LanguageId.English, "Hello!")]
    [InlineData(LanguageId.Japanese, "Hello!")]
    public void The_sample_clip_and_text_load_in_each_language_with_English_for_the_rest(LanguageId language, string text)
    {
        using var runtime = new Runtime(new RuntimeOptions { ResourcesPath = ShippedResources(), SystemLanguage = SystemLanguage.English });
        using var log = new LogCapture();

        Assert.Equal(text, TLResourceLoader.Load<TextAsset>("Texts/greeting", language)?.Text.Trim());
        var clip = TLResourceLoader.Load<AudioClip>("Sounds/greeting", language);
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, 0.2f, 3f);
        Assert.NotNull(Resources.Load<AudioClip>("Sounds/button"));
        // A resource that could not be found would have left a line here.
        Assert.Empty(log.Lines);
    }
}
