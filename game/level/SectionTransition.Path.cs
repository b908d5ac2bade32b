using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Extras;

namespace Game.Scripts.Runtime.Level;

/// <summary>The moments of a section jump that the player hears.</summary>
public enum TransitionEventType
{
    Undefined = 0,
    JumpStarted = 1,
    JumpEnding = 2,
    JumpEnded = 3,
}

/// <summary>An event of a jump placed in the world, before the path exists.</summary>
public struct PositionEventDefinition
{
    public Vector3 WorldPosition;
    public TransitionEventType Type;

    public PositionEventDefinition(Vector3 worldPosition, TransitionEventType type)
    {
        WorldPosition = worldPosition;
        Type = type;
    }
}

public partial class SectionTransition : Behaviour
{
    public delegate void EventCallback(TimeEventDefinition eventDefinition);

    /// <summary>An event of a jump placed along its path (0 at the start, 1 at the end).</summary>
    public struct TimeEventDefinition
    {
        public float TimeAtPath;
        public TransitionEventType Type;

        public TimeEventDefinition(float timeAtPath, TransitionEventType type)
        {
            TimeAtPath = timeAtPath;
            Type = type;
        }

        /// <summary>The event at the path time closest to where it was placed.</summary>
        public TimeEventDefinition(PositionEventDefinition definition, VertexPath path)
            : this(path.GetClosestTimeOnPath(definition.WorldPosition), definition.Type) { }

        public override readonly string ToString() => $"{Type}@{TimeAtPath}";
    }

    /// <summary>The path of one jump and the events along it not raised yet.</summary>
    public sealed class TransitionPath
    {
        public VertexPath Path { get; }

        /// <summary>The pending events, in the order the shape produced them.</summary>
        public List<TimeEventDefinition> PathEvents { get; }

        public event EventCallback? EventInvoked;

        public TransitionPath(VertexPath path, IEnumerable<TimeEventDefinition> events)
        {
            Path = path ?? throw new ArgumentNullException(nameof(path));
            PathEvents = new List<TimeEventDefinition>(events ?? Array.Empty<TimeEventDefinition>());
        }

        /// <summary>The first pending event of that type.</summary>
        public bool TryGetEvent(TransitionEventType type, out TimeEventDefinition eventDefinition)
        {
            foreach (var e in PathEvents)
            {
                if (e.Type != type) continue;
                eventDefinition = e;
                return true;
            }
            eventDefinition = default;
            return false;
        }

        /// <summary>
        /// Raises, once each, the pending events whose time has come by <paramref name="t"/>, visiting them from the
        /// last to the first (several reached in one step are raised last-first).
        /// </summary>
        public void UpdateEvents(float t)
        {
            for (int i = PathEvents.Count - 1; i >= 0; i--)
            {
                var e = PathEvents[i];
                if (e.TimeAtPath > t) continue;
                PathEvents.RemoveAt(i);
                EventInvoked?.Invoke(e);
            }
        }
    }
}
