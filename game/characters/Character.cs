using System.Diagnostics.CodeAnalysis;
using corvane.Common.Runtime;
using Game.Scripts.Runtime.Ragdoll;

namespace Game.Scripts.Runtime.Characters;

/// <summary>
/// A character (the player, an enemy, a hostage): the owner of the character modules on its object and below.
/// It caches the body and the animations of its own object, which nearly every module needs.
/// </summary>
public class Character : ModulesOwnerBehaviour<Character>
{
    /// <summary>The body on the character's own object; none for the player.</summary>
    public IActiveRagdoll? Ragdoll { get; private set; }

    /// <summary>The body as the active ragdoll it is (none for the player and for stand-in bodies).</summary>
    public ActiveRagdoll? ActiveRagdoll => Ragdoll as ActiveRagdoll;

    /// <summary>The animations controller on the character's own object; none for the player.</summary>
    public AnimationsController? Animations { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        Ragdoll = GetComponent<IActiveRagdoll>();
        Animations = GetComponent<AnimationsController>();
    }
}

/// <summary>
/// Base of the character's modules. Modules find their siblings in <c>Init</c> through
/// <c>Owner.Modules.TryGet</c> and subscribe to each other there.
/// </summary>
public abstract class CharacterModule : ModuleBehaviour<Character>
{
    public IActiveRagdoll? Ragdoll => Owner?.Ragdoll;
    public ActiveRagdoll? ActiveRagdoll => Owner?.ActiveRagdoll;
    public AnimationsController? Animations => Owner?.Animations;

    /// <summary>
    /// Finds a sibling module this one cannot work without; when there is none the error says which module
    /// is missing where, and the caller leaves itself unwired instead of stopping the other modules' set-up.
    /// </summary>
    protected bool TryFindSibling<T>([NotNullWhen(true)] out T? sibling) where T : class
    {
        if (Owner != null && Owner.Modules.TryGet(out sibling)) return true;
        sibling = null;
        Tetherfall.Engine.Log.Error($"{GetType().Name} on '{SceneObject.Name}' needs a {typeof(T).Name} among its character's modules.", this);
        return false;
    }
}
