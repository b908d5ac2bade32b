using Tetherfall.Engine;
using Tetherfall.Engine.Animation;

namespace Game.Scripts.Runtime.Characters;

/// <summary>Base of the components beside a character's animator that receive its clips' events (by method name).</summary>
public abstract class AnimationEventsReceiver : Behaviour
{
    /// <summary>The receiver of type T on the animator's object, added when there is none.</summary>
    public static T CreateOrGet<T>(Animator animator) where T : AnimationEventsReceiver, new()
    {
        ArgumentNullException.ThrowIfNull(animator);
        return animator.SceneObject.GetComponent<T>() ?? animator.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// Drops every subscriber. A pooled animated body is handed from character to character; the one that gives it
    /// back must not keep hearing its clips.
    /// </summary>
    public virtual void ClearHandlers() { }
}
