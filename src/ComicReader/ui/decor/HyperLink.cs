using ComicReader.Core;
using Engine.Core;

namespace ComicReader.UI;

/// <summary>Opens its link in the system browser when its button is clicked (web addresses only).</summary>
public class HyperLink : Behaviour
{
    public string link = string.Empty;

    /// <summary>Bound to a button's click. Anything but an http or https address is refused with a log line.</summary>
    public void OnClick() => AppPlatform.Current.Links.TryOpen(link);
}
