using System.Numerics;
using Raylib_cs;

namespace Rivulet.Desktop.Rendering;

/// <summary>
/// Draws straight in clip space for the length of a using block: flushes what rlgl has batched,
/// sets identity matrices with blending and face culling off, and on Dispose flushes again and puts
/// the matrices and those states back (rlgl's matrix stack is shared between modes, so no push/pop).
/// </summary>
internal readonly ref struct ClipSpaceDraw
{
    private readonly Matrix4x4 _projection, _modelView;

    private ClipSpaceDraw(Matrix4x4 projection, Matrix4x4 modelView)
    {
        _projection = projection;
        _modelView = modelView;
    }

    public static ClipSpaceDraw Begin()
    {
        Rlgl.DrawRenderBatchActive();
        var scope = new ClipSpaceDraw(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        return scope;
    }

    public void Dispose()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_modelView);
    }
}
