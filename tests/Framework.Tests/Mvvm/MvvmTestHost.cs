/*
 * Gives the MVVM tests a host and the means to build models and watch them. Add gives a member a
 * fixed identifier through Guid and can switch on its save flag through SetSave, while Record
 * turns property events into text with Show, so a test can compare a whole event sequence as a
 * list of strings.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tests.Mvvm;

/// <summary>A headless host with a temporary data folder and a fixed seed that records the log.</summary>
public sealed class MvvmTestHost : Tetherfall.Testing.HeadlessTestHost { }

/// <summary>Builds small models in code with fixed identifiers.</summary>
public static class Models
{
    /// <summary>
    /// The number becomes the last twelve hex digits, so 1 ends in 000000000001 and 255 in
    /// 0000000000ff; equal numbers give equal identifiers.
    /// </summary>
    public static string Guid(int n) => $"00000000-0000-4000-8000-{n:x12}";

    public static DataModel Create(string name = "TestModel") => DataAsset.Create<DataModel>(name);

    public static T Add<T>(this DataModel model, string name, int n, bool save = false) where T : DataModelMember, new()
    {
        var m = model.AddMember<T>(name, Guid(n));
        if (save) SetSave(m, true);
        return m;
    }

    public static void SetSave(DataModelMember m, bool save)
    {
        // A private field of a base class is not found through the derived type, so each level is
        // searched on its own.
        for (var t = m.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField("_saveState", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
            if (f == null) continue;
            f.SetValue(m, save);
            return;
        }
        throw new InvalidOperationException($"{m.GetType().Name} has no save flag");
    }

    /// <summary>Records every raise of a property's two change events, in order.</summary>
    public static List<string> Record<T>(IDataModelProperty<T> p)
    {
        var log = new List<string>();
        p.VoidValueChanged += () => log.Add("void");
        p.ValueChanged += (o, n) => log.Add($"({Show(o)},{Show(n)})");
        // The list is live: later raises keep adding to it.
        return log;
    }

    public static string Show(object? v) => v switch
    {
        null => "null",
        string s => $"'{s}'",
        IEnumerable<int> e => "[" + string.Join(" ", e) + "]",
        IEnumerable<string> e => "[" + string.Join(" ", e) + "]",
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString()!,
    };
}
