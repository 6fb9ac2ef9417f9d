using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Emits one arbitrary quad into raylib's batch (any four corners, so rotated and skewed sprites draw exactly).</summary>
internal static class QuadDrawer
{
    private const int Quads = 0x0007;

    /// <summary>Corners top-left, top-right, bottom-right, bottom-left; UV (u0, v0) at top-left and (u1, v1) at bottom-right.</summary>
    public static void Draw(uint textureId, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uvMin, Vector2 uvMax, Rendering.Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(Quads);
        Rlgl.Color4f(Math.Clamp(color.R, 0, 1), Math.Clamp(color.G, 0, 1), Math.Clamp(color.B, 0, 1), Math.Clamp(color.A, 0, 1));

        // raylib's own order (counter-clockwise on screen), though culling is off anyway.
        Rlgl.TexCoord2f(uvMin.X, uvMin.Y);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uvMin.X, uvMax.Y);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uvMax.X, uvMax.Y);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uvMax.X, uvMin.Y);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
