/*
 * Encodes generated pixels and checks the result in two ways: a full round trip through Raylib's
 * decoder, and a walk over the raw chunks with an independently computed CRC. Buffers that do not
 * fit the given size must be refused.
 */
using System.Buffers.Binary;
using RL = Raylib_cs.Raylib;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Tests;

/// <summary>
/// The engine's PNG encoder, read back by another decoder: the window library's image loader (a CPU function, safe
/// without a window), which is why these tests live with the desktop program.
/// </summary>
public class PngEncoderTests
{
    static byte[] Pattern(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            // Math.Max avoids a division by zero for a one-pixel side. With w = 7, x = 3 gives 765
            // / 6 = 127.
            rgba[i] = (byte)(x * 255 / Math.Max(1, w - 1));
            rgba[i + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
            rgba[i + 2] = (byte)((x ^ y) * 37);
            // Every third column is fully transparent yet keeps its colour, so an encoder that
            // drops colour under zero alpha would fail.
            rgba[i + 3] = (byte)(x % 3 == 0 ? 0 : 128 + y % 128);
        }
        return rgba;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(256, 256)]
    public void Every_pixel_comes_back_from_another_decoder(int w, int h)
    {
        var rgba = Pattern(w, h);
        var png = PngEncoder.Encode(rgba, w, h);
        var image = RL.LoadImageFromMemory(".png", png);
        // The decoded image is native memory, so it is released even when an assertion throws.
        try
        {
            Assert.Equal(w, image.Width);
            Assert.Equal(h, image.Height);
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = RL.GetImageColor(image, x, y);
                int i = (y * w + x) * 4;
                Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]), (c.R, c.G, c.B, c.A));
            }
        }
        finally { RL.UnloadImage(image); }
    }

    [Fact]
    public void Each_chunk_carries_the_crc_of_its_type_and_body()
    {
        var png = PngEncoder.Encode(Pattern(16, 9), 16, 9);
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var types = new List<string>();
        int at = 8;
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, hence the step of
        // 12 + length. IHDR has a 13-byte body, so the walk goes from 8 to 33.
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var typeAndBody = png.AsSpan(at + 4, 4 + length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers the type and body but not the length field.
            Assert.Equal(BitwiseCrc(typeAndBody), stored);
            types.Add(System.Text.Encoding.ASCII.GetString(typeAndBody[..4]));
            at += 12 + length;
        }
        Assert.Equal(png.Length, at);
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);
    }

    [Fact]
    public void A_pixel_buffer_of_the_wrong_size_is_refused()
    {
        // 2 x 2 pixels need 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[15], 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(Array.Empty<byte>(), 0, 0));
    }

    // the format's CRC-32 one bit at a time (the encoder uses a table)
    static uint BitwiseCrc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            crc ^= b;
            // Negating the low bit gives a mask of all ones or zero, so the polynomial is applied
            // only when the bit shifted out was 1.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
