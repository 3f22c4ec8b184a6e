/*
 * Uploads one texture's RGBA pixels to OpenGL in the constructor, then keeps just the GL handle
 * and the version number the pixels had at that moment. There is no way to refresh an instance:
 * when the source's version moves on, a new one has to be built. The GL context must be current
 * both for construction and for Delete, which is the one place here that frees the handle.
 */
using Silk.NET.OpenGL;
using Troveline.Platform.Scene;
using Texture = Troveline.Platform.Scene.Texture;

namespace Troveline.Platform.Render;

/// <summary>The GPU copy of one <see cref="Texture"/>, mipmapped, filtered trilinearly (and anisotropically where the driver can).</summary>
internal sealed unsafe class GlTexture
{
    private const GLEnum MaxAnisotropy = (GLEnum)0x84FE;
    private const GLEnum MaxAnisotropyLimit = (GLEnum)0x84FF;

    /// <param name="anisotropic">Off on software rasterisers, where anisotropic sampling costs a hundredfold.</param>
    public GlTexture(GL gl, Texture texture, bool anisotropic)
    {
        Version = texture.Version;
        Handle = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, Handle);
        // Alignment 1 tells GL that rows follow each other without padding. The setting belongs to
        // the context, not the texture, so GL's default of 4 is put back after the upload.
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        fixed (byte* p = texture.Pixels)
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)texture.Width, (uint)texture.Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        var wrap = texture.Wrap == TextureWrap.Repeat ? GLEnum.Repeat : GLEnum.ClampToEdge;
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)wrap);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)wrap);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.LinearMipmapLinear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Linear);
        gl.GenerateMipmap(TextureTarget.Texture2D);
        gl.GetFloat(MaxAnisotropyLimit, out float max);
        // A driver without anisotropic filtering answers the limit query with an error, which this
        // check catches before the value is used. The level is capped at 8: a limit of 16 gives 8,
        // a limit of 4 gives 4.
        if (anisotropic && gl.GetError() == GLEnum.NoError && max > 1) gl.TexParameter(TextureTarget.Texture2D, MaxAnisotropy, MathF.Min(8, max));
        // Empties GL's error queue, so a failed query here is not blamed on a later call.
        while (gl.GetError() != GLEnum.NoError) { }
    }

    public uint Handle { get; }
    public int Version { get; }

    public void Delete(GL gl) => gl.DeleteTexture(Handle);
}
