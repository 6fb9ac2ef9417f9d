/*
 * Checks which picture names SpriteLibrary.ForLanguage keeps, what DropUntaken releases after a
 * Prefetch, and when a texture carries a mip chain. The first check works on names alone; the
 * other two write PNG files under the folder and read them through a library with RunInline set.
 * xUnit makes a new instance per test case, so each has its own folder field, which Dispose
 * deletes.
 */
using ComicReader.Scenes;

namespace ComicReader.Tests.Scenes;

/// <summary>What the sprite library decodes ahead for the menu, and what it lets go of once the menu is built.</summary>
public sealed class SpriteLibraryTests : IDisposable
{
    private readonly string folder = TestRun.NewFolderPath();

    public void Dispose() => AppFixture.DeleteFolder(folder);

    private static readonly string[] Pictures = ["UI/button", "UI/logo", "UI/logo_ru", "UI/logo_uk", "UI/title", "UI/title_ru", "UI/title_uk", "UI/panel_uk"];

    /// <summary>
    /// The arrays are compared in order: panel_uk stands last in Pictures but comes before title_uk
    /// in the result. With an empty suffix it is dropped, as it has no plain version.
    /// </summary>
    public static TheoryData<string, string[]> Languages => new()
    {
        { string.Empty, ["UI/button", "UI/logo", "UI/title"] },
        { "_ru", ["UI/button", "UI/logo_ru", "UI/title_ru"] },

        // A picture only one language has stands for that language alone.
        { "_uk", ["UI/button", "UI/logo_uk", "UI/panel_uk", "UI/title_uk"] },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Only_the_shown_languages_version_of_a_localized_picture_is_decoded_ahead(string suffix, string[] expected) =>
        Assert.Equal(expected, SpriteLibrary.ForLanguage(Pictures, suffix, ["_ru", "_uk"]));

    [Fact]
    public void Pictures_decoded_ahead_and_never_taken_are_let_go_and_decode_again_when_asked_for()
    {
        foreach (var name in new[] { "UI/a", "UI/b" })
        {
            var path = Path.Combine(folder, name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, TestImages.Png(8, 8));
        }

        var library = new SpriteLibrary(folder) { RunInline = true };
        library.Prefetch(["UI/a", "UI/b"]);
        Assert.NotNull(library.Get("UI/a"));

        // Get took UI/a, so only UI/b counts as untaken; the second call finds nothing left to
        // drop.
        Assert.Equal(1, library.DropUntaken());
        Assert.Equal(0, library.DropUntaken());
        // The PNG must still be on disk here, because the dropped picture is decoded from it
        // again.
        Assert.Equal(8, library.Get("UI/b")!.Texture!.Width);
    }

    [Fact]
    public void A_mipmapped_picture_brings_its_levels_so_the_device_only_copies_them()
    {
        var path = Path.Combine(folder, "UI", "logo.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, TestImages.Png(64, 32));
        var library = new SpriteLibrary(folder) { RunInline = true };

        var mipped = library.Get("UI/logo", mipmaps: true)!.Texture!;
        var plain = library.Get("UI/logo", border: new System.Numerics.Vector4(1))!.Texture!;

        Assert.True(mipped.HasMipChain);
        Assert.Equal(Engine.Rendering.MipLevels.BelowFirstBytes(64, 32), mipped.MipChain!.LongLength);
        Assert.Null(plain.MipChain);
    }
}
