using System.Security.Cryptography;
using System.Text;

namespace ComicReader.Tests;

/// <summary>
/// A temporary folder kept between runs of one checkout's tests (so costly sample content is built once)
/// but never shared with another checkout's, so two test runs on one machine cannot collide.
/// </summary>
public static class CheckoutTempFolder
{
    public static string For(string name)
    {
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(AppContext.BaseDirectory)))[..12].ToLowerInvariant();
        return Path.Combine(Path.GetTempPath(), $"{name}-{key}");
    }
}
