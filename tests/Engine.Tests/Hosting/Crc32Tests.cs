using System;
using System.Text;
using Xunit;

namespace Whirlblade.Engine.Tests.Hosting;

/// <summary>The checksum of recording blocks: the standard CRC-32, so files written by every earlier build still check.</summary>
public sealed class Crc32Tests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Published_check_values(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Every_byte_value_matches_the_bit_by_bit_division()
    {
        // One byte reaches exactly one entry of the table, so this checks all 256 of them.
        for (var b = 0; b < 256; b++)
        {
            byte[] data = [(byte)b];
            Assert.True(BitByBit(data) == Crc32.Compute(data), $"byte {b:X2}");
        }
    }

    [Fact]
    public void A_checksum_goes_on_from_the_one_before()
    {
        var data = Encoding.ASCII.GetBytes("kind byte, then the payload of the block");

        Assert.Equal(Crc32.Compute(data), Crc32.Compute(data.AsSpan(11), Crc32.Compute(data.AsSpan(0, 11))));
    }

    private static uint BitByBit(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
