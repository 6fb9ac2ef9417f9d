using System.Globalization;
using System.Numerics;
using ComicReader.Content;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Packages;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// The tiles of the strip's pages that are too long for one texture (see <see cref="StripTileLayout"/>):
/// each such page is drawn by its whole reduced picture with its tiles over it, sharp at the column's
/// scale. Only tiles near the view are decoded and on the device — those crossing the view always, then
/// the nearest (more below than above, the way a strip is read) while they fit <see cref="MaxBytes"/>;
/// tiles that leave a wider band around the view are released. A page's missing tiles are decoded in one
/// pass, top to bottom, each handed over as soon as it is done, and only once that page's whole picture is
/// on the device, so a page never shows nothing where a tile is still to come. The passes wait in the page
/// loader's queue at the priority the page window gives their page (the page in view first), so a far
/// page's tiles never hold up a nearer page. A page the decoder cannot read by rows (PNG and the other
/// formats, a turned JPEG) is decoded whole for a pass: all its tiles come in that one pass and stay while
/// the page is near the view, the nearest first as far as the budget allows, so reading on through it does
/// not decode it whole again when the budget holds the page. Main thread only.
/// </summary>
public sealed class StripTiles
{
    /// <summary>Bytes of tile pixels held at most: the strip's page window keeps the rest of its budget for whole pages.</summary>
    public const long DefaultMaxBytes = 48L << 20;

    /// <summary>Views above and below the view within which missing tiles are decoded.</summary>
    public const float AheadAbove = 0.5f;

    public const float AheadBelow = 1.5f;

    /// <summary>Views above and below the view beyond which tiles are released.</summary>
    public const float KeepAbove = 1.5f;

    public const float KeepBelow = 2.5f;

    private readonly Runtime runtime;
    private readonly IReadOnlyList<PageSprite> pages;
    private readonly Dictionary<int, StripTile[]?> tilesByPage = [];
    private readonly Dictionary<int, List<SceneObject>> attached = [];
    private readonly Dictionary<int, SceneObject> slots = [];
    private readonly HashSet<int> pagesHolding = [];
    private readonly Dictionary<int, TileJob> passes = [];
    private readonly HashSet<int> decodedWhole = [];
    private int working;

    public StripTiles(Runtime runtime, IReadOnlyList<PageSprite> pages, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(pages);
        this.runtime = runtime;
        this.pages = pages;
        MaxBytes = maxBytes;
    }

    public long MaxBytes { get; }

    /// <summary>The column's width in screen pixels the tiles are cut for (0 before the first <see cref="SetColumn"/>).</summary>
    public int ColumnPixels { get; private set; }

    /// <summary>Bytes of tile pixels held now, decoded or on the device.</summary>
    public long ResidentBytes => pagesHolding.Sum(p => tilesByPage[p]!.Where(t => t.IsResident).Sum(t => t.Bytes));

    /// <summary>Passes that had to decode their page whole (it cannot be read by rows).</summary>
    public int WholeDecodes { get; private set; }

    /// <summary>Whether a decode of tiles is running off the main thread.</summary>
    public bool IsDecoding => Volatile.Read(ref working) != 0;

    /// <summary>The layout page <paramref name="page"/> is cut by at this column, or null when one texture shows it.</summary>
    public StripTileLayout? LayoutOf(int page) => StripTileLayout.For(pages[page], ColumnPixels);

    /// <summary>The tiles of page <paramref name="page"/>, or null when it is not tiled.</summary>
    public IReadOnlyList<StripTile>? TilesOf(int page)
    {
        if (!tilesByPage.TryGetValue(page, out var tiles))
        {
            var layout = ColumnPixels > 0 ? LayoutOf(page) : null;
            tiles = layout is null ? null : layout.Bands
                .Select((band, i) => new StripTile(page, i, band, layout.Decoded.Width, string.Format(CultureInfo.InvariantCulture, "{0}#tile{1}", pages[page].Name, i)))
                .ToArray();
            tilesByPage[page] = tiles;
        }

        return tiles;
    }

