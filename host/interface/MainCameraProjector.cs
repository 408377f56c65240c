/*
 * Holds one shared CameraProjector, built by the static initializer and never replaced.
 */
namespace QuarryGuard.Host.Interface;

internal static class MainCameraProjector
{
    public static readonly CameraProjector Instance = new();
}
