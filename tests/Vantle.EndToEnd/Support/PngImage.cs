/*
 * Decodes a PNG file into a flat array of colour bytes that tests can sample by pixel. Read checks
 * the signature, walks the chunks and inflates the joined IDAT data, then Unfilter undoes the
 * prediction of each row, with Paeth for filter type 4. The constructor is private and gets the
 * finished bytes, so an instance exists only after a whole decode.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vantle.EndToEnd.Support;

/// <summary>Just enough of PNG to look at the game's screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly byte[] _pixels;
    private readonly int _channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static bool HasSignature(byte[] file) => file.AsSpan().StartsWith(Signature);

    /// <summary>Two colours that differ by less than a little smoothing or blending would make.</summary>
    public static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 40;

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows follow each other without padding: with Width 540 and 3 channels, [270, 1]
            // starts at (540 + 270) * 3 = 2430. An alpha byte is left out of the result.
            var i = ((y * Width) + x) * _channels;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        var file = File.ReadAllBytes(path);
        if (!HasSignature(file))
        {
            throw new InvalidDataException(path + " is not a PNG");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (var p = Signature.Length; p + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(p));
            var type = System.Text.Encoding.ASCII.GetString(file, p + 4, 4);
            var data = file.AsSpan(p + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0)
                {
                    throw new InvalidDataException("only 8-bit, non-interlaced PNG is read here");
                }

                channels = data[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException("only RGB and RGBA PNG are read here"),
                };
            }
            else if (type == "IDAT")
            {
                compressed.Write(data);
            }

            // A chunk is 4 bytes of length, 4 of type, the data and a 4-byte checksum, which is
            // stepped over.
            p += 12 + length;
        }

        // Writing left the position at the end, where the inflater would find nothing to read.
        compressed.Position = 0;
        using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        return new PngImage(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        var stride = width * bpp;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // A filtered row is one byte longer than stride, its filter type first. At width 2 and
            // 3 channels, row 1 has its filter in raw[7], its data from raw[8] and its output from
            // pixels[6].
            var filter = raw[y * (stride + 1)];
            var src = (y * (stride + 1)) + 1;
            var row = y * stride;
            for (var x = 0; x < stride; x++)
            {
                // The neighbours come from bytes already rebuilt, so rows must go top down and
                // bytes left to right; those outside the image count as 0.
                int a = x >= bpp ? pixels[row + x - bpp] : 0;
                int b = y > 0 ? pixels[row - stride + x] : 0;
                int c = x >= bpp && y > 0 ? pixels[row - stride + x - bpp] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter " + filter),
                };
                pixels[row + x] = (byte)(raw[src + x] + predictor);
            }
        }

        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is returned.
        // Ties prefer a, then b.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
