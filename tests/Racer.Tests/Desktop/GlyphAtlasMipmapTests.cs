using Racer.Desktop.Ui;

namespace Racer.Tests.Desktop;

/// <summary>The atlas's first page gets its mipmaps from our own code, not the driver's: each level must be the one below it halved.</summary>
public sealed unsafe class GlyphAtlasMipmapTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(64)]
    public void Every_level_is_the_mean_of_the_four_pixels_under_it_and_stays_white(int size)
    {
        int levels = System.Numerics.BitOperations.Log2((uint)size) + 1;
        int total = 0;
        for (int l = 0; l < levels; l++) total += (size >> l) * (size >> l);
        var pixels = new ushort[total];
        // Coverage that differs in every pixel and both directions, so a wrong row or column shows.
        var expected = new List<byte[]> { new byte[size * size] };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                byte a = (byte)((x * 37 + y * 101 + x * y) % 256);
                expected[0][y * size + x] = a;
                pixels[y * size + x] = (ushort)(255 | a << 8);
            }
        for (int l = 1; l < levels; l++)
        {
            int from = size >> (l - 1), to = size >> l;
            var below = expected[l - 1];
            var level = new byte[to * to];
            for (int y = 0; y < to; y++)
                for (int x = 0; x < to; x++)
                {
                    int sum = below[2 * y * from + 2 * x] + below[2 * y * from + 2 * x + 1] + below[(2 * y + 1) * from + 2 * x] + below[(2 * y + 1) * from + 2 * x + 1];
                    level[y * to + x] = (byte)((sum + 2) / 4);
                }
            expected.Add(level);
        }

        fixed (ushort* p = pixels) GlyphAtlas.HalveDown(p, size, levels);

        int at = 0;
        for (int l = 0; l < levels; l++)
        {
            var want = expected[l];
            for (int i = 0; i < want.Length; i++, at++)
            {
                Assert.Equal(255, pixels[at] & 0xFF);
                Assert.True(want[i] == pixels[at] >> 8, $"level {l}, pixel {i}: coverage {pixels[at] >> 8}, wanted {want[i]}");
            }
        }
    }
}
