using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.BrumeManager.Advertisements.RewardedButtons;

/// <summary>The rewarded buttons' two icons, drawn in code: a "play" triangle (a video is ready) and a ring with a gap (loading, it spins).</summary>
public static class RewardedIcons
{
    const int Size = 64;

    /// <summary>A white "play" triangle.</summary>
    public static Sprite Play()
    {
        var pic = new Picture(Size, Size) { Name = "play" };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                bool inside = fx > 14f && fx < 54f && MathF.Abs(fy - 32f) < (54f - fx) * 0.75f;
                pic.SetPixel(x, y, inside ? Color.White : Color.Clear);
            }
        return Sprite.Create(pic, null, "play");
    }

    /// <summary>A white ring with a gap, so its turning shows.</summary>
    public static Sprite Spinner()
    {
        var pic = new Picture(Size, Size) { Name = "spinner" };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = x + 0.5f - 32f, dy = y + 0.5f - 32f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx);
                bool inside = d < 28f && d > 18f && angle > -2.2f;
                pic.SetPixel(x, y, inside ? Color.White : Color.Clear);
            }
        return Sprite.Create(pic, null, "spinner");
    }
}
