using System.Numerics;
using Raylib_cs;

namespace QuarryGuard.Host.Rendering;

/// <summary>Rlgl's matrices for a 3D pass with the host's own projection and view, as Raylib's BeginMode3D sets its camera's.</summary>
internal static class MatrixStack
{
    /// <summary>
    /// Keeps the 2D projection on Rlgl's stack and sets <paramref name="projection"/> and <paramref name="view"/>
    /// (row-vector matrices, transposed for the GPU); Raylib's EndMode3D, or a pop of the projection, puts the 2D ones back.
    /// </summary>
    public static void Push3D(Matrix4x4 projection, Matrix4x4 view)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }
}
