/*
 * Labels a texture's format; Texture2D stores its pixels as Color either way.
 */
namespace Lanefire.Engine;

public enum TextureFormat { Rgba32, Argb32 }
