namespace ComicReader.Menu;

/// <summary>What closing a stage's popup does.</summary>
public enum TutorialOnExit
{
    doNothing = 0,
    callNextStage = 1,
}
