using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace GantrelSDK.Utilities;

/// <summary>Loads templates from the content by name and places copies of them.</summary>
public static class EngineResourcesUtility
{
    /// <summary>
    /// Instantiates the template named <paramref name="path"/> under <paramref name="parent"/>, names the copy after
    /// the template and returns its <typeparamref name="T"/>. A missing or broken template is logged and gives none.
    /// </summary>
    public static T? LoadAndInstantiateTemplate<T>(string path, Transform? parent) where T : Component
    {
        Template? template = null;
        try { template = Assets.LoadResource<Template>(path); }
        catch (ContentException e)
        {
            Gantrel.LogError($"Template '{path}' for {typeof(T).Name} could not be loaded: {e.Message}");
            return null;
        }
        if (template == null)
        {
            Gantrel.LogError($"Template '{path}' for {typeof(T).Name} was not found in the content");
            return null;
        }
        var copy = template.Instantiate(parent);
        copy.Name = template.Name;
        Gantrel.LogInfo($"Instantiated '{copy.Name}'");
        var component = copy.GetComponent<T>();
        if (component == null) Gantrel.LogError($"Template '{path}' has no {typeof(T).Name} on its root");
        return component;
    }
}
