using QuarryGuard.Host;

namespace QuarryGuard.Testing;

/// <summary>A test that needs a display; skipped where none can open (CI runs the tests under xvfb-run -a).</summary>
internal sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DesktopWindow.DisplayProblem() is { } problem) Skip = problem + "; run under xvfb-run -a";
    }

    /// <summary>The test writes to /dev/full too: skipped where that is not the full device (<see cref="FullDevice"/>).</summary>
    public bool NeedsFullDevice
    {
        get => _needsFullDevice;
        set
        {
            _needsFullDevice = value;
            if (value && Skip == null && FullDevice.Problem is { } problem) Skip = problem;
        }
    }

    bool _needsFullDevice;

    /// <summary>
    /// The test presses the display's real pointer through XTest and the game reads it through X Input: skipped
    /// where either library is missing.
    /// </summary>
    public bool NeedsXInput
    {
        get => _needsXInput;
        set
        {
            _needsXInput = value;
            if (!value || Skip != null) return;
            foreach (var library in new[] { "libXtst.so.6", "libXi.so.6" })
            {
                if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(library, out var handle)) { Skip = $"{library} is missing (Debian's libxtst6, libxi6)"; return; }
                System.Runtime.InteropServices.NativeLibrary.Free(handle);
            }
        }
    }

    bool _needsXInput;
}
