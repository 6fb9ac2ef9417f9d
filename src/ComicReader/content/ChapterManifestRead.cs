using Engine.Diagnostics;
using Engine.Net;
using Engine.Packages;
using Engine.Routines;

namespace ComicReader.Content;

/// <summary>
/// Reads a chapter's manifest into its saved version: a failed read or a body that is not a hash keeps
/// the version held and says why in the load state, so the download can tell whether it has one to check against.
/// </summary>
internal sealed class ChapterManifestRead(ChapterSavedState saved, ChapterLoadState loading)
{
    public IEnumerator<Wait> Run(string path)
    {
        var request = WebRequest.Get(path);
        loading.ManifestFailure = ChapterLoadError.BadManifest;
        try
        {
            yield return Wait.For(request);
            if (request.Error.Length != 0)
            {
                loading.ManifestFailure = ChapterLoadErrors.FromRequest(request.Failure);
                Log.Info(request.Error);
            }
            else if (VersionHash.TryParse(request.Text, out var hash))
            {
                saved.Version = hash;
                loading.ManifestFailure = ChapterLoadError.None;
                if (hash.IsZero)
                {
                    Log.Info($"Pellmor.LoadManifest {path}: the manifest names the zero hash; the package is taken without a version check");
                }
            }
            else
            {
                Log.Info($"Pellmor.LoadManifest {path}: the manifest is not a version hash; keeping version {saved.Version}");
            }
        }
        finally
        {
            request.Dispose();
        }
    }
}
