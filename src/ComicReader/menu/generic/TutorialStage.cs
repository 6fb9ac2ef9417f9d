namespace ComicReader.Menu;

/// <summary>How a stage relates to the main sequence of the stage tutorial.</summary>
public enum TutorialStage
{
    /// <summary>A stage of the main sequence, shown only in ascending order.</summary>
    standard = 0,

    /// <summary>Outside the sequence: no order check, and the last stage stays where it is.</summary>
    independent = 1,
}
