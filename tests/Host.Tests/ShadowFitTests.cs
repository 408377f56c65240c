/*
 * Checks the rectangle, in the light's space, that ShadowMap.Fit picks for a camera looking down
 * on the play area. `Fit` builds the camera and light matrices for a position and returns the
 * rectangle as minimum X, Y and maximum Z, W. One test casts view rays to see that it covers what
 * the camera sees; the other moves the camera and watches its size and steps.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace Host.Tests;

/// <summary>The sun's view fitted to what a camera sees of the play area (no window needed: it is arithmetic).</summary>
public class ShadowFitTests
{
    const int MapSize = 1024;
    const float Floor = 0f, Ceiling = 4f, Distance = 150f, Fov = 55f, Aspect = 540f / 960f, Near = 0.5f;

    // the game's camera: 50 degrees down, following from behind and above
    static Matrix4x4 CameraToWorld(Vector3 position)
    {
        var rotation = Rotations.Euler(50f, 0f, 0f);
        // the drawing view's inverse: GPU eye space (z flipped) to the world
        var world = Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return world;
    }

    static readonly Vector3 Light = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotations.Euler(55f, -65f, 0f)));

    static Vector4 Fit(Vector3 cameraPosition, out Matrix4x4 worldToLight)
    {
        var cameraToWorld = CameraToWorld(cameraPosition);
        // The third row is the camera's local z axis in the world. The eye space has z flipped, so
        // that axis points backwards and is negated to give the view direction.
        worldToLight = ShadowMap.WorldToLight(Light, -new Vector3(cameraToWorld.M31, cameraToWorld.M32, cameraToWorld.M33));
        return ShadowMap.Fit(cameraToWorld, Fov, Aspect, Near, Floor, Ceiling, Distance, worldToLight, MapSize);
    }

    [Fact]
    public void TheFittedViewHoldsEveryGroundPointAndTopOfThePlayAreaTheCameraSees()
    {
        var camera = new Vector3(3f, 20f, -15f);
        var rect = Fit(camera, out var toLight);
        var cameraToWorld = CameraToWorld(camera);
        float ty = MathF.Tan(Fov * MathF.PI / 360f), tx = ty * Aspect;
        var right = new Vector3(cameraToWorld.M11, cameraToWorld.M12, cameraToWorld.M13);
        var up = new Vector3(cameraToWorld.M21, cameraToWorld.M22, cameraToWorld.M23);
        var forward = -new Vector3(cameraToWorld.M31, cameraToWorld.M32, cameraToWorld.M33);
        float area = (rect.Z - rect.X) * (rect.W - rect.Y);
        for (int i = 0; i <= 20; i++)
            for (int j = 0; j <= 20; j++)
            {
                // The factors run from -1 to 1 in 21 steps, so the grid includes the edges and
                // corners of the view, where a fit that is too tight would fail first.
                var ray = forward + right * ((i / 10f - 1f) * tx) + up * ((j / 10f - 1f) * ty);
                foreach (float height in new[] { Floor, Ceiling })
                {
                    // Scales the ray to meet the plane at `height`. The camera is above both
                    // planes and its rays all point down, so the factor is positive.
                    var seen = camera + ray * ((height - camera.Y) / ray.Y);
                    var p = Vector3.Transform(seen, toLight);
                    Assert.InRange(p.X, rect.X, rect.Z);
                    Assert.InRange(p.Y, rect.Y, rect.W);
                }
            }
        // and it is not the whole field: the view's own footprint with a margin (about 28 x 44 units here)
        Assert.InRange(area, 500f, 2000f);
    }

    [Fact]
    public void AsTheCameraFollowsTheMapMovesInWholeTexelsAndKeepsItsSize()
    {
        var first = Fit(new Vector3(0f, 20f, -15f), out _);
        var size = new Vector2(first.Z - first.X, first.W - first.Y);
        var texel = size / MapSize;
        for (int step = 1; step <= 40; step++)
        {
            var rect = Fit(new Vector3(step * 0.013f, 20f, -15f + step * 0.021f), out _);
            Assert.Equal(size.X, rect.Z - rect.X, 3);
            Assert.Equal(size.Y, rect.W - rect.Y, 3);
            // Expressed in texels, the shift must be a whole number; a fractional one would make
            // shadow edges shimmer as the camera moves.
            float shiftX = (rect.X - first.X) / texel.X, shiftY = (rect.Y - first.Y) / texel.Y;
            Assert.Equal(MathF.Round(shiftX), shiftX, 2);
            Assert.Equal(MathF.Round(shiftY), shiftY, 2);
        }
    }
}
