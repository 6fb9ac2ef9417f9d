using ComicReader.Core;
using Engine.Diagnostics;
using Engine.Packages;
using Engine.Routines;

namespace ComicReader.Content;

/// <summary>
/// At start-up, when the current language's package cannot be had: a chapter that an earlier language
/// change could not switch still has its package of another language in the cache, under the saved
/// version; it opens from there (no network), so the chapter stays readable.
/// </summary>
internal sealed class CachedOtherLanguageOpening(ChapterModel chapter, OpenChapterPackage open, PackageDamageWatch damage)
{
    public IEnumerator<Wait> Run(LanguageKind wanted, VersionHash savedVersion)
    {
        var cache = PackageLocations.Current.Cache;
        var languages = chapter.chaptersInfo;
        var wantedName = languages.TryGetValue(wanted, out var wantedInfo) ? VersionedCache.NameFromUrl(wantedInfo.BundleURL) : string.Empty;
        foreach (var (other, info) in languages)
        {
            if (other == wanted || string.IsNullOrEmpty(info.BundleURL))
            {
                continue;
            }

            var name = VersionedCache.NameFromUrl(info.BundleURL);
            if (name.Length == 0 || name == wantedName || !cache.IsCached(name, savedVersion))
            {
                continue;
            }

            var request = cache.Request(info.BundleURL, savedVersion);
            ContentPackage? package = null;
            try
            {
                yield return Wait.For(request);
                if (request.Error.Length != 0)
                {
                    Log.Info(request.Error);
                    continue;
                }

                package = request.Package!;
                var load = package.LoadAssetAsync(info.AssetName, PackageAsset.ChapterSettingsType);
                yield return Wait.Until(() => load.IsDone);
                if (load.Asset is not { } asset || ChapterSettings.FromAsset(asset) is not { } loaded)
                {
                    continue;
                }

                open.Replace(package, other, loaded);
                damage.Start();
                package = null;
                Log.Info($"Pellmor: chapter {chapter.ChapterKey} opened in {other} from the cache: its {wanted} package could not be had");
                chapter.RaiseSettingsChanged();
                chapter.RaiseLoadingFinished();
                yield break;
            }
            finally
            {
                request.Dispose();
                package?.Unload();
            }
        }
    }
}
