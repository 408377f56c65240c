using Raylib_cs;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// Ends the frame's drawing (Order 1000, after the world at 0 and the canvases at 100): writes the screenshots asked
/// for during the frame, then shows the frame.
/// </summary>
public sealed class PresentSystem : HostSystem
{
    internal readonly List<(string path, Action<bool>? done)> Pending = new();
    readonly List<(string path, Action<bool>? done)> _writing = new();

    public override int Order => 1000;

    /// <summary>When set, the frame is also written here if it is the last one (the window loop's `--screenshot`).</summary>
    internal string? FinalFramePath;
    internal bool IsFinalFrame;
    /// <summary>Whether the final frame's screenshot was written (false until it is).</summary>
    internal bool FinalFrameWritten;

    protected internal override void Render()
    {
        var world = Host.GetSystem<RenderSystem>();
        if (!Gpu.Ready || world == null || !world.FrameOpen) return;
        if (FinalFramePath != null && (IsFinalFrame || Host.QuitRequested)) QueueFinalFrame(FinalFramePath);
        FrameViewport.End();
        if (Pending.Count > 0) WritePending();
        world.FrameOpen = false;
        Raylib.EndDrawing();
    }

    // Apart from Render: a callback made in Render itself would cost an allocation every frame (optimised builds
    // make the closure when the method starts, whether or not the frame is the last).
    void QueueFinalFrame(string final)
    {
        Pending.Add((final, ok =>
        {
            FinalFrameWritten = ok;
            if (ok) Log.Info($"screenshot written to {final}");
        }));
        FinalFramePath = null;
    }

    void WritePending()
    {
        _writing.Clear();
        _writing.AddRange(Pending);
        Pending.Clear();
        Rlgl.DrawRenderBatchActive(); // what the interface layer queued must be on screen first
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var (path, done) in _writing)
            {
                bool ok;
                try
                {
                    ok = Export(image, path);
                    if (!ok) Log.Error($"screenshot could not be written to {path}: the picture could not be encoded");
                }
                catch (Exception e)
                {
                    // a full disk or a folder that cannot be written: this picture is lost, the game goes on
                    ok = false;
                    Log.Error($"screenshot could not be written to {path}: {e.Message}");
                }
                Report(done, ok);
            }
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Encodes the picture in memory (the format follows the file's extension) and writes it whole through a
    /// temporary file, so a failed write leaves no broken picture behind and fails loudly.
    /// </summary>
    static unsafe bool Export(Image image, string path)
    {
        var ext = Path.GetExtension(path);
        if (string.IsNullOrEmpty(ext)) ext = ".png";
        int size = 0;
        byte* data;
        fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(ext.ToLowerInvariant() + "\0"))
            data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0) return false;
        try
        {
            if (FileEntry.ReplaceProblem(path) is { } problem) throw new IOException(problem);
            AtomicFile.Write(path, new ReadOnlySpan<byte>(data, size));
        }
        finally { Raylib.MemFree(data); }
        return true;
    }

    void Report(Action<bool>? done, bool ok)
    {
        if (done == null) return;
        try { done(ok); }
        catch (Exception e) { Host.ErrorCount++; Log.Error("screenshot callback failed", e); }
    }

    protected internal override void EndOfFrame()
    {
        if (Pending.Count == 0) return;
        // no frame was drawn (headless, or the window is gone)
        _writing.Clear();
        _writing.AddRange(Pending);
        Pending.Clear();
        foreach (var (path, done) in _writing)
        {
            Log.Warning($"screenshot {path} not written: there is no window to capture");
            Report(done, false);
        }
    }
}
