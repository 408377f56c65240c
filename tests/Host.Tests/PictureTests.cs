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
