#pragma warning disable SYSLIB0011 // the reference formatter is used here only, to check the bytes of our item files
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using corvane.Saving.Runtime;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.ItemsOpening.Saving;

namespace Tetherfall.Game.Tests.Meta;

/// <summary>The item files are byte for byte what the reference formatter writes for the same objects under the files' names.</summary>
public class ItemFileAgreementTests
{
    // The names the files record: the game's classes under their full names in the game library.
    sealed class FileNames : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            if (serializedType.Assembly == typeof(Item).Assembly)
            {
                assemblyName = SaveTypes.GameLibrary;
                typeName = ItemSaveTypes.FileName(serializedType);
            }
            else
            {
                assemblyName = null;
                typeName = null;
            }
        }

        public override Type? BindToType(string assemblyName, string typeName) => null;
    }

    static byte[] Reference(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter { Binder = new FileNames() }.Serialize(stream, graph);
        return stream.ToArray();
    }

    // The item save's root is an array of entries, whose library the formatter takes from the entry's own assembly and
    // never asks a binder for; that file's shape (entries holding item states) is held to the reference bytes by the
    // codec's own agreement tests, over types made with the files' names.
    public static TheoryData<string> Cases() => new() { "inventory", "inventory with an empty slot", "opening" };

    static object Graph(string name)
    {
        ItemSaveTypes.Register();
        switch (name)
        {
            case "inventory":
            {
                var equipped = new InventorySave.EquippedItems();
                equipped.Weapon.ID = "gun_cannon";
                equipped.Hand.ID = "hand_robot";
                return equipped;
            }
            case "inventory with an empty slot":
            {
                var equipped = new InventorySave.EquippedItems();
                equipped.Weapon.ID = "gun_cannon";
                return equipped;
            }
            default:
            {
                var openings = new ItemsOpeningSave.Openings();
                openings.Weapon.Progress = 0.4f;
                openings.Weapon.RuntimeItem.ID = "gun_needler";
                return openings;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Our_item_files_match_the_reference_bytes(string name)
    {
        var graph = Graph(name);
        var expected = Reference(graph);
        var actual = SaveTypes.Encode(graph);
        if (!expected.AsSpan().SequenceEqual(actual))
        {
            int at = 0;
            while (at < Math.Min(expected.Length, actual.Length) && expected[at] == actual[at]) at++;
            Assert.Fail($"{name}: first difference at byte {at} (reference {expected.Length} bytes, ours {actual.Length}).\n" +
                $"reference: {Convert.ToHexString(expected.AsSpan(Math.Max(0, at - 16), Math.Min(64, expected.Length - Math.Max(0, at - 16))))}\n" +
                $"ours:      {Convert.ToHexString(actual.AsSpan(Math.Max(0, at - 16), Math.Min(64, actual.Length - Math.Max(0, at - 16))))}");
        }
        // And what the reference wrote reads back as the same objects.
        var back = SaveTypes.Decode(expected, graph.GetType());
        Assert.Equal(SaveTypes.Encode(back!), actual);
    }
}
