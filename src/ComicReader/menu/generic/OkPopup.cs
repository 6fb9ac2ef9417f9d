/*
 * Puts the string it is opened with into the text; null or data of another type leaves the text as
 * it was, and the button closes through the inherited CloseSelf.
 */
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>A message with one button that closes it.</summary>
public class OkPopup : GenericPopup
{
#pragma warning disable IDE1006 // the framework's own lower-case names
    public Text? infoText;
#pragma warning restore IDE1006

    public override void Activate(object? data)
    {
        if (data is string message && infoText is not null)
        {
            infoText.Content = message;
        }
    }

    public void ButtonClick() => CloseSelf();
}
