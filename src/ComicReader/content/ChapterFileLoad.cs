using Engine.Diagnostics;
using Engine.Packages;
using Engine.Routines;

namespace ComicReader.Content;

/// <summary>
/// Opens a chapter's package from a file on the device, with no network: a preloaded chapter's from the
/// install (in the current language), a local chapter's from the user's own files. The package open now
/// stays until the new one has its pages, so a missing language leaves the chapter readable.
/// </summary>
internal sealed class ChapterFileLoad(
    ChapterModel chapter,
    ChapterSavedState saved,
    OpenChapterPackage open,
    ChapterLoadState loading,
    PackageDamageWatch damage)
{
    public IEnumerator<Wait> Run(string relativePath)
    {
        var language = chapter.CurrentLanguage;
        var assetName = chapter.AssetName;
        loading.IsInReloading = true;
        loading.LastError = ChapterLoadError.None;
        chapter.RaiseLoadingStarted();
        ContentPackage? package = null;
        try
        {
            var path = chapter.GetBundlePathForLoadFromFile(relativePath);
            if (chapter.IsLocal)
            {
                // The book asked for at start is being opened off the main thread: its package is taken when it is.
                if (Local.EarlyBookOpening.Current is { IsDone: false } early)
                {
                    yield return Wait.Until(() => early.IsDone);
                }

                package = chapter.OpenLocalPackage();
                if (package is null)
                {
                    Log.Warning($"{chapter.LocalProblem}");
                    yield break;
                }

                assetName = package.Assets.FirstOrDefault(a => a.Type == PackageAsset.ChapterSettingsType)?.Name ?? assetName;
            }
            else if (!ContentPackage.TryOpen(path, out package, out var error))
            {
                loading.LastError = ChapterLoadError.DamagedPackage;
                Log.Info($"Pellmor: preloaded package {path} could not be opened: {error}");
                yield break;
            }

            var load = package.LoadAssetAsync(assetName, PackageAsset.ChapterSettingsType);
            yield return Wait.Until(() => load.IsDone);
            var loaded = load.Asset is { } asset ? ChapterSettings.FromAsset(asset) : null;
            if (loaded is null && chapter.IsLocal)
            {
                chapter.FailLocal($"{chapter.LocalOrigin}: it holds no pages");
                Log.Warning($"{chapter.LocalProblem}");
                yield break;
            }

            if (loaded is null)
            {
                loading.LastError = ChapterLoadError.DamagedPackage;
                Log.Info($"Pellmor: preloaded package {path} has no {PackageAsset.ChapterSettingsType} asset '{assetName}'");
                if (open.Settings is not null)
                {
                    yield break;
                }
            }

            open.Replace(package, language, loaded);
            damage.Start();
            package = null;
            saved.OnDevice = true;
            chapter.RaiseSettingsChanged();
            chapter.RaiseLoadingFinished();
        }
        finally
        {
            package?.Unload();
            loading.IsInReloading = false;
        }
    }
}
