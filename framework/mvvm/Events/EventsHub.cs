using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.MVVM.Runtime;

/// <summary>Runs authored responses when model events are raised, while enabled.</summary>
public class EventsHub : Behaviour
{
    [Authored] Entry[] _entries = [];

    public Entry[] Entries
    {
        get => _entries ??= [];
        set => _entries = value ?? [];
    }

    protected override void OnEnable()
    {
        var entries = Entries;
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i] == null) continue;
            entries[i].Owner = this;
            entries[i].Subscribe();
        }
    }

    protected override void OnDisable()
    {
        var entries = Entries;
        for (int i = 0; i < entries.Length; i++) entries[i]?.Unsubscribe();
    }

    [Serializable]
    public class Entry
    {
        /// <summary>The events that trigger the response; every event kind is accepted.</summary>
        [AcceptAllEvents] public Event[] events = [];
        /// <summary>Run once per raise of any of the events.</summary>
        public AuthoredEvent response = new();

        // One handler per entry, so that unsubscribing removes exactly what subscribing added; and the members
        // it was added to, so that re-pointed references cannot strand it.
        [NonSerialized] IReadOnlyEvent.VoidCallback? _handler;
        [NonSerialized] List<DataModelEvent>? _subscribed;
        [NonSerialized] internal EventsHub? Owner;

        IReadOnlyEvent.VoidCallback Handler => _handler ??= EvtOnInvoked;

        public void Subscribe()
        {
            // Never twice: a second subscribe first drops the first one.
            Unsubscribe();
            var list = events ?? [];
            for (int i = 0; i < list.Length; i++)
            {
                var member = list[i]?.GetMember() as DataModelEvent;
                if (member == null)
                {
                    Log.Error($"EventsHub {Owner?.ToString() ?? "(none)"}: event reference [{i}] of an entry points at no event member; it is ignored.", Owner);
                    continue;
                }
                member.Invoked += Handler;
                (_subscribed ??= new()).Add(member);
            }
        }

        public void Unsubscribe()
        {
            if (_subscribed == null) return;
            foreach (var member in _subscribed) member.Invoked -= Handler;
            _subscribed.Clear();
        }

        public void EvtOnInvoked() => (response ??= new()).Invoke();
    }
}
