using System.Numerics;
using ComicReader.Core;
using ComicReader.Menu;
using ComicReader.Scenes;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Tests.Framework;

/// <summary>
/// A headless engine, a real platform over a folder, and the persistent Game object with its popups
/// canvas and the popup templates.
/// </summary>
public sealed class FrameworkFixture : IDisposable
{
    /// <summary>With <paramref name="themed"/> the popups are built with the app's theme (over an empty art folder), so their focus rings exist.</summary>
    public FrameworkFixture(bool themed = false)
    {
        Engine = new EngineFixture();
        Platform = new TestPlatform(Engine.Host.ManualClock);
        var theme = themed ? new UiTheme(TestPlatform.AssetsFolder(), new SpriteLibrary(Path.Combine(Platform.Folder, "no-art"))) : null;
        GameObject = SceneObject.Instantiate(GameTemplate.Build(theme));
    }

    public EngineFixture Engine { get; }

    public TestPlatform Platform { get; }

    public SceneObject GameObject { get; }

    public Settings Settings => Game.Settings!;

    public UIManager Ui => Game.UiManager!;

    public TutorialManager Tutorial => Game.TutorialManager!;

    public PopupsController Popups => Ui.popupsController!;

    /// <summary>The popups under the container now (destroyed ones left out).</summary>
    public IReadOnlyList<GenericPopup> Shown =>
        Popups.Container!.Object.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<GenericPopup>()).OfType<GenericPopup>().ToArray();

    public void Frames(int n = 1) => Engine.Frames(n);

    public void Seconds(double seconds) => Engine.Frames((int)Math.Ceiling(seconds * 60.0 - 1e-6));

    /// <summary>Runs frames until the queue is empty and the current request has been served.</summary>
    public void Settle(int maxFrames = 600)
    {
        var quietFor = 0;
        for (var i = 0; i < maxFrames && quietFor < 30; i++)
        {
            Frames();
            quietFor = Ui.QueuedCount == 0 && !AnimatorBusy() ? quietFor + 1 : 0;
        }
    }

    /// <summary>Presses and releases the pointer at a screen point (pixels, y down).</summary>
    public void Tap(Vector2 screen) => Pointer.Tap(Engine.Runtime, screen);

    /// <summary>The screen point at the centre of an object's rectangle.</summary>
    public static Vector2 ScreenCentre(SceneObject o) => UiSystem.ScreenCenter(o.RectTransform!) ?? throw new InvalidOperationException(o.Name + " is not on a canvas.");

    public void Dispose()
    {
        EngineObject.DestroyImmediate(GameObject);
        Platform.Dispose();
        Engine.Dispose();
    }

    private bool AnimatorBusy()
    {
        var animator = Popups.animator;
        if (animator is null || !animator.IsActiveAndEnabled)
        {
            return false;
        }

        var state = animator.GetCurrentAnimatorStateInfo(0);
        return state.Name != "Idle" && state.NormalizedTime < 1f;
    }
}
