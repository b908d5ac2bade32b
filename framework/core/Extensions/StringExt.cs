/*
 * Builds rich-text markup by putting an opening and a closing tag around a string. Each tag method
 * goes through Wrap, and the named colours first turn their channels into hex digits. Calls can be
 * chained, as in Bold on the result of Italic, because the inner call has finished with the shared
 * builder before the outer one starts.
 */
using System.Text;
using Tetherfall.Engine;

namespace corvane.Core.Runtime;

/// <summary>Rich-text tags. One shared builder: main thread only.</summary>
public static class StringExt
{
    static readonly StringBuilder _sb = new();

    /// <summary>
    /// Clears the builder before and after use, so no text carries over between calls. A null str
    /// appends nothing and leaves an empty pair of tags.
    /// </summary>
    static string Wrap(string open, string str, string close)
    {
        _sb.Clear();
        _sb.Append(open).Append(str).Append(close);
        var s = _sb.ToString();
        _sb.Clear();
        return s;
    }

    public static string Bold(this string str) => Wrap("<b>", str, "</b>");
    public static string Italic(this string str) => Wrap("<i>", str, "</i>");
    public static string Size(this string str, int size) => Wrap("<size=" + size.ToString(System.Globalization.CultureInfo.InvariantCulture) + ">", str, "</size>");
    /// <summary>
    /// The colour text goes into the tag unchecked.
    /// </summary>
    public static string Color(this string str, string color) => Wrap("<color=" + color + ">", str, "</color>");

    /// <summary>The colour as "#rrggbb" (alpha ignored), each channel rounded half to even and limited to 0..255.</summary>
    public static string Color(this string str, Color color) =>
        Color(str, "#" + Channel(color.R) + Channel(color.G) + Channel(color.B));

    static string Channel(float c)
    {
        // For example, 0.5 gives 127.5, which rounds to the even 128 and prints as "80".
        double v = Math.Round((double)c * 255.0, MidpointRounding.ToEven);
        int i = double.IsNaN(v) ? 0 : v < 0 ? 0 : v > 255 ? 255 : (int)v;
        return i.ToString("x2", System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string Green(this string str) => Color(str, new Color(0f, 1f, 0f, 1f));
    public static string Red(this string str) => Color(str, new Color(1f, 0f, 0f, 1f));
    public static string Blue(this string str) => Color(str, new Color(0f, 0f, 1f, 1f));
    /// <summary>
    /// Comes out as "#ffeb04".
    /// </summary>
    public static string Yellow(this string str) => Color(str, new Color(1f, 0.92156863f, 0.015686275f, 1f));
    public static string Magenta(this string str) => Color(str, new Color(1f, 0f, 1f, 1f));
    public static string Orange(this string str) => Color(str, new Color(1f, 0.5f, 0f, 1f));
    public static string Cyan(this string str) => Color(str, new Color(0f, 1f, 1f, 1f));
}
