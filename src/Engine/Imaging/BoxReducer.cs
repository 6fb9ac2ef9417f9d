namespace Engine.Imaging;

/// <summary>
/// Shrinks RGBA rows by a whole factor k as they arrive: each output pixel is the mean of a k x k block
/// (smaller at the right and bottom edges). Rows come premultiplied when the image has transparency, so
/// the colour of clear pixels does not bleed into their neighbours; the output is unpremultiplied.
/// </summary>
internal sealed class BoxReducer
{
    private readonly int sourceWidth;
    private readonly int k;
    private readonly bool premultiplied;
    private readonly uint[] sums;
    private int rowsInBand;

    public BoxReducer(int sourceWidth, int k, bool premultiplied)
    {
        this.sourceWidth = sourceWidth;
        this.k = k;
        this.premultiplied = premultiplied;
        OutputWidth = (sourceWidth + k - 1) / k;
        sums = new uint[OutputWidth * 4];
    }

    public int OutputWidth { get; }

    /// <summary>Adds one source row (sourceWidth x 4 bytes) to the band being reduced.</summary>
    public void AddRow(ReadOnlySpan<byte> row)
    {
        var full = sourceWidth / k;
        var s = sums.AsSpan();
        var x = 0;
        for (var o = 0; o < full; o++)
        {
            uint r = 0, g = 0, b = 0, a = 0;
            var end = (x + k) * 4;
            for (var i = x * 4; i < end; i += 4)
            {
                r += row[i];
                g += row[i + 1];
                b += row[i + 2];
                a += row[i + 3];
            }

            var j = o * 4;
            s[j] += r;
            s[j + 1] += g;
            s[j + 2] += b;
            s[j + 3] += a;
            x += k;
        }

        if (x < sourceWidth)
        {
            uint r = 0, g = 0, b = 0, a = 0;
            for (var i = x * 4; i < sourceWidth * 4; i += 4)
            {
                r += row[i];
                g += row[i + 1];
                b += row[i + 2];
                a += row[i + 3];
            }

            var j = full * 4;
            s[j] += r;
            s[j + 1] += g;
            s[j + 2] += b;
            s[j + 3] += a;
        }

        rowsInBand++;
    }

    /// <summary>Writes the mean of the rows added since the last call as one output row, and starts a new band.</summary>
    public void EmitRow(Span<byte> output)
    {
        var s = sums.AsSpan();
        var lastWidth = sourceWidth - ((OutputWidth - 1) * k);
        for (var o = 0; o < OutputWidth; o++)
        {
            var count = (uint)(rowsInBand * (o == OutputWidth - 1 ? lastWidth : k));
            var half = count / 2;
            var j = o * 4;
            if (premultiplied)
            {
                var alphaSum = s[j + 3];
                var a = (alphaSum + half) / count;
                output[j + 3] = (byte)a;
                if (alphaSum == 0)
                {
                    output[j] = output[j + 1] = output[j + 2] = 0;
                }
                else
                {
                    // Premultiplied sums over the alpha sum give the straight colour, rounded.
                    output[j] = (byte)Math.Min(255, ((s[j] * 255UL) + (alphaSum / 2)) / alphaSum);
                    output[j + 1] = (byte)Math.Min(255, ((s[j + 1] * 255UL) + (alphaSum / 2)) / alphaSum);
                    output[j + 2] = (byte)Math.Min(255, ((s[j + 2] * 255UL) + (alphaSum / 2)) / alphaSum);
                }
            }
            else
            {
                output[j] = (byte)((s[j] + half) / count);
                output[j + 1] = (byte)((s[j + 1] + half) / count);
                output[j + 2] = (byte)((s[j + 2] + half) / count);
                output[j + 3] = (byte)((s[j + 3] + half) / count);
            }
        }

        s.Clear();
        rowsInBand = 0;
    }
}
