/*
 * Draws a picture and encodes it as a PNG in memory, without an imaging library. Png hashes the id
 * to get the colour, fills the raw rows, compresses them and writes the parts through Chunk, which
 * adds length and checksum. The same id and size give the same pixels, so no picture has to be
 * stored.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Dicemoor.Server.Social;

/// <summary>Profile pictures of stand-in accounts: a coloured disc on a light square, colour taken from the user id.</summary>
public static class PictureGenerator
{
    public const int MinSize = 16;
    public const int MaxSize = 512;

    public static byte[] Png(string userId, int size)
    {
        size = Math.Clamp(size, MinSize, MaxSize);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        // Halving and adding 64 keeps each channel within 64 to 191, darker than the background: a
        // hash byte of 200 gives 164.
        var (r, g, b) = (hash[0] / 2 + 64, hash[1] / 2 + 64, hash[2] / 2 + 64);
        // Each row has one filter byte and three bytes per pixel: size 16 needs 16 * 49 = 784
        // bytes.
        var raw = new byte[size * (size * 3 + 1)];
        var centre = (size - 1) / 2.0;
        var radius = size * 0.42;
        for (var y = 0; y < size; y++)
        {
            var row = y * (size * 3 + 1);
            raw[row] = 0; // no filter
            for (var x = 0; x < size; x++)
            {
                var inside = (x - centre) * (x - centre) + (y - centre) * (y - centre) <= radius * radius;
                var p = row + 1 + x * 3;
                raw[p] = (byte)(inside ? r : 236);
                raw[p + 1] = (byte)(inside ? g : 236);
                raw[p + 2] = (byte)(inside ? b : 240);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)size);
        WriteBigEndian(header, 4, (uint)size);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(png, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // Disposing the zlib stream writes its last block and checksum, so it must end before
            // the compressed bytes are read.
            using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
            Chunk(png, "IDAT", compressed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        WriteBigEndian(length, 0, (uint)data.Length);
        s.Write(length);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new byte[4];
        // In PNG the checksum covers the type and the data but not the length.
        WriteBigEndian(crc, 0, Crc32(typeBytes, data));
        s.Write(crc);
    }

    private static void WriteBigEndian(byte[] buffer, int offset, uint value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }

    /// <summary>
    /// The CRC-32 remainder of each byte value, so that Crc32 advances a whole byte per step
    /// instead of a bit.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] a, byte[] b)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in a) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
