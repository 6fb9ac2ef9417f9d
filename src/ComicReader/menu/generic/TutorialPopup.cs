using ComicReader.Core;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// The popup of one tutorial stage. Its own close action can lead straight to the next stage; a click on
/// the fade still closes it the generic way.
/// </summary>
public class TutorialPopup : GenericPopup
{
#pragma warning disable IDE1006 // the framework's own lower-case names
    public TutorialId stage;

    public Text? infoText;
#pragma warning restore IDE1006

    public TutorialOnExit OnExitAction;

    /// <summary>
    /// The close button's action. With <see cref="TutorialOnExit.callNextStage"/> it asks for the next
    /// standard stage and nothing else (this popup stays when that stage is not shown); otherwise it closes
    /// the generic way and runs <see cref="onExitEvent"/>.
    /// </summary>
    public new void CloseSelf()
    {
        if (OnExitAction == TutorialOnExit.callNextStage)
        {
            Game.TutorialManager?.ShowStage(stage + 1, TutorialStage.standard);
            return;
        }

        base.CloseSelf();
        onExitEvent();
    }

#pragma warning disable IDE1006 // the framework's own lower-case name
    /// <summary>The extension point of stage popups that do something as they close.</summary>
    protected virtual void onExitEvent()
#pragma warning restore IDE1006
    {
    }
}