    /// <summary>Cuts the tiles for a column this many pixels wide; a new width releases every tile and cuts them again.</summary>
    public void SetColumn(int pixels)
    {
        if (pixels == ColumnPixels)
        {
            return;
        }

        var shown = slots.ToList();
        foreach (var page in shown.Select(s => s.Key))
        {
            Detach(page);
        }

        ReleaseAll();
        tilesByPage.Clear();
        ColumnPixels = pixels;
        foreach (var (page, slot) in shown)
        {
            Attach(page, slot);
        }
    }

    /// <summary>Puts the tile pictures of a page in the slot drawing it, over its whole picture (nothing for a page that is not tiled).</summary>
    public void Attach(int page, SceneObject slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        Detach(page);
        slots[page] = slot;
        if (TilesOf(page) is not { } tiles)
        {
            return;
        }

        var height = (float)tiles[^1].Band.Bottom;
        var images = new List<SceneObject>(tiles.Count);
        foreach (var tile in tiles)
        {
            var o = new SceneObject(string.Format(CultureInfo.InvariantCulture, "StripTile{0}", tile.Index + 1), slot, rect: true);
            var rect = o.RectTransform!;
            rect.AnchorMin = new Vector2(0f, 1f - (tile.Band.Bottom / height));
            rect.AnchorMax = new Vector2(1f, 1f - (tile.Band.Top / height));
            rect.SizeDelta = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
            o.AddComponent<Image>(i =>
            {
                i.Sprite = tile.Sprite;
                i.Color = Color.White;
                i.RaycastTarget = false;
            });
            images.Add(o);
        }

        attached[page] = images;
    }

    /// <summary>Takes a page's tile pictures out of its slot (the slot goes to another page); its decoded tiles stay while near the view.</summary>
    public void Detach(int page)
    {
        slots.Remove(page);
        if (attached.Remove(page, out var images))
        {
            foreach (var o in images)
            {
                o.SetActive(false);
                EngineObject.Destroy(o);
            }
        }
    }

    /// <summary>Asks for the tiles near the view and releases those far from it; starts the next decode when none runs.</summary>
    public void Update(StripLayout layout, float offset, float viewHeight)
    {
        ArgumentNullException.ThrowIfNull(layout);
        GiveBackPixelsTheDeviceHasTaken();
        if (ColumnPixels <= 0 || layout.Count == 0 || !(viewHeight > 0))
        {
            return;
        }

        var viewEnd = offset + viewHeight;
        var keepFrom = offset - (KeepAbove * viewHeight);
        var keepTo = viewEnd + (KeepBelow * viewHeight);
        var aheadFrom = offset - (AheadAbove * viewHeight);
        var aheadTo = viewEnd + (AheadBelow * viewHeight);
        var (first, last) = layout.PagesBetween(Math.Max(0f, keepFrom), keepTo);
        var candidates = new List<(StripTile Tile, float Distance, bool Ahead)>();
        for (var page = first; page <= last; page++)
        {
            if (TilesOf(page) is not { } tiles)
            {
                continue;
            }

            var top = layout.Top(page);
            var scale = layout.Height(page) / tiles[^1].Band.Bottom;
            var whole = ReadsWhole(page);
            foreach (var tile in tiles)
            {
                var from = top + (tile.Band.Top * scale);
                var to = top + (tile.Band.Bottom * scale);

                // A page decoded whole keeps every tile it can while any part of it is near: each pass costs the whole decode.
                if (!whole && (to <= keepFrom || from >= keepTo))
                {
                    Release(tile);
                    continue;
                }

                // Below the view counts a little nearer than above: a strip is read downwards.
                var distance = from >= viewEnd ? (from - viewEnd) * 0.6f : to <= offset ? offset - to : 0f;
                candidates.Add((tile, distance, to > aheadFrom && from < aheadTo));
            }

            // A page decoded whole for any tile gives all its tiles in that pass, nearest first while the budget allows.
            if (ReadsWhole(page) && candidates.Exists(c => c.Tile.Page == page && c.Ahead))
            {
                for (var i = 0; i < candidates.Count; i++)
                {
                    if (candidates[i].Tile.Page == page)
                    {
                        candidates[i] = candidates[i] with { Ahead = true };
                    }
                }
            }
        }

        foreach (var page in pagesHolding.Where(p => p < first || p > last).ToList())
        {
            foreach (var tile in tilesByPage[page]!)
            {
                Release(tile);
            }
        }

        var bytes = 0L;
        foreach (var (tile, distance, ahead) in candidates.OrderBy(c => c.Distance))
        {
            var held = tile.IsResident || tile.IsWanted;
            if ((held || (ahead && !tile.Failed)) && (distance <= 0f || bytes + tile.Bytes <= MaxBytes))
            {
                bytes += tile.Bytes;
                if (!held)
                {
                    tile.IsWanted = true;
                    pagesHolding.Add(tile.Page);
                }
            }
            else
            {
                Release(tile);
            }
        }

        StartPasses(candidates.OrderBy(c => c.Distance).Select(c => c.Tile));
    }

