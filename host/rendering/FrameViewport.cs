using Raylib_cs;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// The part of the window the game draws into. The window layer sets <see cref="Current"/> each frame; at the
/// frame's start the whole window is cleared black (the bars), then drawing is confined to the game's rectangle:
/// the viewport and a 2D projection of the game's size, so the world and the canvases draw in game pixels as if
/// the window were the game, and a scissor so the cameras' clears stay off the bars. The interface layer's clips
/// go through <see cref="Clip"/> so they stay inside the game's rectangle too.
/// </summary>
internal static class FrameViewport
{
    /// <summary>The game's rectangle in the window; null before a window set one (everything is drawn as it comes).</summary>
    public static Letterbox? Current;

    static bool _scissor;

    /// <summary>Right after the frame began: bars cleared, viewport, projection and scissor set to the game's rectangle.</summary>
    public static void Begin()
    {
        if (Current is not { } lb) return;
        if (lb.HasBars) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Rlgl.Viewport(lb.X, lb.Bottom, lb.Width, lb.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, lb.Width, lb.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Unclip();
    }

    /// <summary>Restricts drawing to a rectangle of the game (pixels from the game's bottom-left), inside the game's rectangle.</summary>
    public static void Clip(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        int ox = 0, oy = 0;
        if (Current is { } lb)
        {
            ox = lb.X; oy = lb.Bottom;
            int x1 = Math.Min(x + width, lb.Width), y1 = Math.Min(y + height, lb.Height);
            x = Math.Max(x, 0); y = Math.Max(y, 0);
            width = Math.Max(0, x1 - x); height = Math.Max(0, y1 - y);
        }
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(ox + x, oy + y, width, height);
        _scissor = true;
    }

    /// <summary>Lifts the clips: only the game's rectangle (when there are bars) still confines drawing.</summary>
    public static void Unclip()
    {
        Rlgl.DrawRenderBatchActive();
        if (Current is { HasBars: true } lb)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(lb.X, lb.Bottom, lb.Width, lb.Height);
            _scissor = true;
        }
        else if (_scissor)
        {
            Rlgl.DisableScissorTest();
            _scissor = false;
        }
    }

    /// <summary>Before the frame is shown: what was queued is drawn, and the scissor is lifted.</summary>
    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        if (_scissor) Rlgl.DisableScissorTest();
        _scissor = false;
    }

    /// <summary>The window closed: nothing is confined until a new one says where.</summary>
    public static void Reset()
    {
        Current = null;
        _scissor = false;
    }
}
