using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>
/// Where the game's picture sits in a window of another shape: the largest rectangle of the game's proportions that
/// fits the window, centred, with bars on the two other sides. Sizes and positions are window pixels, the rectangle
/// measured from the window's top-left corner. The game sees only its rectangle: its screen is
/// <see cref="Width"/> × <see cref="Height"/>, and window points are mapped into it with <see cref="ToGame"/>.
/// </summary>
public readonly struct Letterbox : IEquatable<Letterbox>
{
    public readonly int WindowWidth, WindowHeight;
    public readonly int X, Y, Width, Height;

    public Letterbox(int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        WindowWidth = windowWidth; WindowHeight = windowHeight;
        X = x; Y = y; Width = width; Height = height;
    }

    /// <summary>The whole window, no bars.</summary>
    public static Letterbox Full(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        return new Letterbox(w, h, 0, 0, w, h);
    }

    /// <summary>
    /// The game's rectangle in a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/> pixels for
    /// a game laid out at <paramref name="gameWidth"/> × <paramref name="gameHeight"/>: as tall as the window when the
    /// window is wider than the game, else as wide; never smaller than one pixel.
    /// </summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int gameWidth, int gameHeight)
    {
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        if (gameWidth <= 0 || gameHeight <= 0) return Full(ww, wh);
        long across = (long)ww * gameHeight, down = (long)wh * gameWidth;
        int w = ww, h = wh;
        if (across > down) w = (int)Math.Clamp(Math.Round(wh * (double)gameWidth / gameHeight), 1, ww);
        else if (across < down) h = (int)Math.Clamp(Math.Round(ww * (double)gameHeight / gameWidth), 1, wh);
        return new Letterbox(ww, wh, (ww - w) / 2, (wh - h) / 2, w, h);
    }

    /// <summary>True when the game does not cover the whole window.</summary>
    public bool HasBars => Width != WindowWidth || Height != WindowHeight;

    /// <summary>The rectangle's bottom edge counted from the window's bottom (the drawing library's viewport origin).</summary>
    public int Bottom => WindowHeight - Y - Height;

    /// <summary>A window point (pixels from the top-left) as a game point (pixels from the game's bottom-left).</summary>
    public Vector2 ToGame(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A game point (pixels from the game's bottom-left) as a window point (pixels from the top-left).</summary>
    public Vector2 ToWindow(Vector2 game) => new(game.X + X, Y + Height - game.Y);

    /// <summary>Whether a window point (pixels from the top-left) falls on the game rather than on a bar.</summary>
    public bool Contains(Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;

    /// <summary>A game point moved to the nearest point of the game's rectangle.</summary>
    public Vector2 ClampToGame(Vector2 game) => new(Math.Clamp(game.X, 0f, Width), Math.Clamp(game.Y, 0f, Height));

    public bool Equals(Letterbox o) =>
        WindowWidth == o.WindowWidth && WindowHeight == o.WindowHeight && X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;

    public override bool Equals(object? obj) => obj is Letterbox o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(WindowWidth, WindowHeight, X, Y, Width, Height);
    public static bool operator ==(Letterbox a, Letterbox b) => a.Equals(b);
    public static bool operator !=(Letterbox a, Letterbox b) => !a.Equals(b);
    public override string ToString() => $"{Width}x{Height} at ({X}, {Y}) in {WindowWidth}x{WindowHeight}";
}
