using Engine.Core;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// A question with a yes and a no button. Yes runs the confirm action and leaves closing to it; no runs
/// the cancel action, or closes the popup when there is none.
/// </summary>
public class YesNoPopup : GenericPopup
{
#pragma warning disable IDE1006 // the framework's own lower-case names
    public Text? infoText;

    [NonConfigured]
    public YesNoPopupData data = new();
#pragma warning restore IDE1006

    public override void Activate(object? data)
    {
        if (data is YesNoPopupData yesNo)
        {
            this.data = yesNo;
            if (infoText is not null)
            {
                infoText.Content = yesNo.text;
            }
        }
        else
        {
            this.data = new YesNoPopupData();
        }
    }

    public void ButtonYesClick() => data.confirmAction?.Invoke();

    public void ButtonNoClick()
    {
        if (data.cancelAction is not null)
        {
            data.cancelAction();
        }
        else
        {
            CloseSelf();
        }
    }

    /// <summary>What a yes/no popup is opened with.</summary>
    public sealed class YesNoPopupData
    {
#pragma warning disable IDE1006 // the framework's own lower-case names
        public Action? confirmAction;

        public Action? cancelAction;

        public string text = string.Empty;
#pragma warning restore IDE1006
    }
}
