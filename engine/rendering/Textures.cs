using System.Numerics;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Base of images the renderer can sample. The device keeps its own copy, refreshed when <see cref="Version"/> changes.</summary>
public abstract class Texture : DataAsset
{
    public virtual int Width { get; protected set; }
    public virtual int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Bumped whenever the pixels or size change.</summary>
    internal int Version;
    /// <summary>The device's handle for this texture.</summary>
    internal object? DeviceData;
}

/// <summary>An image in memory with RGBA8 pixels; row 0 is the bottom. <see cref="Apply"/> sends changes to the device.</summary>
public sealed class Texture2D : Texture
{
    Color32[] _pixels = [];
    internal const long MaxPixels = 16384L * 16384L;
    /// <summary>A PNG under content/ to load when the asset is read.</summary>
    [Authored] string _file = "";

    public Texture2D() { }

    public Texture2D(int width, int height)
    {
        Resize(width, height);
    }

    protected override void OnEnable()
    {
        if (_file.Length > 0 && _pixels.Length == 0) LoadFile(_file);
    }

    /// <summary>Content paths stay inside content/.</summary>
    internal static bool IsContentPath(string path)
    {
        var norm = path.Replace('\\', '/');
        return norm.Length > 0 && !Path.IsPathRooted(norm) && !norm.Split('/').Contains("..");
    }

    void LoadFile(string contentPath)
    {
        if (!IsContentPath(contentPath))
        {
            Log.Error($"Texture '{Name}' ({AssetPath}): file '{contentPath}' must be a path inside content/.", this);
            return;
        }
        var root = EngineHost.Current?.ContentRoot ?? EngineHost.FindContentRoot();
        var full = Path.Combine(root, contentPath);
        try
        {
            if (!LoadImage(File.ReadAllBytes(full))) Log.Error($"Texture '{contentPath}' could not be decoded.", this);
        }
        catch (IOException e) { Log.Error($"Texture '{contentPath}' could not be read: {e.Message}", this); }
    }

    /// <summary>Loads a PNG from a path relative to content/; null (and an error) when it is missing or damaged.</summary>
    public static Texture2D? Load(string contentPath)
    {
        if (!IsContentPath(contentPath))
        {
            Log.Error($"Texture '{contentPath}' must be a path inside content/.");
            return null;
        }
        var t = new Texture2D { Name = Path.GetFileNameWithoutExtension(contentPath), AssetPath = contentPath };
        var root = EngineHost.Current?.ContentRoot ?? EngineHost.FindContentRoot();
        try
        {
            var bytes = File.ReadAllBytes(Path.Combine(root, contentPath));
            if (!t.LoadImageCore(bytes, out var error))
            {
                Log.Error($"Texture '{contentPath}': {error}");
                return null;
            }
        }
        catch (IOException e)
        {
            Log.Error($"Texture '{contentPath}' could not be read: {e.Message}");
            return null;
        }
        t.Enable();
        return t;
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
            throw new ArgumentException($"Texture size {width}x{height} must be positive and at most {MaxPixels} pixels.");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        Version++;
    }

    /// <summary>Replaces the image with a decoded PNG; false (with an error logged) when the data is not a valid PNG.</summary>
    public bool LoadImage(byte[] png)
    {
        if (LoadImageCore(png, out var error)) return true;
        Log.Error($"Texture '{Name}': {error}", this);
        return false;
    }

    bool LoadImageCore(byte[] png, out string error)
    {
        try
        {
            _pixels = Png.Decode(png, out var w, out var h);
            Width = w;
            Height = h;
            Version++;
            error = "";
            return true;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return false;
        }
    }

    internal void SetDecoded(Color32[] pixels, int width, int height)
    {
        _pixels = pixels;
        Width = width;
        Height = height;
        Version++;
    }

    public byte[] EncodeToPNG() => Png.Encode(_pixels, Width, Height);

    public Color32 GetPixel32(int x, int y) => _pixels[Clamp(y, Height) * Width + Clamp(x, Width)];
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels[y * Width + x] = color;
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public Color[] GetPixels()
    {
        var r = new Color[_pixels.Length];
        for (int i = 0; i < r.Length; i++) r[i] = _pixels[i];
        return r;
    }

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"SetPixels32 needs {_pixels.Length} pixels, got {pixels.Length}.");
        pixels.CopyTo(_pixels);
    }

    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"SetPixels needs {_pixels.Length} pixels, got {pixels.Length}.");
        for (int i = 0; i < pixels.Length; i++) _pixels[i] = pixels[i];
    }

    /// <summary>Copies what a render texture holds into this texture (resized to match); false when no device can read it.</summary>
    public bool ReadPixels(RenderTexture source)
    {
        var device = EngineHost.Current?.GetSystem<RenderSystem>()?.Device;
        if (device == null)
        {
            Log.Error($"ReadPixels: no render device is attached to read '{source.Name}'.", this);
            return false;
        }
        if (Width != source.Width || Height != source.Height) Resize(source.Width, source.Height);
        if (!device.ReadPixels(source, _pixels)) return false;
        Version++;
        return true;
    }

    /// <summary>Sends the pixel changes to the device.</summary>
    public void Apply() => Version++;

    /// <summary>The pixel store itself (device upload, screenshots).</summary>
    internal Color32[] RawPixels => _pixels;

    static int Clamp(int v, int size) => v < 0 ? 0 : v >= size ? size - 1 : v;

    /// <summary>A 1×1 white texture (the default for materials without one).</summary>
    public static Texture2D White { get; } = MakeSolid("white", new Color32(255, 255, 255, 255));

    /// <summary>A 1×1 opaque black texture (the stand-in where an optional texture is missing).</summary>
    public static Texture2D Black { get; } = MakeSolid("black", new Color32(0, 0, 0, 255));

    static Texture2D MakeSolid(string name, Color32 c)
    {
        var t = new Texture2D(1, 1) { Name = name };
        t._pixels[0] = c;
        return t;
    }
}

