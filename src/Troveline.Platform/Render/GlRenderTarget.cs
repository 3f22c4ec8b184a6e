/*
 * Builds the framebuffers for one render target and moves the finished image to where it can be
 * sampled or read. In each pass the renderer calls Bind, draws, then calls Resolve; Read takes its
 * pixels from the resolve framebuffer, so it sees the last resolved image. Which GL objects exist
 * depends on the sample count, the depth bits and whether a depth texture was asked for, and
 * Delete follows the same cases. Size and samples are fixed at construction.
 */
using Silk.NET.OpenGL;
using Troveline.Platform.Scene;

namespace Troveline.Platform.Render;

/// <summary>The GPU side of a <see cref="RenderTarget"/>: a multisampled framebuffer (colour and depth renderbuffers)
/// that the camera draws into, resolved after the pass into a framebuffer whose colour is a plain texture.
/// Without multisampling the camera draws straight into the resolve framebuffer.</summary>
internal sealed unsafe class GlRenderTarget
{
    /// <summary>
    /// Equal to _resolveFbo when there is no multisampling. The renderbuffers are then 0, and
    /// _depthRb is also 0 when the target has no depth.
    /// </summary>
    private readonly uint _drawFbo, _colorRb, _depthRb;
    /// <summary>
    /// At most one of _resolveDepthRb and _depthTexture is set, as both would fill the same depth
    /// attachment; 0 means not created.
    /// </summary>
    private readonly uint _resolveFbo, _texture, _resolveDepthRb, _depthTexture;
    private readonly int _width, _height;
    private readonly bool _multisampled;

    public GlRenderTarget(GL gl, RenderTarget target, int maxSamples)
    {
        _width = target.Width;
        _height = target.Height;
        // A target asking for 8 samples on a GPU that allows 4 gets 4. If the limit is 1 or less
        // the result is at most 1, which selects the path without multisampling.
        int samples = Math.Min(target.Samples, Math.Max(1, maxSamples));
        _multisampled = samples > 1;
        // Depth bits other than 16 get a 24-bit format; with 0 bits the value goes unused, since
        // depth is created only above 0. The draw and resolve sides share this format, which a
        // depth blit requires.
        var depthFormat = target.DepthBits == 16 ? InternalFormat.DepthComponent16 : InternalFormat.DepthComponent24;

        _texture = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, _texture);
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)_width, (uint)_height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        // GL's default minifying filter expects mipmaps. Only level 0 exists here, so without this
        // setting the texture would be incomplete and could not be sampled properly.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        _resolveFbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _resolveFbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, _texture, 0);
        if (target.DepthTexture && target.DepthBits > 0)
        {
            // Sampled exactly, texel for pixel: no filtering between depths.
            _depthTexture = gl.GenTexture();
            gl.BindTexture(TextureTarget.Texture2D, _depthTexture);
            gl.TexImage2D(TextureTarget.Texture2D, 0, depthFormat, (uint)_width, (uint)_height, 0, PixelFormat.DepthComponent, PixelType.UnsignedInt, null);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Nearest);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Nearest);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
            gl.BindTexture(TextureTarget.Texture2D, 0);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, _depthTexture, 0);
        }

        if (_multisampled)
        {
            _drawFbo = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, _drawFbo);
            _colorRb = gl.GenRenderbuffer();
            gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _colorRb);
            gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, InternalFormat.Rgba8, (uint)_width, (uint)_height);
            gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, _colorRb);
            // The resolve framebuffer may have no depth at all; depth testing during the pass uses
            // this buffer.
            if (target.DepthBits > 0)
            {
                _depthRb = gl.GenRenderbuffer();
                gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _depthRb);
                gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, depthFormat, (uint)_width, (uint)_height);
                gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, _depthRb);
            }
        }
        else
        {
            // The resolve framebuffer is still bound from above, so the depth buffer attached
            // below lands on it.
            _drawFbo = _resolveFbo;
            // A depth texture, if made, already serves as the depth buffer. A renderbuffer is
            // needed only when depth is wanted but will not be sampled.
            if (target.DepthBits > 0 && _depthTexture == 0)
            {
                _resolveDepthRb = gl.GenRenderbuffer();
                gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _resolveDepthRb);
                gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, depthFormat, (uint)_width, (uint)_height);
                gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, _resolveDepthRb);
            }
        }
        // Checks the framebuffer bound at this point, which in both branches is the one the camera
        // draws into.
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        if (status != GLEnum.FramebufferComplete)
            throw new InvalidOperationException($"Render target '{target.Name}' ({_width} x {_height}, {samples} samples) is not usable on this GPU: {status}.");
    }

    public uint Texture => _texture;
    /// <summary>
    /// 0 when the target has no depth texture; GlRenderer copies this to the target and draws a
    /// background without depth when it sees 0.
    /// </summary>
    public uint DepthTexture => _depthTexture;

    public void Bind(GL gl)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _drawFbo);
        // The viewport is not part of a framebuffer's state, so it must be set along with the
        // bind.
        gl.Viewport(0, 0, (uint)_width, (uint)_height);
    }

    /// <summary>Multisampled colour into the texture; after the camera's pass.</summary>
    public void Resolve(GL gl)
    {
        // Without multisampling the camera has already drawn into the texture, so there is nothing
        // to copy.
        if (!_multisampled) return;
        // Leaves the read and draw bindings on different framebuffers. The renderer binds again
        // before the next pass draws and after the last one.
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _drawFbo);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, _resolveFbo);
        // Depth is copied only when there is a texture to receive it. The Nearest filter below is
        // required for a blit that includes depth.
        var mask = _depthTexture != 0 ? ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit : ClearBufferMask.ColorBufferBit;
        gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, mask, BlitFramebufferFilter.Nearest);
    }

    /// <summary>The resolved image, rows top to bottom, into <paramref name="into"/> (width × height × 4 bytes).</summary>
    public bool Read(GL gl, byte[] into)
    {
        // A short buffer is refused before any GL call. A longer one is accepted, and the bytes
        // past the image stay untouched: a 100 by 50 target uses the first 20,000.
        if (into.Length < _width * _height * 4) return false;
        // Callers reach this through the target's ReadPixels delegate, possibly between other
        // drawing, so the current binding is saved here and put back after the read.
        gl.GetInteger((GetPName)0x8CA6 /* GL_FRAMEBUFFER_BINDING */, out int previous);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _resolveFbo);
        fixed (byte* p = into) gl.ReadPixels(0, 0, (uint)_width, (uint)_height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, (uint)previous);
        // GL returns the bottom row first; the flip is done in place in the caller's buffer.
        GlPixels.FlipRows(into, _width, _height);
        return true;
    }

    public void Delete(GL gl)
    {
        // Without multisampling _drawFbo is the same object as _resolveFbo, which is deleted below
        // in both cases.
        if (_multisampled)
        {
            gl.DeleteFramebuffer(_drawFbo);
            gl.DeleteRenderbuffer(_colorRb);
            if (_depthRb != 0) gl.DeleteRenderbuffer(_depthRb);
        }
        if (_resolveDepthRb != 0) gl.DeleteRenderbuffer(_resolveDepthRb);
        gl.DeleteFramebuffer(_resolveFbo);
        gl.DeleteTexture(_texture);
        if (_depthTexture != 0) gl.DeleteTexture(_depthTexture);
    }
}
