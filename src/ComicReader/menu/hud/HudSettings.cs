namespace ComicReader.Menu;

/// <summary>
/// Which HUD elements a screen wants. A hard-set entry decides the HUD alone; a soft one only adds the
/// elements it enables to those of the other entries. Shared by reference, like any asset.
/// </summary>
public sealed class HudSettings
{
    private bool isHardSet;
    private bool backButtonEnabled;
    private bool soundButtonEnabled;
    private bool infoButtonEnabled;
    private bool socialPanelEnabled;
    private bool pointsPanelEnabled;
    private bool pageNumberEnabled;
    private bool chapterTitleEnabled;

    /// <summary>A name for logs and the automation state.</summary>
    public string Name { get; init; } = "HudSettings";

    public bool IsHardSet { get => isHardSet; init => isHardSet = value; }

    public bool BackButtonEnabled { get => backButtonEnabled; init => backButtonEnabled = value; }

    public bool SoundButtonEnabled { get => soundButtonEnabled; init => soundButtonEnabled = value; }

    public bool InfoButtonEnabled { get => infoButtonEnabled; init => infoButtonEnabled = value; }

    public bool SocialPanelEnabled { get => socialPanelEnabled; init => socialPanelEnabled = value; }

    public bool PointsPanelEnabled { get => pointsPanelEnabled; init => pointsPanelEnabled = value; }

    public bool PageNumberEnabled { get => pageNumberEnabled; init => pageNumberEnabled = value; }

    public bool ChapterTitleEnabled { get => chapterTitleEnabled; init => chapterTitleEnabled = value; }

    public override string ToString() => Name;
}
