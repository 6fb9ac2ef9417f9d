/*
 * Exercises the resource loader against real files in two temporary roots and against templates
 * registered in memory. Each test writes its files with Put, then NewResources adds both roots to
 * the loader of a fresh runtime, and the assertions check order, precedence and caching.
 * Assert.Same matters throughout: a repeated load has to return the same object, whichever call or
 * path spelling reached it. Template tests use no files and follow registration, lookup by folder
 * and building on demand.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Tests.Audio;
using SkiaSharp;
using Res = Engine.Resources.Resources;

namespace Engine.Tests.Resources;

public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// Both folders exist before a test body runs and are deleted with their contents in Dispose.
    /// </summary>
    private readonly string first = Directory.CreateTempSubdirectory("res-a-").FullName;
    private readonly string second = Directory.CreateTempSubdirectory("res-b-").FullName;

    public void Dispose()
    {
        Directory.Delete(first, recursive: true);
        Directory.Delete(second, recursive: true);
    }

    /// <summary>
    /// Writes bytes at a path relative to a root and makes the folders between, so tests can name
    /// nested paths directly.
    /// </summary>
    private void Put(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The order of the AddRoot calls is the precedence: where both roots hold the same relative
    /// path, the file under first is used.
    /// </summary>
    private Res NewResources(EngineFixture f)
    {
        var res = Res.Of(f.Runtime);
        res.AddRoot(first);
        res.AddRoot(second);
        return res;
    }

    [Fact]
    public void A_folder_loads_every_clip_in_name_order_across_roots_first_root_winning()
    {
        using var f = new EngineFixture();
        // The lengths tell the roots apart: b_track is 0.2 s in first and 0.9 s in second, so a
        // clip of 0.2 s proves that first won. The text file and the clip in Sub must not appear,
        // as a folder load takes only matching files and does not go into subfolders.
        Put(first, "Audio/Music/b_track.wav", WavFiles.Silence(0.2));
        Put(first, "Audio/Music/notes.txt", "not audio"u8.ToArray());
        Put(second, "Audio/Music/a_track.wav", WavFiles.Silence(0.1));
        Put(second, "Audio/Music/b_track.wav", WavFiles.Silence(0.9));
        Put(second, "Audio/Music/c_track.wav", WavFiles.Silence(0.3));
        Put(second, "Audio/Music/Sub/deeper.wav", WavFiles.Silence(0.3));
        var res = NewResources(f);

        var clips = res.LoadAll<AudioClip>("Audio/Music");

        Assert.Equal(["a_track", "b_track", "c_track"], clips.Select(c => c.Name));
        Assert.Equal(0.2f, clips[1].Length, 3);
        // A trailing slash names the same folder and gets the cached clip, not a second copy.
        Assert.Same(clips[0], res.LoadAll<AudioClip>("Audio/Music/")[0]);
        Assert.Empty(res.LoadAll<AudioClip>("Audio/Nothing"));
    }

    [Fact]
    public void Folders_read_in_the_background_arrive_on_a_frame_in_path_order_and_share_the_cache_with_loads_on_a_frame()
    {
        using var f = new EngineFixture();
        Put(first, "Audio/Music/b_track.wav", WavFiles.Silence(0.2));
        Put(second, "Audio/Music/a_track.wav", WavFiles.Silence(0.1));
        Put(second, "Audio/Music/b_track.wav", WavFiles.Silence(0.9));
        Put(second, "Audio/Sound/click.wav", WavFiles.Silence(0.05));
        // Begins like a WAV file but cannot be decoded, so its folder has to come back empty
        // without spoiling the other paths of the request.
        Put(second, "Audio/Broken/bad.wav", "RIFF but not a wave"u8.ToArray());
        var res = NewResources(f);
        // Loaded before the background request, to show further down that the request hands back
        // this same clip.
        var earlier = res.Load<AudioClip>("Audio/Music/a_track");

        AudioClip[][]? got = null;
        res.LoadAllInBackground<AudioClip>(["Audio/Music", "Audio/Nothing", "Audio/Sound/click", "Audio/Broken"], clips => got = clips);
        // Waits until a result is queued but does not run it. That got is still null shows the
        // callback is held back until results are run, which RunResultsUntil then does.
        f.Runtime.Work.WaitUntil(() => f.Runtime.Work.QueuedResults > 0);
        Assert.Null(got);
        f.Runtime.Work.RunResultsUntil(() => got is not null);

        // There is one array for each requested path, in request order. A missing folder and an
        // undecodable file give empty arrays, so index 2 is still the click path.
        Assert.Equal(4, got!.Length);
        Assert.Equal(["a_track", "b_track"], got[0].Select(c => c.Name));
        Assert.Same(earlier, got[0][0]);
        Assert.Equal(0.2f, got[0][1].Length, 3);
        Assert.Empty(got[1]);
        Assert.Same(res.Load<AudioClip>("Audio/Sound/click"), Assert.Single(got[2]));
        Assert.Same(got[0][1], res.LoadAll<AudioClip>("Audio/Music")[1]);
        Assert.Empty(got[3]);
    }

    [Fact]
    public void A_path_may_name_one_file_with_or_without_its_extension()
    {
        using var f = new EngineFixture();
        Put(second, "Audio/Sound/click.wav", WavFiles.Silence(0.05));
        var res = NewResources(f);

        var single = res.LoadAll<AudioClip>("Audio/Sound/click");
        var loaded = res.Load<AudioClip>("Audio/Sound/click.wav");

        Assert.Single(single);
        Assert.Same(single[0], loaded);
        // Capture starts after the successful loads, so the message found comes from the missing
        // path. A failed load logs and returns null; it does not throw.
        using var cap = Log.Capture();
        Assert.Null(res.Load<AudioClip>("Audio/Sound/missing"));
        Assert.True(cap.Contains("Resources: nothing at \"Audio/Sound/missing\""));
        Assert.Null(res.Load<AudioClip>("../outside"));
    }

    [Fact]
    public void Png_files_decode_into_rgba_textures_and_sprites()
    {
        using var f = new EngineFixture();
        using (var bitmap = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul)))
        {
            bitmap.Erase(new SKColor(10, 20, 30, 255));
            // Pixel (2, 1) is the last of the 3 by 2 image. At four bytes a pixel it starts at (1
            // * 3 + 2) * 4 = 20, hence the range 20..24 checked below.
            bitmap.SetPixel(2, 1, new SKColor(200, 100, 50, 255));
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            Put(first, "Characters/frog/head.png", data.ToArray());
        }

        var res = NewResources(f);
        var sprite = res.LoadSprite("Characters/frog/head");

        Assert.NotNull(sprite);
        var texture = sprite.Texture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, texture.Pixels![..4]);
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, texture.Pixels![20..24]);
        // The sprite wraps the cached texture, so loading the texture by its full file name gives
        // the same object, and the sprite is cached too.
        Assert.Same(texture, res.Load<Texture2D>("Characters/frog/head.png"));
        Assert.Same(sprite, res.LoadSprite("Characters/frog/head"));
    }

    [Fact]
    public void Templates_are_found_by_path_and_by_component_type()
    {
        using var f = new EngineFixture();
        var res = NewResources(f);
        // Fade and Other carry a Marker and Popup does not, so a search by component has to skip
        // Popup even where its path matches.
        var fade = SceneObject.CreateTemplate("Fade", rect: true);
        fade.AddComponent<Marker>();
        var popup = SceneObject.CreateTemplate("Popup", rect: true);
        var other = SceneObject.CreateTemplate("Other", rect: true);
        other.AddComponent<Marker>();
        res.RegisterTemplate("Prefabs/UI/SwitchSceneScreen", fade);
        res.RegisterTemplate("Prefabs/UI/Popups/Options", popup);
        res.RegisterTemplate("Zed/Other", other);

        Assert.Same(popup, res.LoadTemplate("Prefabs/UI/Popups/Options"));
        Assert.Equal([fade, other], res.FindTemplatesWith<Marker>().Select(m => m.Object));
        // The argument narrows the search to paths under that folder. Prefabs leaves out
        // Zed/Other, and Prefabs/UI/Popups holds only the unmarked Popup, so nothing is found
        // there.
        Assert.Equal([fade], res.FindTemplatesWith<Marker>("Prefabs").Select(m => m.Object));
        Assert.Empty(res.FindTemplatesWith<Marker>("Prefabs/UI/Popups"));
    }

    [Fact]
    public void A_template_registered_with_its_builder_is_built_once_when_first_loaded_or_looked_for()
    {
        using var f = new EngineFixture();
        var res = NewResources(f);
        var builds = new List<string>();
        // Notes its name on each run, so the builds list shows both how often and in what order
        // templates were built.
        SceneObject Build(string name, bool marked)
        {
            builds.Add(name);
            var t = SceneObject.CreateTemplate(name, rect: true);
            if (marked)
            {
                t.AddComponent<Marker>();
            }

            return t;
        }

        res.RegisterTemplate("Prefabs/UI/Popups/Ok", () => Build("Ok", false));
        res.RegisterTemplate("Prefabs/UI/SwitchSceneScreen", () => Build("Fade", true));
        res.RegisterTemplate("Zed/Other", () => Build("Other", true));
        Assert.Empty(builds);
        // Paths can be listed without building: after the next load, builds holds Ok alone.
        Assert.Equal(["Prefabs/UI/Popups/Ok", "Prefabs/UI/SwitchSceneScreen", "Zed/Other"], res.TemplatePaths);

        var ok = res.LoadTemplate("Prefabs/UI/Popups/Ok");
        Assert.Same(ok, res.LoadTemplate("Prefabs/UI/Popups/Ok"));
        Assert.Equal(["Ok"], builds);

        // Looking for a component builds what lies under the folder looked in, and no more.
        Assert.Equal(["Fade"], res.FindTemplatesWith<Marker>("Prefabs").Select(m => m.Object.Name));
        // Ok also lies under Prefabs but was built by the earlier load, so the search adds only
        // Fade. Zed/Other stays unbuilt until the search without a folder.
        Assert.Equal(["Ok", "Fade"], builds);
        Assert.Equal(["Fade", "Other"], res.FindTemplatesWith<Marker>().Select(m => m.Object.Name));
        Assert.Equal(["Ok", "Fade", "Other"], builds);
    }

    /// <summary>
    /// Has no behaviour of its own; its type is what the template searches look for.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }
}
