using Tetherfall.Engine.Content;

namespace corvane.Common.Runtime;

/// <summary>An application-wide service started before the first scene and shut down at quit.</summary>
public abstract class SubSystem : DataAsset
{
    /// <summary>Starts the service; called once, before the first scene loads.</summary>
    public abstract void Init();

    /// <summary>Hands over the persistent updater after the first scene has loaded; subscribe to its events here.</summary>
    public virtual void SetupRefrences(SubSystemsInitializer.IUpdater updater) { }

    /// <summary>Shuts the service down; called when the updater is destroyed.</summary>
    public abstract void Destory();

    public virtual bool AllowMultiple => false;
}
