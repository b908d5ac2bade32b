using System.Buffers.Binary;
using System.Text;

namespace Tetherfall.Testing;

/// <summary>
/// Generates save files a hostile user could hand the game: well-formed streams whose root is the key-value entry
/// array every key-value unit stores, built so that a few bytes declare millions of array slots. Written record by
/// record (the writer never produces these), so a file of any size is generated without building it in memory.
/// Shared by the tests and the benchmarks.
/// </summary>
public static class HostileSaves
{
    public const string EntryClass = "corvane.Saving.Runtime.AdaptableSave+Entry";
    public const string SavingLibrary = "corvane.Saving.Runtime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Slots of one hostile array: just inside the reader's length limit.</summary>
    public const int LargeArray = 1_000_000;

    public enum Shape
    {
        /// <summary>Many entries, each holding its own array of a million empty slots.</summary>
        ManyEmptyArrays,
        /// <summary>Arrays of a million slots whose first slots hold further such arrays, three levels deep.</summary>
        NestedArrays,
        /// <summary>A root entry array that ends in one long run of empty slots, more than the file's budget allows.</summary>
        NullRun,
        /// <summary>One large empty array referenced by every entry of the file.</summary>
        SharedArray,
    }

    public static IReadOnlyList<Shape> Shapes { get; } = Enum.GetValues<Shape>();

    /// <summary>The largest hostile file of a shape that is at most <paramref name="bytes"/> long (or its smallest form).</summary>
    public static byte[] Create(Shape shape, int bytes)
    {
        (Func<int, byte[]> make, int most) = shape switch
        {
            Shape.ManyEmptyArrays => (ManyEmptyArrays, bytes / 10),
            Shape.NestedArrays => ((Func<int, byte[]>)NestedArrays, (int)Math.Sqrt(bytes)),
            Shape.NullRun => (NullRun, bytes / 10),
            _ => (SharedArray, bytes / 5),
        };
        // Every shape grows with its count: take the largest count that fits.
        int low = 1, high = Math.Max(2, most + 1);
        while (high - low > 1)
        {
            int mid = low + (high - low) / 2;
            if (make(mid).Length <= bytes) low = mid; else high = mid;
        }
        return make(low);
    }

    static byte[] ManyEmptyArrays(int count)
    {
        var w = new RecordWriter();
        w.Start(count);
        for (int i = 0; i < count; i++)
        {
            w.Entry(i, "k" + i);
            w.NullArray(LargeArray);
        }
        return w.Finish();
    }

    static byte[] NestedArrays(int fan)
    {
        // Each array of the first two levels holds `fan` arrays, then empty slots up to a million.
        var w = new RecordWriter();
        w.Start(1);
        w.Entry(0, "nested");
        w.ArrayHeader(LargeArray);
        for (int a = 0; a < fan; a++)
        {
            w.ArrayHeader(LargeArray);
            for (int b = 0; b < fan; b++) w.NullArray(LargeArray);
            w.Nulls(LargeArray - fan);
        }
        w.Nulls(LargeArray - fan);
        return w.Finish();
    }

    static byte[] NullRun(int entries)
    {
        // Real entries (under 40 bytes each), then a run of empty slots longer than any budget for that many bytes.
        int run = LargeArray + 80 * entries;
        var w = new RecordWriter();
        w.Start(entries + run);
        for (int i = 0; i < entries; i++)
        {
            w.Entry(i, "key" + i);
            w.Int(i);
        }
        w.Nulls(run);
        return w.Finish();
    }

    static byte[] SharedArray(int count)
    {
        // A reference is 5 bytes; every entry names the same array, so a reader that copies it per use multiplies it.
        var w = new RecordWriter();
        w.Start(count);
        int shared = 0;
        for (int i = 0; i < count; i++)
        {
            w.Entry(i, "s" + i);
            if (i == 0) shared = w.NullArray(LargeArray);
            else w.Reference(shared);
        }
        return w.Finish();
    }

    /// <summary>Writes the records of one stream; ids are handed out in order.</summary>
    sealed class RecordWriter
    {
        readonly MemoryStream _out = new();
        int _nextId = 1;
        int _entryLayoutId;

        public void Start(int rootLength)
        {
            Byte(0); I32(1); I32(-1); I32(1); I32(0);                   // header: root id 1
            Byte(12); I32(2); Str(SavingLibrary);                        // library 2
            Byte(7); I32(1); Byte(0); I32(1); I32(rootLength);          // root: single-dimension array
            Byte(4); Str(EntryClass); I32(2);                            // of the entry class
            _nextId = 3;
        }

        public void Entry(int index, string key)
        {
            int id = _nextId++;
            if (index == 0)
            {
                _entryLayoutId = id;
                Byte(5); I32(id); Str(EntryClass); I32(2); Str("key"); Str("value");
                Byte(1); Byte(2); I32(2);                                // key: String, value: Object; library 2
            }
            else
            {
                Byte(1); I32(id); I32(_entryLayoutId);
            }
            Byte(6); I32(_nextId++); Str(key);
        }

        public void Int(int value)
        {
            Byte(8); Byte(8); I32(value);
        }

        /// <summary>An object array of <paramref name="length"/> slots whose items follow.</summary>
        public int ArrayHeader(int length)
        {
            int id = _nextId++;
            Byte(16); I32(id); I32(length);
            return id;
        }

        public int NullArray(int length)
        {
            int id = ArrayHeader(length);
            Nulls(length);
            return id;
        }

        public void Nulls(int count)
        {
            if (count <= 0) return;
            if (count == 1) Byte(10);
            else if (count < 256) { Byte(13); Byte((byte)count); }
            else { Byte(14); I32(count); }
        }

        public void Reference(int id)
        {
            Byte(9); I32(id);
        }

        public byte[] Finish()
        {
            Byte(11);
            return _out.ToArray();
        }

        void Byte(byte b) => _out.WriteByte(b);

        void I32(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            _out.Write(b);
        }

        void Str(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            uint n = (uint)bytes.Length;
            while (n >= 0x80) { Byte((byte)(n | 0x80)); n >>= 7; }
            Byte((byte)n);
            _out.Write(bytes);
        }
    }
}
