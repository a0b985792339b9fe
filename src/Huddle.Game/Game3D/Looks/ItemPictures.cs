using System.IO.Compression;
using Huddle.Engine;

namespace Huddle.Game.Game3D.Looks;

/// <summary>
/// The shipped item pictures (content/items/KIND_ID.png, made by the picture tool): each read once into a small
/// sprite, the tool's key colour left transparent. A missing or unreadable picture gives none, so the wardrobe
/// shows its plain category icon.
/// </summary>
public static class ItemPictures
{
    public const int Size = 64;
    /// <summary>The tool's backdrop colour, which the pictures leave out.</summary>
    public static readonly Color Key = Color.FromHex("#FF00FF");

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "items");

    public static string FileName(string kind, string id) => kind + "_" + id + ".png";

    /// <summary>Gives every item of the list without a picture of its own the shipped one, when there is one.</summary>
    public static void Attach<T>(string kind, T?[]? items, string? folder = null) where T : InventoryItemInfo
    {
        foreach (var item in items ?? [])
            if (item != null && item.sprite == null) item.sprite = Load(Path.Combine(folder ?? Folder, FileName(kind, item.id)));
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> early = new();

    /// <summary>
    /// Reads every picture of the folder ahead, on any thread (the app's warm-up does it), so the first load of the
    /// wardrobe or of a 3D game does not decode them all in one frame. One that cannot be read is left for Load to report.
    /// </summary>
    public static void ReadAhead(string? folder = null)
    {
        folder ??= Folder;
        if (!Directory.Exists(folder)) return;
        foreach (var path in Directory.EnumerateFiles(folder, "*.png"))
        {
            try
            {
                var (w, h, rgba) = Decode(File.ReadAllBytes(path));
                early.TryAdd(path, FromPixels(Path.GetFileNameWithoutExtension(path), w, h, rgba));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or IndexOutOfRangeException or UnauthorizedAccessException) { }
        }
    }

    public static Sprite? Load(string path)
    {
        if (early.TryGetValue(path, out var read) && File.Exists(path)) return read;
        if (!File.Exists(path)) return null;
        try
        {
            var (w, h, rgba) = Decode(File.ReadAllBytes(path));
            return FromPixels(Path.GetFileNameWithoutExtension(path), w, h, rgba);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or IndexOutOfRangeException)
        {
            Log.Warning("Item picture {0} cannot be read: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>A sprite of Size × Size sampled from the pixels, drawn as runs of one colour per row.</summary>
    static Sprite FromPixels(string name, int w, int h, byte[] rgba)
    {
        var cells = new Color?[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int sx = x * w / Size, sy = (Size - 1 - y) * h / Size;
                int i = (sy * w + sx) * 4;
                var c = new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
                // The backdrop and its shaded parts (the blob shadow) are magenta of any brightness.
                bool key = rgba[i + 1] < 70 && rgba[i] > 90 && Math.Abs(rgba[i] - rgba[i + 2]) < 40;
                cells[y * Size + x] = key || rgba[i + 3] == 0 ? null : c;
            }
        return new Sprite("items/" + name, Size, Size, p =>
        {
            for (int y = 0; y < Size; y++)
            {
                int x = 0;
                while (x < Size)
                {
                    var c = cells[y * Size + x];
                    int run = 1;
                    while (x + run < Size && cells[y * Size + x + run] == c) run++;
                    if (c != null) p.FillRect(new Rect(x, y, run, 1), c.Value);
                    x += run;
                }
            }
        });
    }

    /// <summary>8-bit RGB or RGBA PNG, not interlaced, into RGBA rows from the top.</summary>
    public static (int w, int h, byte[] rgba) Decode(byte[] data)
    {
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException("not a PNG");
        int pos = 8, w = 0, h = 0, colorType = -1;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = data[pos] << 24 | data[pos + 1] << 16 | data[pos + 2] << 8 | data[pos + 3];
            if (len < 0 || pos + 12 + len > data.Length) throw new InvalidDataException("a chunk runs past the end");
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (type == "IHDR")
            {
                w = data[pos + 8] << 24 | data[pos + 9] << 16 | data[pos + 10] << 8 | data[pos + 11];
                h = data[pos + 12] << 24 | data[pos + 13] << 16 | data[pos + 14] << 8 | data[pos + 15];
                if (data[pos + 16] != 8 || data[pos + 20] != 0) throw new InvalidDataException("only 8-bit pictures without interlace");
                colorType = data[pos + 17];
            }
            else if (type == "IDAT") idat.Write(data, pos + 8, len);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : colorType == 2 ? 3 : throw new InvalidDataException("colour type " + colorType);
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) throw new InvalidDataException("size " + w + "x" + h);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = w * bpp;
        if (src.Length < h * (stride + 1)) throw new InvalidDataException("the pixels are cut short");
        var img = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            int f = src[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int a = x >= bpp ? img[y * stride + x - bpp] : 0;
                int b = y > 0 ? img[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? img[(y - 1) * stride + x - bpp] : 0;
                int v = src[y * (stride + 1) + 1 + x];
                img[y * stride + x] = (byte)(f switch { 1 => v + a, 2 => v + b, 3 => v + (a + b) / 2, 4 => v + Paeth(a, b, c), _ => v });
            }
        }
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = img[i * bpp];
            rgba[i * 4 + 1] = img[i * bpp + 1];
            rgba[i * 4 + 2] = img[i * bpp + 2];
            rgba[i * 4 + 3] = bpp == 4 ? img[i * bpp + 3] : (byte)255;
        }
        return (w, h, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
