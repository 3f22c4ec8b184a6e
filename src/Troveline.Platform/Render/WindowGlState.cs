using Silk.NET.OpenGL;

namespace Troveline.Platform.Render;

/// <summary>The GL state the 3D pass starts from, set before the frame is cleared and again after Skia
/// flushes (Skia leaves programs, samplers, blend, scissor and stencil state of its own): the default
/// framebuffer bound, a full-window viewport, depth test, blend, cull, scissor and stencil off, all write
/// masks on, nothing bound, pixel store at GL's defaults.</summary>
public static class WindowGlState
{
    // Skia binds sampler objects, which override a texture's own filtering on that unit.
    private const uint SamplerUnits = 16;

    /// <summary>Per frame; allocates nothing.</summary>
    public static void Reset(GL gl, int pixelWidth, int pixelHeight)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)pixelWidth, (uint)pixelHeight);
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.StencilTest);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.CullFace);
        gl.ColorMask(true, true, true, true);
        gl.DepthMask(true);
        gl.StencilMask(0xFF);
        gl.StencilFunc(StencilFunction.Always, 0, 0xFF);
        gl.StencilOp(StencilOp.Keep, StencilOp.Keep, StencilOp.Keep);
        gl.DepthFunc(DepthFunction.Less);
        gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        gl.BlendFunc(BlendingFactor.One, BlendingFactor.Zero);
        gl.FrontFace(FrontFaceDirection.Ccw);
        gl.UseProgram(0);
        gl.BindVertexArray(0);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        gl.BindBuffer(BufferTargetARB.PixelUnpackBuffer, 0);
        gl.BindBuffer(BufferTargetARB.PixelPackBuffer, 0);
        for (uint unit = 0; unit < SamplerUnits; unit++) gl.BindSampler(unit, 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        gl.PixelStore(PixelStoreParameter.UnpackRowLength, 0);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 4);
        gl.PixelStore(PixelStoreParameter.PackRowLength, 0);
    }
}
