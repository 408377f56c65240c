using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using Color = QuarryGuard.Host.Color;
using Raylib = Raylib_cs.Raylib;

namespace Host.Tests;

/// <summary>
/// The game kept in its proportions inside a window of another shape: where its rectangle lies, how window points
/// map into it, how the input device treats presses on the bars, and a real window resized to landscape.
/// </summary>
public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // the size it was made for: no bars
    [InlineData(1080, 1920, 0, 0, 1080, 1920)] // the same shape, larger
    [InlineData(900, 600, 281, 0, 338, 600)]   // landscape: bars left and right
    [InlineData(541, 960, 0, 0, 540, 960)]     // a pixel too wide: the spare column is a bar on the right
    [InlineData(600, 2000, 0, 466, 600, 1067)] // taller than the game: bars above and below
    [InlineData(1, 1, 0, 0, 1, 1)]             // never below one pixel
    [InlineData(0, -5, 0, 0, 1, 1)]            // a window of no size is taken as one pixel
    public void TheGameIsTheLargestCentredRectangleOfItsShape(int ww, int wh, int x, int y, int w, int h)
    {
        var lb = Letterbox.Fit(ww, wh, 540, 960);
        Assert.Equal((x, y, w, h), (lb.X, lb.Y, lb.Width, lb.Height));
        Assert.Equal(w != lb.WindowWidth || h != lb.WindowHeight, lb.HasBars);
    }

    [Fact]
    public void WindowPointsMapIntoTheGameFromItsBottomLeftAndBack()
    {
        var lb = Letterbox.Fit(900, 600, 540, 960); // 338 × 600 at x 281
        Assert.Equal(new Vector2(0, 0), lb.ToGame(new Vector2(281, 600)));   // the game's bottom-left corner
        Assert.Equal(new Vector2(338, 600), lb.ToGame(new Vector2(619, 0))); // its top-right corner
        Assert.Equal(new Vector2(169, 300), lb.ToGame(new Vector2(450, 300)));
        Assert.Equal(new Vector2(450, 300), lb.ToWindow(lb.ToGame(new Vector2(450, 300))));
        Assert.Equal(0, lb.Bottom);
        Assert.Equal(2000 - 466 - 1067, Letterbox.Fit(600, 2000, 540, 960).Bottom); // the drawing library counts from the bottom
        Assert.True(lb.Contains(new Vector2(300, 10)));
        Assert.False(lb.Contains(new Vector2(100, 300))); // the left bar
        Assert.False(lb.Contains(new Vector2(700, 300))); // the right bar
        Assert.Equal(new Vector2(0, 600), lb.ClampToGame(new Vector2(-50, 650)));
        // a game that is no shape at all fills the window
        Assert.False(Letterbox.Fit(900, 600, 0, 960).HasBars);
    }

    [Fact]
    public void TheInputDeviceMapsThroughTheBarsAndIgnoresPressesThatStartOnThem()
    {
        using var host = new GameHost(HostOptions.ForTests());
        var platform = new FakePlatform { WindowSize = new Vector2(900, 600), PixelSize = new Vector2(900, 600) };
        var input = host.RequireSystem<InputSystem>();
        input.Device = new WindowInputDevice(input, platform) { GameSize = (540, 960) };

        // the pointer over the game: game pixels from the game's bottom-left
        platform.MousePosition = new Vector2(450, 300);
        host.RunFrames(1);
        Assert.Equal(new Vector2(169, 300), Input.MousePosition);

        // a press on a bar is no press, and stays none when the pointer then moves onto the game
        platform.MousePosition = new Vector2(100, 300);
        platform.Buttons[0] = true;
        host.RunFrames(1);
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.GetMouseButton(QuarryGuard.Host.MouseButton.Left));
        platform.MousePosition = new Vector2(450, 300);
        host.RunFrames(1);
        Assert.Equal(0, Input.TouchCount);
        platform.Buttons[0] = false;
        host.RunFrames(1);
        Assert.Equal(0, Input.TouchCount);

        // a press on the game that is dragged over a bar stays on the game's edge, as a finger on a screen
        platform.Buttons[0] = true;
        host.RunFrames(1);
        Assert.Equal((TouchPhase.Began, new Vector2(169, 300)), (Input.GetTouch(0).Phase, Input.GetTouch(0).Position));
        platform.MousePosition = new Vector2(50, 100);
        host.RunFrames(1);
        Assert.Equal((TouchPhase.Moved, new Vector2(0, 500)), (Input.GetTouch(0).Phase, Input.GetTouch(0).Position));
        platform.Buttons[0] = false;
        host.RunFrames(1);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
    }

    [Fact]
    public void ASimulatedSafeAreaScalesWithTheScreenSoItStaysOnTheSamePartOfTheGame()
    {
        var options = HostOptions.ForTests();
        options.SafeArea = new Rect(0, 40, 540, 880); // bars of 40 at the bottom and the top
        using var host = new GameHost(options);
        host.Screen.SetSize(338, 600); // the game in a 900 × 600 window
        host.Screen.SetSize(540, 960); // and back
        Assert.Equal(new Rect(0, 40, 540, 880), Screen.SafeArea);
        host.Screen.SetSize(270, 480);
        Assert.Equal(new Rect(0, 20, 270, 440), Screen.SafeArea);
    }

    [DisplayFact]
    public void AWindowResizedToLandscapeShowsTheGameCentredBetweenBlackBars() => WindowProbe.RunInChild(nameof(ResizedWindow));

    static readonly Color Sky = new(0.2f, 0.4f, 0.8f);

    internal static void ResizedWindow()
    {
        using var host = new GameHost(HostOptions.ForTests());
        var cam = new SceneObject("camera") { Tag = "MainCamera" };
        cam.AddComponent<QuarryGuard.Host.Rendering.Camera>(c => c.backgroundColor = Sky);
        // a red square in the canvas's bottom-left corner: it must sit in the game's corner, not the window's
        var canvas = InterfaceBuilder.NewCanvas("ui", 0, new Vector2(270, 480), 0.5f);
        var corner = InterfaceBuilder.NewPanel(canvas.SceneObject, "corner", new Color(1, 0, 0));
        corner.Rect().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(54, 54));
        Assert.True(DesktopWindow.Open(host, 270, 480, out var problem, audio: false), problem);
        try
        {
            DesktopWindow.Frame(host, 1f / 60f);
            Raylib.SetWindowSize(480, 270);
            for (int i = 0; i < 30 && Raylib.GetRenderWidth() != 480; i++) DesktopWindow.Frame(host, 1f / 60f);
            DesktopWindow.Frame(host, 1f / 60f);
            var lb = DesktopWindow.Letterbox;
            Assert.Equal((480, 270), (lb.WindowWidth, lb.WindowHeight));
            Assert.Equal((164, 0, 152, 270), (lb.X, lb.Y, lb.Width, lb.Height));
            Assert.Equal((152, 270), (Screen.Width, Screen.Height));

            var shot = WindowShots.Take(host, "letterbox.png");
            Assert.Equal((480, 270), (shot.Width, shot.Height));
            static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.06f;
            // picture rows from the bottom: the bars black, the game's middle the sky, its corner the red square
            Assert.True(Near(shot.GetPixel(20, 135), new Color(0, 0, 0)), $"left bar is {shot.GetPixel(20, 135)}");
            Assert.True(Near(shot.GetPixel(460, 135), new Color(0, 0, 0)), $"right bar is {shot.GetPixel(460, 135)}");
            Assert.True(Near(shot.GetPixel(240, 200), Sky), $"the game's middle is {shot.GetPixel(240, 200)}");
            Assert.True(Near(shot.GetPixel(170, 8), new Color(1, 0, 0)), $"the game's corner is {shot.GetPixel(170, 8)}");
            Assert.True(Near(shot.GetPixel(240, 8), Sky), "the red square is scaled with the game, not the window");
        }
        finally { DesktopWindow.Close(); }
    }
}
