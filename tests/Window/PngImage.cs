/*
 * Decodes a PNG into one RGBA byte array and answers questions about its pixels, so that tests can
 * judge a screenshot or an icon. Load walks the file's chunks, joins the compressed data, inflates
 * it and undoes the row filters from top to bottom. RGB and RGBA files end up in the same
 * four-byte layout, which the indexer, Count and DistinctColours then read without knowing the
 * source format.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tests.Window;

/// <summary>A decoded PNG (8-bit RGB or RGBA, not interlaced: what the window's screenshot writes).</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>The pixels, four bytes each (red, green, blue, alpha), row by row from the top.</summary>
    public ReadOnlySpan<byte> Rgba => rgba;

    public static PngImage Load(string path) => Load(File.ReadAllBytes(path), path);

    /// <summary>Decodes the bytes of a PNG file; <paramref name="name"/> says where they came from in an error.</summary>
    public static PngImage Load(byte[] data, string name)
    {
        if (data.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(data) != 0x89504E470D0A1A0AUL)
            throw new InvalidDataException($"{name} is not a PNG file");
        int width = 0, height = 0, channels = 0;
        // The IDAT chunks are consecutive slices of one zlib stream, so they are joined here
        // before anything is inflated.
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // In the header, byte 8 is the bit depth, byte 9 the colour type and byte 12 the
                // interlace method.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNG files are read");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]} is not read") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, which is
            // passed over unread.
            at += 12 + length;
        }
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by its filter byte: an RGB image 2 pixels wide has a stride of 6
        // and takes 7 bytes a row.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        // Stays all zero for the first row, which has no row above it, as the filters expect.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel one pixel to the left (a), above (b) and
                // above left (c), zero outside the image. They must be already unfiltered values,
                // hence the left-to-right order and the swap of rows after each pass.
                int a = i >= channels ? line[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                // The sum wraps to eight bits: a stored 250 with a prediction of 10 gives 4.
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (previous, line) = (line, previous);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 100, b = 120 and
    /// c = 100 the estimate is 120, so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many pixels of the box of half-size <paramref name="half"/> around a point pass the test.</summary>
    public int Count(float cx, float cy, int half, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        // The box is clipped to the image, so near an edge fewer pixels are tested. The centre is
        // truncated: cx = 5.7 with half = 1 covers columns 4 to 6.
        int x0 = Math.Max(0, (int)cx - half), x1 = Math.Min(Width - 1, (int)cx + half);
        int y0 = Math.Max(0, (int)cy - half), y1 = Math.Min(Height - 1, (int)cy + half);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (test(this[x, y])) n++;
        return n;
    }

    /// <summary>
    /// Packs red, green and blue into one int for the set; alpha is left out, so pixels differing
    /// only in opacity count as one colour.
    /// </summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return seen.Count;
    }
}
