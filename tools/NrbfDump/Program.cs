// Prints a save file's object graph as indented JSON, for support and for looking into a player's save.
// Reads without an allow-list but instantiates nothing and keeps every size, depth, slot-budget and reference check.
//   NrbfDump <file>   exit 0: JSON on stdout; 1: the file was rejected (reason on stderr); 2: usage error.
using System.Text.Encodings.Web;
using System.Text.Json;
using Tetherfall.Engine.Serialization;

return Tetherfall.Tools.NrbfDump.Dump.Run(args, Console.OpenStandardOutput(), Console.Error);

namespace Tetherfall.Tools.NrbfDump
{
    public static class Dump
    {
        /// <summary>Dumps the file named by the one argument; returns the exit code. A rejection is one line on <paramref name="error"/>.</summary>
        public static int Run(string[] args, Stream output, TextWriter error)
        {
            if (args.Length != 1 || args[0] is "-h" or "--help")
            {
                error.WriteLine("usage: NrbfDump <save file>");
                return 2;
            }

            string path = args[0];
            if (!File.Exists(path))
            {
                error.WriteLine($"NrbfDump: no such file: {path}");
                return 2;
            }

            NrbfValue root;
            try
            {
                using var stream = File.OpenRead(path);
                root = NrbfReader.Read(stream, NrbfSchema.Permissive);
            }
            catch (Exception e) when (e is NrbfFormatException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"{path}: {e.Message.ReplaceLineEndings(" ")}");
                return 1;
            }

            var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
            using (var json = new Utf8JsonWriter(output, options))
            {
                GraphJson.Write(json, root);
                json.Flush();
            }
            output.WriteByte((byte)'\n');
            output.Flush();
            return 0;
        }
    }
}

namespace Tetherfall.Tools.NrbfDump
{
    /// <summary>
    /// JSON form of a value graph. A class is {"$class", "$library", members...}, an array {"$array", "items"}.
    /// A class or array reached more than once gets "$id" where it is first printed and {"$ref": id} afterwards; so
    /// does a long string, printed first as {"$id", "$string"}, so that a file naming one long string many times
    /// prints it once. The text is streamed out as it is made.
    /// </summary>
    internal static class GraphJson
    {
        private const int LongString = 64;
        private const int FlushBytes = 1 << 16;

        public static void Write(Utf8JsonWriter json, NrbfValue root)
        {
            var uses = new Dictionary<NrbfValue, int>(ReferenceEqualityComparer.Instance);
            Count(root, uses);
            var ids = new Dictionary<NrbfValue, int>(ReferenceEqualityComparer.Instance);
            Value(json, root, uses, ids);
        }

        private static void Count(NrbfValue root, Dictionary<NrbfValue, int> uses)
        {
            var stack = new Stack<NrbfValue>();
            stack.Push(root);
            while (stack.Count > 0)
            {
                var value = stack.Pop();
                if (value is NrbfString { Value.Length: > LongString }) uses[value] = uses.GetValueOrDefault(value) + 1;
                if (value is not (NrbfClass or NrbfArray)) continue;
                uses[value] = uses.GetValueOrDefault(value) + 1;
                if (uses[value] > 1) continue;
                var children = value is NrbfClass c ? c.Values : ((NrbfArray)value).Items;
                foreach (var child in children)
                    if (child is not null) stack.Push(child);
            }
        }

        private static void Value(Utf8JsonWriter json, NrbfValue? value, Dictionary<NrbfValue, int> uses, Dictionary<NrbfValue, int> ids)
        {
            if (json.BytesPending > FlushBytes) json.Flush();
            switch (value)
            {
                case null: json.WriteNullValue(); return;
                case NrbfString s when !(uses.GetValueOrDefault(s) > 1): json.WriteStringValue(s.Value); return;
                case NrbfPrimitive p: Primitive(json, p); return;
            }
            if (ids.TryGetValue(value, out int seen))
            {
                json.WriteStartObject();
                json.WriteNumber("$ref", seen);
                json.WriteEndObject();
                return;
            }
            json.WriteStartObject();
            if (uses[value] > 1)
            {
                ids[value] = ids.Count + 1;
                json.WriteNumber("$id", ids[value]);
            }
            if (value is NrbfString text)
            {
                json.WriteString("$string", text.Value);
            }
            else if (value is NrbfClass c)
            {
                json.WriteString("$class", c.Type.FullName);
                if (c.Type.LibraryName is { } library) json.WriteString("$library", library);
                for (int i = 0; i < c.Values.Count; i++)
                {
                    json.WritePropertyName(c.Type.Members[i].Name);
                    Value(json, c.Values[i], uses, ids);
                }
            }
            else
            {
                var a = (NrbfArray)value;
                json.WriteString("$array", a.Type.ToString());
                if (a.ElementType.ClassType?.LibraryName is { } library) json.WriteString("$library", library);
                json.WritePropertyName("items");
                json.WriteStartArray();
                foreach (var item in a.Items) Value(json, item, uses, ids);
                json.WriteEndArray();
            }
            json.WriteEndObject();
        }

        private static void Primitive(Utf8JsonWriter json, NrbfPrimitive p)
        {
            switch (p.Kind)
            {
                case NrbfPrimitiveKind.Boolean: json.WriteBooleanValue(p.AsBoolean()); break;
                case NrbfPrimitiveKind.Int32: json.WriteNumberValue(p.AsInt32()); break;
                case NrbfPrimitiveKind.Int64: json.WriteNumberValue(p.AsInt64()); break;
                case NrbfPrimitiveKind.Single:
                    float f = p.AsSingle();
                    if (float.IsFinite(f)) json.WriteNumberValue(f); else json.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    double d = p.AsDouble();
                    if (double.IsFinite(d)) json.WriteNumberValue(d); else json.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
    }
}
