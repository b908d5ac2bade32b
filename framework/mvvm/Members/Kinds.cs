/*
 * Closes the generic member bases over concrete value kinds, so that each kind has a class of its
 * own without type parameters. Storage, comparison, events and the saving rule all come from the
 * bases; a new kind needs only a line like these. The attribute at the end lets tools attach a
 * display name to such a class.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Rendering;

namespace corvane.MVVM.Runtime.Members;

public sealed class BoolProperty : DataModelProperty<bool> { }
public sealed class IntProperty : DataModelProperty<int> { }
public sealed class LongProperty : DataModelProperty<long> { }
public sealed class FloatProperty : DataModelProperty<float> { }
public sealed class DoubleProperty : DataModelProperty<double> { }
public sealed class StringProperty : DataModelProperty<string> { }
/// <summary>
/// The saving rule excludes curves, so SaveState stays false here even when the authored flag is
/// set.
/// </summary>
public sealed class AnimationCurveProperty : DataModelProperty<AnimationCurve> { }
public sealed class ComponentProperty : DataModelProperty<Component> { }
/// <summary>
/// Engine objects are compared by reference and are not savable, whatever the flag says.
/// </summary>
public sealed class ObjectProperty : DataModelProperty<EngineObject> { }
public sealed class SpriteProperty : DataModelProperty<Sprite> { }
public sealed class CameraProperty : DataModelProperty<Camera> { }

public sealed class BoolCollectionProperty : DataModelCollectionProperty<bool> { }
public sealed class IntCollectionProperty : DataModelCollectionProperty<int> { }
public sealed class StringCollectionProperty : DataModelCollectionProperty<string> { }
public class ObjectCollectionProperty : DataModelCollectionProperty<EngineObject> { }
public sealed class SpriteCollectionProperty : DataModelCollectionProperty<Sprite> { }

public sealed class VoidEvent : DataModelEvent
{
    /// <summary>
    /// With no payload to describe, void is the answer; a typed reference such as Event&lt;int&gt;
    /// therefore rejects this member.
    /// </summary>
    public override Type GetGenericType() => typeof(void);
}

public sealed class BoolEvent : DataModelEvent<bool> { }
public sealed class IntEvent : DataModelEvent<int> { }
public sealed class FloatEvent : DataModelEvent<float> { }
public sealed class StringEvent : DataModelEvent<string> { }

/// <summary>For authoring tools: the name shown for a member class.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CustomMemberDisplayName : Attribute
{
    public CustomMemberDisplayName() { }
    public CustomMemberDisplayName(string displayName) => DisplayName = displayName;

    public string DisplayName { get; } = "";

    public static bool TryGet(Type memberType, out CustomMemberDisplayName? displayName)
    {
        // Without inheritance, a subclass of a named class counts as unnamed until it carries the
        // attribute itself.
        displayName = (CustomMemberDisplayName?)GetCustomAttribute(memberType, typeof(CustomMemberDisplayName), inherit: false);
        return displayName != null;
    }
}
