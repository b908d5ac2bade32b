using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Tuning;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

// Loads every asset, template and scene under the content root and prints each problem with its file and
// JSON path. Exit code 1 when anything is wrong (CI runs this), 0 otherwise.
//   ContentCheck [content-root]

var root = args.Length > 0 ? Path.GetFullPath(args[0]) : EngineHost.FindContentRoot();
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"content root not found: {root}");
    return 1;
}

// Types named in content live in assemblies nothing has touched yet.
ContentTypes.LoadGameAssemblies();

var dataDir = Directory.CreateTempSubdirectory("tf-contentcheck-").FullName;
var problems = 0;
var files = 0;
try
{
    using var host = new EngineHost(new HostOptions { ContentRoot = root, DataDir = dataDir, LogToConsole = false });
    // Content refers to PNG files directly (sprites' textures), as the game loads them.
    Tetherfall.Engine.Rendering.TextureImporter.Register();
    string current = "";
    Log.MessageReceived += (text, _, severity) =>
    {
        if (severity is not (LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert)) return;
        problems++;
        Console.WriteLine($"{current}: logged while loading: {text}");
    };

    var paths = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
        .Where(p => p.EndsWith(Assets.AssetExtension, StringComparison.OrdinalIgnoreCase)
                    || p.EndsWith(Assets.TemplateExtension, StringComparison.OrdinalIgnoreCase)
                    || p.EndsWith(Assets.SceneExtension, StringComparison.OrdinalIgnoreCase))
        .OrderBy(p => p, StringComparer.Ordinal)
        .ToList();

    foreach (var path in paths)
    {
        current = path;
        files++;
        try
        {
            ContentSystem.CheckFile(path);
        }
        catch (ContentException e)
        {
            problems++;
            Console.WriteLine(e.JsonPath.Length == 0 ? $"{e.File}: {e.Problem}" : $"{e.File}: {e.JsonPath}: {e.Problem}");
            if (e.File != path) Console.WriteLine($"  (while loading {path})");
        }
        catch (Exception e)
        {
            problems++;
            Console.WriteLine($"{path}: unexpected {e.GetType().Name}: {e.Message}");
        }
    }

    // The parameter strings' authored defaults are the fallback for malformed remote strings: each must parse.
    current = TuningStrings.ModelPath;
    try
    {
        foreach (var problem in TuningStrings.CheckModel(Assets.Load<DataModel>(TuningStrings.ModelPath)))
        {
            problems++;
            Console.WriteLine($"{TuningStrings.ModelPath}: {problem}");
        }
    }
    catch (ContentException e)
    {
        problems++;
        Console.WriteLine(e.JsonPath.Length == 0 ? $"{e.File}: {e.Problem}" : $"{e.File}: {e.JsonPath}: {e.Problem}");
    }
}
finally
{
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}

Console.WriteLine(problems == 0
    ? $"content check: {files} files, no problems"
    : $"content check: {files} files, {problems} problem(s)");
return problems == 0 ? 0 : 1;
