// Writes the saves over and over with a growing counter, printing each value once its pass is written,
// so a test can kill it at any point of a write and check that what is left on disk still loads.
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using corvane.Saving.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

if (args.Length < 1 || args.Length > 2)
{
    Console.Error.WriteLine("usage: SaveStress DATA_DIR [check]");
    return 2;
}

using var host = new EngineHost(new HostOptions { DataDir = args[0], LogToConsole = false });
var errors = new List<string>();
Log.MessageReceived += (t, _, s) => { if (s is LogSeverity.Error or LogSeverity.Exception) errors.Add(t); };
Tetherfall.Engine.Scenes.Scenes.CreateScene("stress");

var model = DataAsset.Create<DataModel>("Stress");
model.GUID = "44444444-0000-4000-8000-000000000004";
var counter = model.AddMember<IntProperty>("counter", "44444444-0000-4000-8000-000000000005");
var text = model.AddMember<StringProperty>("text", "44444444-0000-4000-8000-000000000006");
counter.SaveStateFlag = true;
text.SaveStateFlag = true;
var unit = DataAsset.Create<DataModelSave>("models");
unit.SetSaveID(new SaveID("models"));
unit.Models.Add(model);
var system = DataAsset.Create<SaveSystem>("SaveSystem");
system.LogEvents = false;
system.Configure(new SaveableBase[] { unit });
system.Init();

if (args.Length == 2)
{
    // Check mode: report what loaded and whether anything was damaged.
    Console.WriteLine($"counter={counter.Value} text={text.Value.Length} errors={errors.Count}");
    foreach (var e in errors) Console.WriteLine(e);
    return errors.Count == 0 ? 0 : 1;
}

for (int i = counter.Value + 1; ; i++)
{
    counter.Value = i;
    text.Value = new string((char)('a' + i % 26), 2000 + i % 5000);
    SaveSystem.Container!.SetInt("i", i);
    system.SaveAll();
    Console.WriteLine(i);
}
