/*
 * Pins a sample of RaylibPlatformInput.MapKey's answers, one per row. Keypad Enter counts as the
 * ordinary Key.Enter, while keypad 5, which has no host key, must give Key.None instead of
 * throwing.
 */
using QuarryGuard.Host;
using Raylib_cs;

namespace Host.Tests;

/// <summary>The window layer's map from Raylib key codes onto the host's keys.</summary>
public class RaylibKeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.Alpha0)]
    [InlineData(KeyboardKey.Nine, Key.Alpha9)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Grave, Key.Backquote)]
    [InlineData(KeyboardKey.RightAlt, Key.RightAlt)]
    [InlineData(KeyboardKey.Kp5, Key.None)]
    public void RaylibKeysMapOntoHostKeys(KeyboardKey raylib, Key expected) => Assert.Equal(expected, RaylibPlatformInput.MapKey(raylib));
}
