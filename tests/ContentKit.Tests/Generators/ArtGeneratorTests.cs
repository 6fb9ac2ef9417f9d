/*
 * Runs the art generator into temporary folders and checks the picture set, repeatability,
 * skipping and the images themselves. One test hashes only the job paths and needs no drawing; the
 * others call ArtGenerator.Generate with the repository's fonts and decode the written files.
 * Image checks sample a few chosen pixels instead of comparing with stored pictures, so artwork
 * can change while sizes, transparency and brightness order hold.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentKit.Art;
using SkiaSharp;

namespace ContentKit.Tests.Generators;

public class ArtGeneratorTests
{
    // Data folders keep their art while the stamp's version matches, so a picture added or removed
    // without a new Version never reaches them (a screen then draws a missing picture). When this
    // fails: bump ArtGenerator.Version and record the new set here.
    [Fact]
    public void The_set_of_pictures_is_the_one_recorded_for_this_version()
    {
        using var fonts = FontSet.Load(RepoAssets.Fonts);
        // Sorting by ordinal value makes the hash independent of job order and of the machine's
        // culture. Only paths go in, so redrawing a picture under the same path leaves the hash as
        // it is.
        var paths = ArtGenerator.Jobs(fonts, seed: 1).Select(job => job.Path).Order(StringComparer.Ordinal);
        var set = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', paths))))[..16];

        // Version and hash are compared as one pair, so changing either without updating this line
        // fails. The hash is the first 16 hex digits of the SHA-256.
        Assert.Equal((8, "EC2749A901E09A17"), (ArtGenerator.Version, set));
    }

    [Fact]
    public void Same_seed_gives_identical_files_and_rerun_is_skipped()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();

        var first = ArtGenerator.Generate(a.Path, RepoAssets.Fonts, seed: 7);
        var second = ArtGenerator.Generate(b.Path, RepoAssets.Fonts, seed: 7);

        // The lists must agree in order as well as content; the loop below then relies on the
        // first list to find the files in both folders.
        Assert.Equal(first.Files, second.Files);
        foreach (var file in first.Files)
        {
            // The file name is passed as the failure message, so a mismatch says which picture
            // differs.
            Assert.True(File.ReadAllBytes(a.File(file)).AsSpan().SequenceEqual(File.ReadAllBytes(b.File(file))), file);
        }

        // Folder a already holds the output for seed 7, so the same request is skipped. Seed 8
        // must come second, because it replaces that output.
        Assert.True(ArtGenerator.Generate(a.Path, RepoAssets.Fonts, seed: 7).Skipped);
        Assert.False(ArtGenerator.Generate(a.Path, RepoAssets.Fonts, seed: 8).Skipped);
    }

    [Fact]
    public void Background_has_five_layers_per_mode_except_the_cloud_layer_in_the_evening()
    {
        using var dir = new TempFolder();
        ArtGenerator.Generate(dir.Path, RepoAssets.Fonts);

        foreach (var mode in new[] { "Day", "Evening", "Night" })
        {
            for (var layer = 0; layer < 5; layer++)
            {
                var path = dir.File($"Backgrounds/{mode}/layer{layer}.png");
                // Evening has no layer 1, and its file must be absent, not merely empty; the other
                // layers keep their numbers, leaving a gap at 1.
                if (mode == "Evening" && layer == 1)
                {
                    Assert.False(File.Exists(path));
                    continue;
                }

                using var bitmap = SKBitmap.Decode(path);
                Assert.Equal((1440, 2160), (bitmap.Width, bitmap.Height));

                // The sky is opaque; every layer in front of it lets the sky through at the top.
                var topAlpha = bitmap.GetPixel(20, 20).Alpha;
                Assert.Equal(layer == 0 ? 255 : 0, topAlpha);
                // The second pixel is at the bottom centre, ten rows above the edge of a
                // 2160-pixel picture. Layer 1, the clouds, need not reach down there, so it is
                // exempt.
                if (layer != 1)
                {
                    Assert.Equal(255, bitmap.GetPixel(720, 2150).Alpha);
                }
            }
        }

        // Modes are distinct pictures, not recolours of one file.
        using var day = SKBitmap.Decode(dir.File("Backgrounds/Day/layer0.png"));
        using var night = SKBitmap.Decode(dir.File("Backgrounds/Night/layer0.png"));
        // The day sky must be brighter than the night sky by more than 100 on the 0 to 255 scale
        // of Luma, a gap too wide for a slight tint to pass.
        Assert.True(Luma(day.GetPixel(300, 300)) > Luma(night.GetPixel(300, 300)) + 100);
    }

    [Fact]
    public void Ui_images_and_icons_have_their_sizes_and_character_rigs_are_consistent()
    {
        using var dir = new TempFolder();
        ArtGenerator.Generate(dir.Path, RepoAssets.Fonts);

        foreach (var icon in IconPainter.Names)
        {
            using var bitmap = SKBitmap.Decode(dir.File($"UI/Icons/{icon}.png"));
            Assert.Equal((128, 128), (bitmap.Width, bitmap.Height));
        }

        foreach (var name in new[] { "panel", "button", "button_round", "logo", "title", "shadow", "point_on", "point_off", "lock_back" })
        {
            // Decode returns null when it can't read a picture, so this proves that the file
            // exists and is readable without fixing its size.
            Assert.NotNull(SKBitmap.Decode(dir.File($"UI/{name}.png")));
        }

        foreach (var character in new[] { "frog", "helper" })
        {
            using var json = JsonDocument.Parse(File.ReadAllText(dir.File($"Characters/{character}/parts.json")));
            var parts = json.RootElement.GetProperty("parts").EnumerateArray().ToList();
            var names = parts.Select(p => p.GetProperty("name").GetString()).ToHashSet();
            // Exactly one part may lack a parent: it is the root that the rest of the character
            // hangs from.
            Assert.Single(parts, p => p.TryGetProperty("parent", out _) is false);
            Assert.Contains("body", names);
            Assert.Contains("head", names);
            Assert.Contains("eye_left", names);
            foreach (var part in parts)
            {
                using var bitmap = SKBitmap.Decode(dir.File($"Characters/{character}/{part.GetProperty("file").GetString()}"));
                Assert.Equal(part.GetProperty("width").GetInt32(), bitmap.Width);
                Assert.Equal(part.GetProperty("height").GetInt32(), bitmap.Height);
                // Pivots are measured in the part's own pixels and must fall within its picture,
                // edges included.
                Assert.InRange(part.GetProperty("pivotX").GetSingle(), 0, bitmap.Width);
                Assert.InRange(part.GetProperty("pivotY").GetSingle(), 0, bitmap.Height);
                // A transparent corner shows that the part was cut out, not saved with a filled
                // background.
                Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
                if (part.TryGetProperty("parent", out var parent))
                {
                    // A parent is given by name, so it must match the name of a part in the same
                    // file.
                    Assert.Contains(parent.GetString(), names);
                }
            }
        }
    }

    /// <summary>
    /// Weighted brightness in whole numbers, green counting most: the weights add up to 10, so
    /// white gives 255 and pure green 1530 / 10 = 153.
    /// </summary>
    private static int Luma(SKColor c) => ((c.Red * 3) + (c.Green * 6) + c.Blue) / 10;
}
