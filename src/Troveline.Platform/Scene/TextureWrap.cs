/*
 * Sets how a texture is sampled past its edges; textures start as Clamp.
 */
namespace Troveline.Platform.Scene;

public enum TextureWrap
{
    Clamp,
    Repeat,
}
