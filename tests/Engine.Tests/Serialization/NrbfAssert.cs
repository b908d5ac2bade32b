/*
 * Compares two value graphs by walking them together from the root and failing at the first
 * difference, with the path to it for primitives, strings and nulls. The graphs must be free of
 * cycles, since visited nodes are not remembered. Whether an object is shared or duplicated makes
 * no difference here; a test that cares must check references itself.
 */
using Tetherfall.Engine.Serialization;

namespace Tetherfall.Engine.Tests.Serialization;

internal static class NrbfAssert
{
    /// <summary>Structural equality of two value graphs (class names, libraries, member names and types, values).</summary>
    public static void Equal(NrbfValue? expected, NrbfValue? actual, string path = "$")
    {
        switch (expected)
        {
            case null:
                Assert.True(actual is null, $"{path}: expected null, got {actual}");
                return;
            case NrbfPrimitive p:
                Assert.True(actual is NrbfPrimitive q && p.Equals(q), $"{path}: expected {p.Kind} {p}, got {actual}");
                return;
            case NrbfString s:
                Assert.True(actual is NrbfString t && s.Value == t.Value, $"{path}: expected \"{s.Value}\", got {actual}");
                return;
            case NrbfClass c:
                var d = Assert.IsType<NrbfClass>(actual);
                Assert.Equal(c.Type.FullName, d.Type.FullName);
                Assert.Equal(c.Type.LibraryName, d.Type.LibraryName);
                // Names, types and order of members must agree before the values are compared,
                // because the loop below pairs values by position.
                Assert.Equal(c.Type.Members.Select(m => m.Name + ":" + m.Type), d.Type.Members.Select(m => m.Name + ":" + m.Type));
                for (int i = 0; i < c.Values.Count; i++) Equal(c.Values[i], d.Values[i], path + "." + c.Type.Members[i].Name);
                return;
            case NrbfArray a:
                var b = Assert.IsType<NrbfArray>(actual);
                Assert.Equal(a.Type, b.Type);
                // Equal lengths are settled first, so the loop can index both arrays.
                Assert.Equal(a.Length, b.Length);
                for (int i = 0; i < a.Length; i++) Equal(a.Items[i], b.Items[i], $"{path}[{i}]");
                return;
        }
    }
}
