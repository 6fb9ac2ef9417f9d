using ComicReader.Core;
using Engine.Core;
using Engine.Storage;

namespace ComicReader.Menu;

/// <summary>
/// Tells the user, once the menu is up, that this run cannot keep anything because the data folder
/// cannot be written (read-only, full, a file in its place): the run keeps its data in a temporary
/// folder that goes when the app closes. Shown longer than a download message: it matters more.
/// </summary>
public sealed class DataFolderNotice : Behaviour
{
    public const string TitleTerm = "Storage/Unavailable/Title";
    public const float HoldSeconds = 10f;

    public MessageToast? toast;

    /// <summary>The term that explains <paramref name="kind"/> to the user.</summary>
    public static string ReasonTerm(DataFolderProblemKind kind) => kind switch
    {
        DataFolderProblemKind.NotAFolder => "Storage/Unavailable/NotAFolder",
        DataFolderProblemKind.ReadOnly => "Storage/Unavailable/ReadOnly",
        DataFolderProblemKind.Full => "Storage/Unavailable/Full",
        _ => "Storage/Unavailable/Other",
    };

    protected override void Start()
    {
        if (toast is null || !AppPlatform.IsInstalled || AppPlatform.Current.DataFolderProblem is not { } problem)
        {
            return;
        }

        var localization = AppPlatform.Current.Localization;
        toast.Show(localization.Translate(TitleTerm), localization.Translate(ReasonTerm(problem.Kind)), HoldSeconds);
    }
}
