using ComicReader.Utils;

namespace ComicReader.UI;

/// <summary>Weighted random choice.</summary>
public static class Randomizer
{
    /// <summary>
    /// An index chosen with probability proportional to its weight, from the app's random generator. An
    /// entry of weight 0 is never chosen unless it is the last and every weight before it lost its draw.
    /// The last index when every weight is 0; -1 for no weights at all.
    /// </summary>
    public static int GetRandomWeightedIndex(int[] weights)
    {
        ArgumentNullException.ThrowIfNull(weights);
        var total = 0;
        foreach (var w in weights)
        {
            total += w;
        }

        for (var i = 0; i < weights.Length - 1; i++)
        {
            var r = total > 0 ? Randomness.Source.Next(0, total) : 0;
            total -= weights[i];
            if (r < weights[i])
            {
                return i;
            }
        }

        return weights.Length - 1;
    }
}
