using Engine.Core;

namespace ComicReader.Menu;

/// <summary>
/// Says there is no connection. Over the chapters panel it shows its own helper; over the options popup,
/// whose helper is already on screen, it hides it.
/// </summary>
public class NoConnectionPopupController : PopupController
{
    public HelperController? helper;

    private Mode prevMode = Mode.None;

    public override void OnModeChanged(Mode newMode)
    {
        base.OnModeChanged(newMode);
        if (prevMode != Mode.NoConnection && helper is not null && newMode is Mode.Options or Mode.Chapters)
        {
            helper.Object.SetActive(newMode == Mode.Chapters);
        }

        prevMode = newMode;
    }
}