    /// <summary>Releases every tile and stops the decode running (the strip closes or its column changes).</summary>
    public void Clear()
    {
        foreach (var page in slots.Keys.ToList())
        {
            Detach(page);
        }

        ReleaseAll();
        tilesByPage.Clear();
        ColumnPixels = 0;
    }

    /// <summary>Waits on the decoding itself until none runs (tests step frames after it to take up what it made).</summary>
    internal bool WaitUntilIdle() => runtime.Work.WaitUntil(() => !IsDecoding);

    private void ReleaseAll()
    {
        foreach (var page in pagesHolding.ToList())
        {
            foreach (var tile in tilesByPage[page]!)
            {
                Release(tile);
            }
        }

        foreach (var pass in passes.Values.ToList())
        {
            Cancel(pass);
        }

        passes.Clear();
        pagesHolding.Clear();
    }

    private void Release(StripTile tile)
    {
        if (tile.Job is { } running)
        {
            // The pass goes on for the tiles still wanted (what it makes of this one is dropped); with none left it stops.
            tile.Job = null;
            if (running.Tiles.All(t => t.Job != running))
            {
                Cancel(running);
            }
        }

        tile.IsWanted = false;
        if (tile.Sprite.Texture is { } texture)
        {
            tile.Show(null);
            runtime.Host.Graphics.Free(texture);
        }

        // Freed first: a texture half on its way up is read no more once it is released.
        tile.Pixels?.Dispose();
        tile.Pixels = null;
        if (tilesByPage.TryGetValue(tile.Page, out var tiles) && tiles!.All(t => !t.IsWanted && !t.IsResident))
        {
            pagesHolding.Remove(tile.Page);
        }
    }

    /// <summary>
    /// Queues a pass for each page with tiles waiting (nearest first) once its whole picture shows, and
    /// keeps every queued pass at its page's priority in the page window.
    /// </summary>
    private void StartPasses(IEnumerable<StripTile> nearestFirst)
    {
        var loader = PageImageLoader.Of(runtime);
        foreach (var pass in passes.Values)
        {
            if (pass.Work is { Started: false } queued && queued.Priority != PriorityOf(pass.Page))
            {
                loader.SetPriority(queued, PriorityOf(pass.Page));
            }
        }

        foreach (var next in nearestFirst)
        {
            if (!next.IsWanted || next.Job is not null || next.IsResident || next.Failed || passes.ContainsKey(next.Page) || !WholePictureSettled(next.Page))
            {
                continue;
            }

            Start(next.Page, loader);
        }
    }

    /// <summary>The loader's priority for a page's tiles: that of its whole picture in the page window, behind every held page when it holds none.</summary>
    private int PriorityOf(int page) => pages[page].IsRequested ? pages[page].Priority : PageWindow.MaxPages;

    /// <summary>Whether the page is decoded whole for its tiles: every format but JPEG, and a JPEG found turned.</summary>
    private bool ReadsWhole(int page) => pages[page].Format != ImageFormat.Jpeg || decodedWhole.Contains(page);

