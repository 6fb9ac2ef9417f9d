/*
 * Walks both names in step with separate indexes, since digit runs of equal value may differ in
 * length. The first unequal run or character decides; if none differs, the name with less left
 * comes first, and only then does an ordinal comparison settle it.
 */
namespace Engine.Packages;

/// <summary>
/// Orders names the way a reader expects page files: runs of digits compare by value, so "page2" comes
/// before "page10". Text runs compare case-insensitively, with an ordinal tie-break so the order is total.
/// </summary>
public sealed class NaturalNameComparer : IComparer<string?>
{
    public static readonly NaturalNameComparer Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }

        if (x is null)
        {
            return -1;
        }

        if (y is null)
        {
            return 1;
        }

        int i = 0, j = 0;
        while (i < x.Length && j < y.Length)
        {
            if (char.IsAsciiDigit(x[i]) && char.IsAsciiDigit(y[j]))
            {
                var startX = i;
                var startY = j;
                while (i < x.Length && char.IsAsciiDigit(x[i]))
                {
                    i++;
                }

                while (j < y.Length && char.IsAsciiDigit(y[j]))
                {
                    j++;
                }

                // Without leading zeros the longer run is the larger number, so nothing is parsed
                // and long runs cannot overflow: "007" against "10" compares lengths 1 and 2. A
                // run of zeros becomes empty and sorts lowest.
                var digitsX = x.AsSpan(startX, i - startX).TrimStart('0');
                var digitsY = y.AsSpan(startY, j - startY).TrimStart('0');
                if (digitsX.Length != digitsY.Length)
                {
                    return digitsX.Length.CompareTo(digitsY.Length);
                }

                var byValue = digitsX.SequenceCompareTo(digitsY);
                if (byValue != 0)
                {
                    return byValue;
                }
            }
            else
            {
                // A digit facing a non-digit is also compared here, as a plain character.
                var byText = char.ToUpperInvariant(x[i]).CompareTo(char.ToUpperInvariant(y[j]));
                if (byText != 0)
                {
                    return byText;
                }

                i++;
                j++;
            }
        }

        var byRest = (x.Length - i).CompareTo(y.Length - j);
        // "page01" and "page1" tie up to here; the ordinal comparison puts "page01" first.
        return byRest != 0 ? byRest : string.CompareOrdinal(x, y);
    }
}
