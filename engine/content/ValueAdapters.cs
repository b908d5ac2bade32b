/*
 * Reads compact JSON forms of a few engine structs. TryRead picks a case by full type name and
 * JSON kind, gets the raw numbers from Hex or the ContentReader, fills in missing ones, and passes
 * them to Set, which writes them into a new struct by reflection. A false result means that no
 * short form applies and the caller has to read the value another way; a malformed short form
 * throws instead. Set caches each type's field list under a lock.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Tetherfall.Engine.Content;

/// <summary>
/// Short forms of the math library's value types: colours as "#RRGGBB[AA]" or [r, g, b, a], byte colours as
/// "#RRGGBB[AA]" or [r, g, b, a] bytes, layer masks as a number. The long form (an object of their fields)
/// goes through the general path. Types are matched by name so the reader does not depend on them.
/// </summary>
internal static class ValueAdapters
{
    const string ColorName = "Tetherfall.Engine.Color";
    const string Color32Name = "Tetherfall.Engine.Color32";
    const string LayerMaskName = "Tetherfall.Engine.LayerMask";
    const string KeyframeName = "Tetherfall.Engine.Keyframe";

    static readonly Dictionary<Type, FieldInfo[]> s_channels = new();

    public static bool TryRead(ContentReader r, JsonElement e, Type type, string path, out object? value)
    {
        value = null;
        // Turns away reference types and other namespaces before any name is compared; a
        // Nullable<T> also ends here, as its namespace is System.
        if (!type.IsValueType || type.Namespace != "Tetherfall.Engine") return false;
        switch (type.FullName)
        {
            case ColorName when e.ValueKind is JsonValueKind.String or JsonValueKind.Array:
            {
                float[] c = e.ValueKind == JsonValueKind.String
                    ? Hex(r, e.GetString()!, path).Select(b => b / 255f).ToArray()
                    : Pad(r.ReadFloats(e, path, 3, 4, "a colour [r, g, b] or [r, g, b, a] (0..1) or \"#RRGGBBAA\""), 1f);
                value = Set(type, path, r, c[0], c[1], c[2], c[3]);
                return true;
            }
            case Color32Name when e.ValueKind is JsonValueKind.String or JsonValueKind.Array:
            {
                byte[] c;
                if (e.ValueKind == JsonValueKind.String) c = Hex(r, e.GetString()!, path);
                else
                {
                    var f = r.ReadFloats(e, path, 3, 4, "a colour [r, g, b] or [r, g, b, a] (0..255) or \"#RRGGBBAA\"");
                    // Checked before the cast to byte, which would drop fractions and cannot hold
                    // larger values: 12.5 and 256 are errors here, and NaN fails too, since it
                    // never equals its floor.
                    if (f.Any(x => x < 0 || x > 255 || x != MathF.Floor(x))) throw r.Error(path, "expected whole channels 0..255");
                    c = Pad(f, 255f).Select(x => (byte)x).ToArray();
                }
                value = Set(type, path, r, c[0], c[1], c[2], c[3]);
                return true;
            }
            case LayerMaskName when e.ValueKind == JsonValueKind.Number:
            {
                var mask = (int)r.ReadValue(e, typeof(int), path)!;
                value = Set(type, path, r, mask);
                return true;
            }
            case KeyframeName when e.ValueKind == JsonValueKind.Array:
            {
                var f = r.ReadFloats(e, path, 2, 4, "a key [time, value] or [time, value, inTangent, outTangent]");
                // A single tangent serves both sides: [0, 1, 2] gives 2 for in and out, while [0,
                // 1] gives 0 for both.
                value = Set(type, path, r, f[0], f[1], f.Length > 2 ? f[2] : 0f, f.Length > 3 ? f[3] : f.Length > 2 ? f[2] : 0f);
                return true;
            }
        }
        return false;
    }

    static float[] Pad(float[] f, float alpha) => f.Length == 4 ? f : [f[0], f[1], f[2], alpha];

    static byte[] Hex(ContentReader r, string s, string path)
    {
        var hex = s.StartsWith('#') ? s[1..] : "";
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw r.Error(path, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"{s}\"");
        // Opaque alpha is appended so that both lengths unpack alike: "#FF8000" parses to
        // 0x00FF8000, becomes 0xFF8000FF, and yields 255, 128, 0, 255.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
    }

    /// <summary>Sets the public instance fields of the struct in declaration order.</summary>
    static object Set(Type type, string path, ContentReader r, params object[] values)
    {
        FieldInfo[] fields;
        lock (s_channels)
        {
            if (!s_channels.TryGetValue(type, out fields!))
            {
                // GetFields promises no order, so the metadata token, which follows declaration
                // order, decides. Reordering a struct's public fields would therefore send values
                // to the wrong channels.
                fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken).ToArray();
                s_channels[type] = fields;
            }
        }
        if (fields.Length < values.Length) throw r.Error(path, $"{type.Name} has an unexpected shape");
        // Kept boxed, because SetValue on an unboxed struct would change only a temporary copy.
        // Fields beyond the given values keep what CreateInstance gave them.
        var boxed = Activator.CreateInstance(type)!;
        for (int i = 0; i < values.Length; i++)
            fields[i].SetValue(boxed, Convert.ChangeType(values[i], fields[i].FieldType, CultureInfo.InvariantCulture));
        return boxed;
    }
}
