namespace QuarryGuard.Host;

/// <summary>
/// Whether the window's GL will be drawn in software (Mesa's llvmpipe): asked for by LIBGL_ALWAYS_SOFTWARE, or an X
/// display with no direct rendering (neither DRI3 nor DRI2, as on a virtual display). There multisampling costs about
/// as much as the rest of the frame (a 64 × 64 field at 540 × 960: 15 ms a frame with MSAA 4×, 7.5 ms without), so
/// the window draws without it; a machine with a GPU keeps it.
/// </summary>
internal static class SoftwareGl
{
    /// <param name="display">An open connection to the X display the window will use, or zero.</param>
    public static bool Likely(IntPtr display)
    {
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        if (!OperatingSystem.IsLinux() || display == IntPtr.Zero) return false;
        try
        {
            return !HasExtension(display, "DRI3") && !HasExtension(display, "DRI2");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    static bool HasExtension(IntPtr display, string name) => XQueryExtension(display, name, out _, out _, out _) != 0;

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XQueryExtension(IntPtr display, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string name,
        out int majorOpcode, out int firstEvent, out int firstError);
}
