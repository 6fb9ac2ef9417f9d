using Engine.Core;

namespace ComicReader.Menu;

/// <summary>Shows stage-tutorial popups at most once each, remembered in the stage file.</summary>
public class TutorialManager : Behaviour
{
}
