/*
 * Tests PNG coding, the pool of temporary render textures, and sprite creation. Textures keep row
 * zero at the bottom while PNG stores the top row first, so several checks pin down which row
 * lands where. BuildPng and Crc assemble a file by hand, which lets the decoder be tested on
 * filters without relying on the encoder.
 */
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Png_encode_and_decode_keep_known_pixels_with_row_zero_at_the_bottom()
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, new Color(1, 0, 0));
        tex.SetPixel(2, 0, new Color(0, 1, 0, 0.5f));
        tex.SetPixel(1, 1, new Color(0, 0, 1));
        var png = tex.EncodeToPNG();
        Assert.Equal([137, 80, 78, 71], png[..4]);
        // Starts at another size on purpose: LoadImage has to take width and height from the file.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(tex.GetPixels32(), back.GetPixels32());
        // Alpha 0.5 is 127.5 out of 255 and is stored as 128.
        Assert.Equal(new Color32(0, 255, 0, 128), back.GetPixel32(2, 0));
        // In the file the top row comes first: pixel (1, 1) is in the first scanline.
        var decoded = Png.Decode(png, out _, out _);
        // Pixels are indexed y * width + x, so (1, 1) in a 3-wide image is element 4.
        Assert.Equal(new Color32(0, 0, 255, 255), decoded[1 * 3 + 1]);
    }

    [Fact]
    public void Png_decoder_reads_filtered_rgb_rows()
    {
        // 2x2 RGB, rows with Sub and Up filters, built by hand.
        byte[] raw = [1, 10, 20, 30, 5, 5, 5, 2, 1, 1, 1, 2, 2, 2];
        // A row begins with its filter byte: 1 (Sub) adds the pixel to the left, 2 (Up) adds the
        // pixel above. Colour type 2 is RGB without alpha, so the decoder has to supply 255.
        var png = BuildPng(2, 2, 2, raw);
        var px = Png.Decode(png, out var w, out var h);
        Assert.Equal((2, 2), (w, h));
        // top row (file row 0) is stored last
        Assert.Equal(new Color32(10, 20, 30, 255), px[2]);
        // Sub: 10 + 5, 20 + 5, 30 + 5 from the pixel to its left.
        Assert.Equal(new Color32(15, 25, 35, 255), px[3]);
        // Up: the decoded top-row values 10, 20, 30 plus 1. The next pixel adds 2 to 15, 25, 35,
        // so it rests on the Sub row having been undone first.
        Assert.Equal(new Color32(11, 21, 31, 255), px[0]);
        Assert.Equal(new Color32(17, 27, 37, 255), px[1]);
    }

    [Theory]
    [InlineData("signature")]
    [InlineData("crc")]
    [InlineData("truncated")]
    public void Damaged_png_is_refused_with_a_clear_error(string damage)
    {
        var png = new Texture2D(4, 4).EncodeToPNG();
        switch (damage)
        {
            case "signature": png[1] = 0; break;
            // Byte 20 lies in the IHDR height, after 8 signature, 4 length, 4 type and 4 width
            // bytes, so the chunk no longer matches its checksum.
            case "crc": png[20] ^= 0xFF; break;
            // Thirty bytes take away the 12-byte IEND chunk and the end of what stands before it.
            case "truncated": png = png[..(png.Length - 30)]; break;
        }
        var e = Assert.Throws<InvalidDataException>(() => Png.Decode(png, out _, out _));
        Assert.False(string.IsNullOrEmpty(e.Message));
        using var t = new TestHost();
        var tex = new Texture2D(1, 1);
        // Decode throws, but LoadImage turns the same damage into false plus one reported error
        // and leaves the texture at its old size.
        Assert.False(tex.LoadImage(png));
        Assert.Equal((1, 1), (tex.Width, tex.Height));
        Assert.Single(t.Errors);
    }

    [Fact]
    public void Temporary_render_textures_are_reused_by_description()
    {
        var a = RenderTexture.GetTemporary(128, 64);
        var b = RenderTexture.GetTemporary(128, 64);
        Assert.NotSame(a, b);
        RenderTexture.ReleaseTemporary(a);
        // A released texture comes back for the same size, so a is in use again from here on.
        Assert.Same(a, RenderTexture.GetTemporary(128, 64));
        RenderTexture.ReleaseTemporary(b);
        // b is free during the next two requests, yet a different depth or swapped sides must not
        // be given it. The matching request at the end then gets it.
        var other = RenderTexture.GetTemporary(128, 64, depth: 0);
        Assert.NotSame(b, other);
        var different = RenderTexture.GetTemporary(64, 128);
        Assert.NotSame(b, different);
        Assert.Same(b, RenderTexture.GetTemporary(128, 64));
        foreach (var rt in new[] { a, b, other, different }) RenderTexture.ReleaseTemporary(rt);
    }

    [Fact]
    public void Sprite_keeps_rect_pivot_and_border_and_refuses_a_rect_outside_its_texture()
    {
        var tex = new Texture2D(64, 32) { Name = "atlas" };
        var s = Sprite.Create(tex, new Rect(16, 0, 32, 32), new Vector2(0.5f, 0f), 100, new Vector4(4, 4, 4, 4));
        // UVs are the rect divided by the texture size: 16 / 64, 0 / 32, 32 / 64 and 32 / 32.
        Assert.Equal(new Rect(0.25f, 0, 0.5f, 1), s.UvRect);
        Assert.Equal(new Vector4(4, 4, 4, 4), s.Border);
        // 40 + 32 = 72 runs past the width of 64.
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(40, 0, 32, 32), Vector2.Zero));
    }

    static byte[] BuildPng(int w, int h, int colorType, byte[] raw)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Writes a chunk as big-endian body length, type, body and checksum. The length counts the
        // body alone, while the checksum covers type and body.
        void Chunk(string type, byte[] body)
        {
            var len = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
            ms.Write(len);
            var tb = System.Text.Encoding.ASCII.GetBytes(type);
            ms.Write(tb);
            ms.Write(body);
            var crc = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc([.. tb, .. body]));
            ms.Write(crc);
        }
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel; the last three bytes stay zero, meaning standard compression,
        // standard filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = (byte)colorType;
        Chunk("IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be closed before z is read, or the end of the zlib data would be
            // missing; the final argument keeps z open through that.
            using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal, true)) zs.Write(raw);
            Chunk("IDAT", z.ToArray());
        }
        Chunk("IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, bit by bit with the lowest bit first: it starts from all
    /// ones and inverts the result.
    /// </summary>
    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
