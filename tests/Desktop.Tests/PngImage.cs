/*
 * Decodes a PNG file into plain rows of bytes, or wraps pixels that are already in memory, so that
 * tests can compare colours by position. Load walks the file's chunks, joins the compressed data,
 * inflates it and undoes each row's filter from top to bottom. Both ways in end at the private
 * constructor, and the indexer reads the result.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Knockabout.Desktop.Tests;

/// <summary>Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Rows from the top down with no padding between them, _channels bytes per pixel.
    /// </summary>
    private readonly byte[] _pixels;
    /// <summary>
    /// 3 for RGB or 4 for RGBA; the indexer steps over the alpha byte and does not return it.
    /// </summary>
    private readonly int _channels;

    /// <summary>
    /// Keeps the array it is given without copying, so the caller must not change it afterwards.
    /// </summary>
    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// The caller keeps x within 0 to Width - 1, since only the array's own bounds are checked: x
    /// equal to Width would land on the next row's first pixel.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * _channels;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    /// <summary>A picture from rows of 8-bit red, green, blue (a window's pixels read back).</summary>
    public static PngImage FromRgb(int width, int height, byte[] rgb) => new(width, height, 3, rgb);

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
        // A PNG may split its one zlib stream over several IDAT chunks, so they are joined before
        // inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // In IHDR, byte 8 is the bit depth, byte 9 the colour type and byte 12 the
                // interlace method.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]} is not read") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take four bytes each around the body, so a 100-byte chunk
            // moves on by 112. The checksum is not verified.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by its filter byte: 10 RGB pixels take 31 bytes here and 30 in the
        // output.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            // The row above must already be decoded, hence the top-down order; above the first row
            // PNG assumes zeros.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int x = 0; x < stride; x++)
            {
                // The same channel's byte in the pixel to the left, above, and above left, with 0
                // beyond the left edge.
                int a = x >= channels ? outLine[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                int v = filter switch
                {
                    0 => line[x],
                    1 => line[x] + a,
                    2 => line[x] + b,
                    3 => line[x] + (a + b) / 2,
                    4 => line[x] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // Filters add modulo 256, so the cast must wrap: 250 + 10 gives 4.
                outLine[x] = (byte)v;
            }
        }
        return new PngImage(width, height, channels, pixels);
    }

    /// <summary>
    /// Picks whichever neighbour is nearest to a + b - c, with ties going to a, then b. For 10, 20
    /// and 12 the estimate is 18, the distances are 8, 2 and 6, and 20 is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
