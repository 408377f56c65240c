/*
 * Saves pictures as PNG files, loads them back, and checks which files Picture.Load refuses. The
 * round trip sets single pixels in a 3 × 2 picture, so a flipped or mirrored result would show.
 * The refusals must come as InvalidDataException with the file's path in the message. Each test
 * uses its own GUID-named file in the temp folder.
 */
using QuarryGuard.Host;

namespace Host.Tests;

public class PictureTests
{
    [Fact]
    public void PngRoundTripKeepsPixelsAndAlphaWithRowZeroAtTheBottom()
    {
        var pic = new Picture(3, 2);
        pic.SetPixel(0, 0, new Color(1, 0, 0, 1));      // bottom-left
        pic.SetPixel(2, 1, new Color(0, 0, 1, 1));      // top-right
        pic.SetPixel(1, 1, new Color(0, 1, 0, 0));      // transparent
        var path = Path.Combine(Path.GetTempPath(), $"qg-pic-{Guid.NewGuid():N}.png");
        pic.SavePng(path);
        var back = Picture.Load(path);
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(new Color(1, 0, 0, 1), back.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 1, 1), back.GetPixel(2, 1));
        Assert.Equal(0f, back.GetAlpha(1, 1));
        File.Delete(path);
    }

    /// <summary>A few bytes claiming a huge picture are refused from the header, before anything is decoded.</summary>
    [Theory]
    [InlineData(20000, 20000)]
    [InlineData(4097, 4096)]
    [InlineData(1, 2147483647)]
    public void APictureClaimingMoreThanTheMostThatIsReadIsRefusedFromItsHeader(int width, int height)
    {
        // The eight signature bytes of a PNG, then the first chunk's length, 13.
        var header = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        header.AddRange("IHDR"u8.ToArray());
        // PNG numbers go highest byte first: 4097 is written as 0, 0, 16, 1.
        foreach (int v in new[] { width, height })
            header.AddRange(new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v });
        // Eight bits a channel and colour type 6 (RGBA) open the last five header bytes; four
        // zeros fill the checksum's place. No pixel data follows.
        header.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        var path = Path.Combine(Path.GetTempPath(), $"qg-huge-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(path, header.ToArray());
        var e = Assert.Throws<InvalidDataException>(() => Picture.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains($"{width} × {height} pixels", e.Message);
        File.Delete(path);
    }

    [Fact]
    public void UnreadablePictureNamesTheFile()
    {
        var path = Path.Combine(Path.GetTempPath(), $"qg-bad-{Guid.NewGuid():N}.png");
        File.WriteAllText(path, "not a picture");
        var e = Assert.Throws<InvalidDataException>(() => Picture.Load(path));
        Assert.Contains(path, e.Message);
        File.Delete(path);
    }
}
