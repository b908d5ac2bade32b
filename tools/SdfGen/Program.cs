/*
 * Parses the options into a FieldOptions, decodes the picture, passes its pixels to
 * DistanceField.Generate and encodes the result. The whole command line is checked before any file
 * is opened, so a usage error returns 2 with nothing read or written. After that, an unreadable
 * picture, a rejected scale or a failed write returns 1.
 */
using System.Globalization;
using Tetherfall.Engine.Rendering;
using Tetherfall.Tools.SdfGen;

// Writes the distance field of a PNG's alpha as a PNG, for the distance-field UI images (a sprite's "generated_sdf"
// secondary texture, or a raw image's field):
//   SdfGen <picture.png> <field.png> [--scale 1.25] [--pivot 0.5,0.5] [--spread PIXELS] [--size WxH]
// --scale is the border the field covers around the picture, as the image's effect scale (1 to 1.5 there).

if (args.Length < 2 || args[0].StartsWith("--", StringComparison.Ordinal) || args[1].StartsWith("--", StringComparison.Ordinal))
    return Usage();
// The constructor call runs the struct's initialisers; default would leave Scale at 0, which
// Generate rejects.
var options = new FieldOptions();
for (int i = 2; i < args.Length; i++)
{
    // Advances the loop's own i: for "--scale 1.5" at 2 it returns args[3], and i++ then moves on
    // to 4. When no value follows, i stays put, so the message names the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--scale": options = options with { Scale = Number(Next()) }; break;
            case "--spread": options = options with { Spread = Number(Next()) }; break;
            case "--pivot":
            {
                var p = Next().Split(',');
                if (p.Length != 2) throw new ArgumentException("--pivot takes X,Y");
                options = options with { PivotX = Number(p[0]), PivotY = Number(p[1]) };
                break;
            }
            case "--size":
            {
                var p = Next().Split('x');
                // The cap also keeps width times height within int: 8192 x 8192 is 67,108,864.
                if (p.Length != 2 || !int.TryParse(p[0], out var w) || !int.TryParse(p[1], out var h) || w <= 0 || h <= 0 || w > 8192 || h > 8192)
                    throw new ArgumentException("--size takes WxH (1 to 8192 each)");
                options = options with { Width = w, Height = h };
                break;
            }
            default: throw new ArgumentException($"unknown option {args[i]}");
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine($"SdfGen: {e.Message}");
        return Usage();
    }
}

Tetherfall.Engine.Color32[] pixels;
int width, height;
try { pixels = Png.Decode(File.ReadAllBytes(args[0]), out width, out height); }
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"SdfGen: {args[0]}: {e.Message}");
    return 1;
}
// Generate checks the scale's range, so "--scale 5" parses but ends here with 1, not 2.
try
{
    var field = DistanceField.Generate(pixels, width, height, options, out var fw, out var fh);
    File.WriteAllBytes(args[1], Png.Encode(field, fw, fh));
    Console.WriteLine($"wrote {args[1]} ({fw}x{fh}, scale {options.Scale.ToString(CultureInfo.InvariantCulture)})");
    return 0;
}
catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"SdfGen: {e.Message}");
    return 1;
}

// TryParse accepts NaN and infinity, hence the IsFinite test. The exception is caught in the
// option loop.
static float Number(string text) =>
    float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw new ArgumentException($"'{text}' is not a number");

static int Usage()
{
    Console.Error.WriteLine("usage: SdfGen <picture.png> <field.png> [--scale 1.25] [--pivot 0.5,0.5] [--spread PIXELS] [--size WxH]");
    return 2;
}
