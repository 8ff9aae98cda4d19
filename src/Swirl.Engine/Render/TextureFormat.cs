namespace Swirl.Engine;

/// <summary>Pixel formats callers may ask for; textures keep RGBA8 in memory whichever is asked.</summary>
public enum TextureFormat { RGB24 = 3, RGBA32 = 4, ARGB32 = 5 }