    private void Start(int index, PageImageLoader loader)
    {
        var page = pages[index];
        if (LayoutOf(index) is not { } layout)
        {
            return;
        }

        var tiles = tilesByPage[index]!.Where(t => t.IsWanted && t.Job is null && !t.IsResident && !t.Failed).OrderBy(t => t.Band.Top).ToArray();
        var pass = new TileJob(index, tiles);
        foreach (var tile in tiles)
        {
            tile.Job = pass;
        }

        passes[index] = pass;
        var shown = layout.Shown;
        var bands = tiles.Select(t => t.Band).ToArray();
        Interlocked.Increment(ref working);
        pass.Work = loader.RunBeside(string.Format(CultureInfo.InvariantCulture, "{0}#tiles", page.Name), PriorityOf(index), work =>
        {
            try
            {
                if (pass.Cancelled)
                {
                    return;
                }

                var bytes = page.Package.ReadEntry(page.Entry);
                var whole = ImageBands.Decode(bytes, page.Entry, page.Package.Name, shown, bands, (i, image) => runtime.Work.Post(() => Arrived(pass, i, image)), () => pass.Cancelled);
                if (whole)
                {
                    runtime.Work.Post(() =>
                    {
                        decodedWhole.Add(index);
                        WholeDecodes++;
                    });
                }
            }
            catch (ContentRejectedException e)
            {
                Log.Error(e.Message);
                pass.Failed = true;
            }
            catch (ObjectDisposedException)
            {
                // The chapter was closed meanwhile: nobody waits for these tiles.
                pass.Cancelled = true;
            }
            catch (Exception e)
            {
                Log.Error($"Tiles of page '{page.Entry}' of package '{page.Package.Name}' could not be decoded: {e.Message}");
                pass.Failed = true;
            }
            finally
            {
                runtime.Work.Post(() => Ended(pass));
                Interlocked.Decrement(ref working);
            }
        });
    }

    /// <summary>Stops a pass: one still queued never runs (and counts as decoding no more).</summary>
    private void Cancel(TileJob pass)
    {
        pass.Cancelled = true;
        if (passes.TryGetValue(pass.Page, out var current) && current == pass)
        {
            passes.Remove(pass.Page);
        }

        if (pass.Work is { } work && PageImageLoader.Of(runtime).Cancel(work))
        {
            Interlocked.Decrement(ref working);
        }
    }

    /// <summary>The page's whole picture is on the device (or will not come), so tiles may take the cores.</summary>
    private bool WholePictureSettled(int page) => pages[page] is var sprite && (sprite.IsReady || sprite.State == PageImageState.Failed || !sprite.IsRequested);

    private void Arrived(TileJob pass, int index, DecodedImage image)
    {
        var tile = pass.Tiles[index];
        if (pass.Cancelled || tile.Job != pass || !tile.IsWanted)
        {
            image.Dispose();
            return;
        }

        tile.Job = null;
        tile.IsWanted = false;
        tile.Pixels = image;
        var texture = new Texture2D(image.Width, image.Height, image.Pixels, tile.Sprite.Name);
        tile.Show(texture);
        TextureUploadQueue.Of(runtime).Enqueue(texture);
    }

    private void Ended(TileJob pass)
    {
        if (passes.TryGetValue(pass.Page, out var current) && current == pass)
        {
            passes.Remove(pass.Page);
        }

        foreach (var tile in pass.Tiles.Where(t => t.Job == pass))
        {
            tile.Job = null;
            tile.Failed |= pass.Failed;
        }
    }

    /// <summary>Pooled pixels go back once the device has copied them (it drops the texture's pixels then).</summary>
    private void GiveBackPixelsTheDeviceHasTaken()
    {
        foreach (var page in pagesHolding)
        {
            foreach (var tile in tilesByPage[page]!)
            {
                if (tile.Pixels is not null && tile.Sprite.Texture is { Pixels: null })
                {
                    tile.Pixels.Dispose();
                    tile.Pixels = null;
                }
            }
        }
    }

    /// <summary>One pass over a page's missing tiles, top to bottom.</summary>
    internal sealed class TileJob(int page, StripTile[] tiles)
    {
        public int Page { get; } = page;

        public StripTile[] Tiles { get; } = tiles;

        public volatile bool Cancelled;

        public volatile bool Failed;

        /// <summary>Its place in the page loader's queue.</summary>
        public PageImageLoader.BesideWork? Work { get; set; }
    }
}