public enum RenderTextureFormat { ARGB32 }

/// <summary>A texture cameras draw into (RGBA8 colour and an optional depth buffer).</summary>
public sealed class RenderTexture : Texture
{
    [Authored] int _width = 256;
    [Authored] int _height = 256;
    [Authored] int _depth = 24;

    static readonly List<RenderTexture> s_pool = new();

    public RenderTexture() { }

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Render texture size {width}x{height} must be positive.");
        _width = width;
        _height = height;
        _depth = depth;
    }

    public override int Width { get => _width; protected set => _width = value; }
    public override int Height { get => _height; protected set => _height = value; }
    public int Depth => _depth;
    public RenderTextureFormat Format => RenderTextureFormat.ARGB32;
    public bool IsTemporary { get; private set; }
    internal bool InUse;

    protected override void OnEnable()
    {
        if (_width > 0 && _height > 0 && _width <= 16384 && _height <= 16384) return;
        Log.Error($"Render texture '{Name}' ({(AssetPath.Length > 0 ? AssetPath : "run time")}): size {_width}x{_height} is not usable; using 256x256.", this);
        _width = _height = 256;
        Version++;
    }

    /// <summary>Changes the size; the device recreates its buffers.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Render texture size {width}x{height} must be positive.");
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        Version++;
    }

    /// <summary>A texture from the pool with the same description, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 24)
    {
        foreach (var rt in s_pool)
            if (!rt.InUse && !rt.IsDestroyed && rt._width == width && rt._height == height && rt._depth == depth)
            {
                rt.InUse = true;
                return rt;
            }
        var created = new RenderTexture(width, height, depth) { Name = $"Temporary {width}x{height}", IsTemporary = true, InUse = true };
        created.Enable();
        s_pool.Add(created);
        return created;
    }

    /// <summary>Gives a temporary texture back to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null) return;
        if (!rt.IsTemporary)
        {
            Log.Warning($"ReleaseTemporary: '{rt.Name}' did not come from the pool.");
            return;
        }
        rt.InUse = false;
    }

    internal static int PoolCount => s_pool.Count;
}

/// <summary>A texture that goes with a sprite's own (a distance field, a normal map), named for what it is.</summary>
[Serializable]
public struct SecondarySpriteTexture
{
    public string Name;
    public Texture2D? Texture;

    public SecondarySpriteTexture(string name, Texture2D? texture)
    {
        Name = name;
        Texture = texture;
    }
}

/// <summary>
/// A rectangle of a texture with a pivot and a nine-slice border (left, bottom, right, top, in pixels), and the
/// secondary textures laid out like its texture.
/// </summary>
public sealed class Sprite : DataAsset
{
    [Authored] Texture2D? _texture;
    [Authored] Rect _rect;
    [Authored] Vector2 _pivot = new(0.5f, 0.5f);
    [Authored] Vector4 _border;
    [Authored] float _pixelsPerUnit = 100f;
    [Authored] SecondarySpriteTexture[] _secondaryTextures = [];

    public Texture2D? Texture => _texture;
    public Rect Rect => _rect;
    /// <summary>Normalised pivot in the rect (0.5, 0.5 = centre).</summary>
    public Vector2 Pivot => _pivot;
    public Vector4 Border => _border;
    public float PixelsPerUnit => _pixelsPerUnit;
    public Vector2 Size => new(_rect.Width, _rect.Height);

    public int SecondaryTextureCount => _secondaryTextures.Length;

    /// <summary>The secondary texture at an index, or none when there is no such entry.</summary>
    public SecondarySpriteTexture? GetSecondaryTexture(int index) =>
        (uint)index < (uint)_secondaryTextures.Length ? _secondaryTextures[index] : null;

    protected override void OnEnable()
    {
        if (_texture != null && _rect.Width <= 0) _rect = new Rect(0, 0, _texture.Width, _texture.Height);
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default,
        params SecondarySpriteTexture[] secondaryTextures)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"Sprite rect {rect} lies outside texture '{texture.Name}' ({texture.Width}x{texture.Height}).");
        var s = new Sprite
        {
            _texture = texture, _rect = rect, _pivot = pivot, _pixelsPerUnit = pixelsPerUnit, _border = border, Name = texture.Name,
            _secondaryTextures = (SecondarySpriteTexture[])secondaryTextures.Clone(),
        };
        s.Enable();
        return s;
    }

    /// <summary>UV rectangle of the sprite in its texture.</summary>
    public Rect UvRect => _texture == null ? new Rect(0, 0, 1, 1)
        : new Rect(_rect.X / _texture.Width, _rect.Y / _texture.Height, _rect.Width / _texture.Width, _rect.Height / _texture.Height);
}
