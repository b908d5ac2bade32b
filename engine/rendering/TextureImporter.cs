/*
 * Makes PNG files loadable as assets: after Register, the loader reads and decodes the file into a
 * Texture2D, turning I/O errors and bad image data into a ContentException that carries the asset
 * key.
 */
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Rendering;

/// <summary>Lets the asset database load PNG files as <see cref="Texture2D"/> ("textures/x.png").</summary>
public static class TextureImporter
{
    /// <summary>Registers the PNG loader (idempotent).</summary>
    public static void Register() => Assets.RegisterLoader(".png", Load);

    static object Load(string fullPath, string key)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fullPath); }
        catch (IOException e) { throw new ContentException(key, "", $"could not be read: {e.Message}", e); }
        var t = new Texture2D { Name = Path.GetFileNameWithoutExtension(key), AssetPath = key };
        try
        {
            // Calls the decoder directly because LoadImage would log bad data and return false,
            // leaving no exception to rethrow with the key.
            var pixels = Png.Decode(bytes, out var w, out var h);
            t.SetDecoded(pixels, w, h);
        }
        catch (InvalidDataException e) { throw new ContentException(key, "", $"is not a usable PNG: {e.Message}", e); }
        // Comes last, so a failed decode throws before the texture is enabled.
        t.Enable();
        return t;
    }
}
