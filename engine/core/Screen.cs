namespace Tetherfall.Engine;

/// <summary>The window's size in pixels, its dots per inch (nominal 160 when the system gives none) and safe area.</summary>
public static class Screen
{
    public const float NominalDpi = 160f;

    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;
    public static float Dpi { get; internal set; } = NominalDpi;

    /// <summary>The area not covered by notches or system bars, in pixels from the bottom-left; the whole window on a desktop.</summary>
    public static Rect SafeArea => new(0, 0, Width, Height);

    /// <summary>Raised after the window was resized (width, height).</summary>
    public static event Action<int, int>? Resized;

    /// <summary>Sets the size (the backend on resize; tests to simulate a window).</summary>
    public static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        try { Resized?.Invoke(Width, Height); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Sets the dots per inch (the backend; tests to simulate a display); 0 or less, as a host without the figure reports, is the nominal 160.</summary>
    public static void SetDpi(float dpi) => Dpi = dpi > 0 && float.IsFinite(dpi) ? dpi : NominalDpi;

    internal static void Reset()
    {
        Width = 540;
        Height = 960;
        Dpi = NominalDpi;
        Resized = null;
    }
}
