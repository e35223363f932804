/*
 * Packs many small canvases into one image and reports where each one ended up. SpriteAtlasBuilder
 * collects sprites through Add, and Build then tries to place them with a ShelfPacker, starting
 * again with a taller image whenever they do not fit. Pixels are copied only once a full layout is
 * known.
 */
namespace Depthbreaker.Desktop.Art;

/// <summary>A sprite's place in an atlas, with optional nine-slice borders (pixels: left, top, right, bottom).</summary>
public readonly record struct SpriteRect(int X, int Y, int W, int H, int BorderL = 0, int BorderT = 0, int BorderR = 0, int BorderB = 0)
{
    public bool Sliced => BorderL + BorderT + BorderR + BorderB > 0;
}

/// <summary>Shelf packer: places rectangles left to right in rows, opening a new row when one is full.</summary>
public sealed class ShelfPacker
{
    /// <summary>
    /// The next free corner, and the height of the tallest sprite in the current row.
    /// </summary>
    private int _x, _y, _rowH;

    public ShelfPacker(int width, int height, int padding = 1)
    {
        Width = width; Height = height; Padding = padding;
        _x = padding; _y = padding;
    }

    public int Width { get; }
    public int Height { get; }
    public int Padding { get; }
    public int UsedHeight => _y + _rowH + Padding;

    /// <summary>
    /// Returns false when the sprite does not fit. A failed call may already have opened a new row,
    /// so Build discards the packer afterwards. With width 2048 and padding 2, a row holds 20
    /// sprites of 96 pixels.
    /// </summary>
    public bool TryPack(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Padding > Width || h + 2 * Padding > Height) return false;
        if (_x + w + Padding > Width) { _x = Padding; _y += _rowH + Padding; _rowH = 0; }
        if (_y + h + Padding > Height) return false;
        x = _x; y = _y;
        _x += w + Padding;
        _rowH = Math.Max(_rowH, h);
        return true;
    }
}

/// <summary>Collects generated sprites by key and packs them into one image.</summary>
public sealed class SpriteAtlasBuilder
{
    private readonly List<(string key, PixelCanvas img, int l, int t, int r, int b)> _items = new();

    public void Add(string key, PixelCanvas img, int border = 0) => _items.Add((key, img, border, border, border, border));

    public int Count => _items.Count;

    public (PixelCanvas image, Dictionary<string, SpriteRect> rects) Build(int width = 2048)
    {
        // Tallest first keeps shelves tight.
        var order = _items.OrderByDescending(i => i.img.Height).ThenBy(i => i.key, StringComparer.Ordinal).ToList();
        int height = 256;
        while (true)
        {
            var packer = new ShelfPacker(width, height, 2);
            var rects = new Dictionary<string, SpriteRect>(StringComparer.Ordinal);
            bool ok = true;
            foreach (var it in order)
            {
                if (!packer.TryPack(it.img.Width, it.img.Height, out int x, out int y)) { ok = false; break; }
                // Keys should be unique, since a repeated key replaces the earlier rectangle.
                rects[it.key] = new SpriteRect(x, y, it.img.Width, it.img.Height, it.l, it.t, it.r, it.b);
            }
            // Heights run 256, 512 and so on up to 8192. A sprite too wide for the atlas fails at
            // each height and so ends in this exception.
            if (!ok) { height *= 2; if (height > 8192) throw new InvalidOperationException("Sprite atlas too large."); continue; }
            var image = new PixelCanvas(width, height);
            foreach (var it in order)
            {
                var r = rects[it.key];
                image.CopyFrom(it.img, r.X, r.Y);
            }
            return (image, rects);
        }
    }
}
