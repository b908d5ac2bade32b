using corvane.Saving.Runtime;
using Game.Scripts.Runtime.Items;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.ItemsOpening.Saving;

/// <summary>The one weapon whose unlock is in progress, and how far the unlock has come.</summary>
public class ItemsOpeningSave : Saveable<ItemsOpeningSave.Openings>
{
    public delegate void OpenedCallback(OpenableItem item);
    public delegate void ProgressChangedCallback(OpenableItem item, float previousProgress, float newProgress);

    /// <summary>An item unlock in progress.</summary>
    [Serializable]
    public abstract class OpenableItem
    {
        public abstract RuntimeItem? GetRuntimeItem();
        public abstract float LastProgress { get; }
        public abstract float Progress { get; set; }
        public abstract bool IsOpened();
        public abstract void Reset();

        /// <summary>Whether the unlock names an item.</summary>
        public bool IsValid() => GetRuntimeItem() is { } slot && slot.GetItem() != null;
    }

    /// <summary>The unlock of one item of class <typeparamref name="T"/>: its progress in 0..1, opened once it reached 1.</summary>
    [Serializable]
    public class OpenableItem<T> : OpenableItem where T : Item
    {
        float _progress;
        bool _opened;
        [NonSerialized] float _lastProgress;
        public RuntimeItem<T> RuntimeItem;

        [field: NonSerialized] public event OpenedCallback? Opened;
        [field: NonSerialized] public event ProgressChangedCallback? ProgressChanged;

        public OpenableItem(float progress)
        {
            RuntimeItem = null!;
            Progress = progress;
            RuntimeItem = new RuntimeItem<T>();
        }

        public override RuntimeItem? GetRuntimeItem() => RuntimeItem;
        public override float LastProgress => _lastProgress;

        /// <summary>
        /// Stores the value clamped to 0..1 and reports every write; reaching 1 opens the unlock once. A value that is
        /// not a number counts as no progress.
        /// </summary>
        public override float Progress
        {
            get => _progress;
            set
            {
                _lastProgress = _progress;
                _progress = Sanitize(value);
                ProgressChanged?.Invoke(this, _lastProgress, _progress);
                if (!_opened && _progress >= 1f)
                {
                    _opened = true;
                    Opened?.Invoke(this);
                }
            }
        }

        public override bool IsOpened() => _opened;

        /// <summary>Back to no progress and not opened, without events; the last progress stays.</summary>
        public override void Reset()
        {
            _opened = false;
            _progress = 0f;
        }

        internal static float Sanitize(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

        /// <summary>What a file gave, made sound: progress in 0..1 and a slot to resolve.</summary>
        internal void AfterRead()
        {
            _progress = Sanitize(_progress);
            RuntimeItem ??= new RuntimeItem<T>();
        }
    }

    /// <summary>The opening save's payload.</summary>
    [Serializable]
    public class Openings
    {
        public OpenableItem<WeaponItem> Weapon = new(0f);

        public IEnumerable<OpenableItem> EnumerateOpenings()
        {
            yield return Weapon;
        }
    }

    [Authored] ItemsSave? _itemsSave;
    readonly SlotRestorer _restorer = new();

    static ItemsOpeningSave() => ItemSaveTypes.Register();

    public ItemsOpeningSave() => _file = new Openings();

    public ItemsSave? ItemsSave { get => _itemsSave; set => _itemsSave = value; }

    /// <summary>The loaded payload.</summary>
    public Openings Opening => File ??= new Openings();

    public override void LoadDefault() => Deserialize(new Openings());

    public override void Deserialize(Openings saveFileData)
    {
        var data = saveFileData ?? new Openings();
        data.Weapon ??= new OpenableItem<WeaponItem>(0f);
        data.Weapon.AfterRead();
        File = data;
        _restorer.Restore(this, _itemsSave, data.EnumerateOpenings().Select(o => o.GetRuntimeItem()!));
    }
}
