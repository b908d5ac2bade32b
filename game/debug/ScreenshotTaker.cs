using Tetherfall.Engine;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.Scenes;

namespace TolvyTools.TolvyScreenshot;

/// <summary>Told the size of a screenshot before it is rendered, so a layout can adapt to it.</summary>
public interface ITolvyScreenshotReceiver
{
    void OnBeforeScreenshot(int width, int height);
}

/// <summary>
/// A developer tool: renders the scene at a chosen resolution, whatever the window's size, and writes it as a PNG
/// file. One camera, or every camera that draws to the screen composed by depth.
/// </summary>
public static class ScreenshotTaker
{
    /// <summary>A screenshot of one camera; returns the file written, or null.</summary>
    public static string? Take(string path, string name, Camera camera, (int width, int height) resolution)
    {
        ArgumentNullException.ThrowIfNull(camera);
        OnBeforeScreenshot(resolution.width, resolution.height);
        var target = TakeRenderTexture(camera, resolution);
        return ReadAndSave(path, name, target);
    }

    /// <summary>A screenshot of every camera drawing to the screen, lowest depth first; null when there is none.</summary>
    public static string? Take(string path, string name, (int width, int height) resolution)
    {
        OnBeforeScreenshot(resolution.width, resolution.height);
        RenderTexture? target = null;
        foreach (var camera in ScreenCameras())
        {
            if (target == null) target = TakeRenderTexture(camera, resolution);
            else TakeRenderTexture(target, camera);
        }
        if (target == null)
        {
            Log.Warning("ScreenshotTaker: no camera draws to the screen; nothing is saved.");
            return null;
        }
        return ReadAndSave(path, name, target);
    }

    /// <summary>Enabled cameras drawing to the screen, by depth (equal depths keep their order).</summary>
    public static List<Camera> ScreenCameras() =>
        Camera.AllCameras.Where(c => c.IsActiveAndEnabled && c.TargetTexture == null).OrderBy(c => c.Depth).ToList();

    /// <summary>Tells every active receiver of the loaded scenes the size of the coming picture.</summary>
    public static void OnBeforeScreenshot(int width, int height)
    {
        foreach (var receiver in Receivers()) receiver.OnBeforeScreenshot(width, height);
    }

    static List<ITolvyScreenshotReceiver> Receivers()
    {
        var found = new List<ITolvyScreenshotReceiver>();
        var scenes = Scenes.Loaded.Append(Scenes.PersistentScene).Distinct();
        foreach (var scene in scenes)
            foreach (var root in scene.RootObjects.ToArray())
            {
                if (!root.IsAlive() || !root.ActiveInHierarchy) continue;
                foreach (var r in root.GetComponentsInChildren<ITolvyScreenshotReceiver>(false))
                    if (r is not Behaviour b || b.IsActiveAndEnabled) found.Add(r);
            }
        return found;
    }

    /// <summary>A render texture of the resolution (with a 24-bit depth buffer) with the camera drawn into it.</summary>
    public static RenderTexture TakeRenderTexture(Camera camera, (int width, int height) resolution)
    {
        var texture = new RenderTexture(resolution.width, resolution.height, 24) { Name = "Screenshot" };
        return TakeRenderTexture(texture, camera);
    }

    /// <summary>Draws the camera into the texture, over what it holds, and returns the texture.</summary>
    public static RenderTexture TakeRenderTexture(RenderTexture renderTexture, Camera camera)
    {
        // The camera's own target is given back afterwards (the screen for a screen camera).
        var previous = camera.TargetTexture;
        camera.TargetTexture = renderTexture;
        try { camera.Render(); }
        finally { camera.TargetTexture = previous; }
        return renderTexture;
    }

    public static Texture2D MakeEmptyTexture(int width, int height) => new(width, height) { Name = "Screenshot read-back" };

    /// <summary>The read-back texture of a render texture.</summary>
    public static Texture2D MakeTexture(RenderTexture renderTexture)
    {
        var texture = MakeEmptyTexture(renderTexture.Width, renderTexture.Height);
        texture.ReadPixels(renderTexture);
        texture.Apply();
        return texture;
    }

    static string? ReadAndSave(string path, string name, RenderTexture target)
    {
        Texture2D? texture = null;
        try
        {
            texture = MakeTexture(target);
            return SavePng(path, name, texture);
        }
        finally
        {
            EngineObject.DestroyImmediate(target);
            if (texture != null) EngineObject.DestroyImmediate(texture);
        }
    }

    /// <summary>
    /// The file a screenshot goes to: the folder with every separator made the platform's, one separator (never a
    /// doubled one), then the name and ".png".
    /// </summary>
    public static string FilePath(string path, string name)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("The screenshot folder must not be empty.", nameof(path));
        char sep = System.IO.Path.DirectorySeparatorChar;
        var folder = path.Replace('\\', sep).Replace('/', sep);
        if (!folder.EndsWith(sep)) folder += sep;
        return folder + name + ".png";
    }

    /// <summary>Writes the texture's PNG encoding, replacing a file of that name; returns the file.</summary>
    public static string SavePng(string path, string name, Texture2D texture)
    {
        var file = FilePath(path, name);
        var folder = System.IO.Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(file, texture.EncodeToPNG());
        Log.Info("Screenshot saved: " + file);
        return file;
    }
}
