using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace corvane.MVVM.Runtime;

/// <summary>Raises model events when the button on the same object is clicked.</summary>
public class MVVMEventInvokeButton : Behaviour
{
    /// <summary>Raised in array order on each click; every event kind is accepted.</summary>
    [Authored, AcceptAllEvents] Event[] _events = [];

    public Event[] Events
    {
        get => _events ??= [];
        set => _events = value ?? [];
    }

    protected override void OnCreate()
    {
        var button = SceneObject.GetComponent<Button>();
        if (button != null) button.OnClick.AddListener(Invoke);
        else Log.Error($"MVVMEventInvokeButton {this} needs a Button on the same object.", this);
    }

    /// <summary>Raises every listed event in order, a preset event with its preset.</summary>
    public void Invoke()
    {
        var list = Events;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i]?.GetMember() is not DataModelEvent member)
            {
                Log.Error($"MVVMEventInvokeButton {this}: event reference [{i}] points at no event member; it is skipped.", this);
                continue;
            }
            member.Invoke();
        }
    }
}
