using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.MVVM.Runtime
{
    /// <summary>
    /// Where to find a component: a direct link, or a component-valued data-model property that another object
    /// fills at run time. Resolved on every read, so a property-mode reference follows the property.
    /// </summary>
    [Serializable]
    public struct ComponentReference<T> where T : Component
    {
        public enum RefrenceType
        {
            DirectReference = 0,
            [Obsolete("Link references are no longer resolved; use a data-model property.")]
            LinkReference = 1,
            MVVMPropertyReference = 2,
            MVVMComponentReference = 3,
        }

        [Authored] RefrenceType _refrenceType;
        [Authored] T? _directReference;
        [Authored] Property<T>? _mvvmProperty;
        [Authored] Property<Component>? _mvvmComponentProperty;

        public ComponentReference(RefrenceType type, T? direct = null, Property<T>? property = null, Property<Component>? componentProperty = null)
        {
            _refrenceType = type;
            _directReference = direct;
            _mvvmProperty = property;
            _mvvmComponentProperty = componentProperty;
        }

        public readonly RefrenceType Type => _refrenceType;

        public readonly T? Reference => (int)_refrenceType switch
        {
            0 => _directReference,
            1 => null,
            2 => _mvvmProperty!.HasReference ? _mvvmProperty.Value : null,
            3 => _mvvmComponentProperty!.HasReference ? _mvvmComponentProperty.Value as T : null,
            _ => throw new ArgumentOutOfRangeException(nameof(Type), _refrenceType, "Unknown component reference mode."),
        };

        public void SetDirectReference(T? component)
        {
            _refrenceType = RefrenceType.DirectReference;
            _directReference = component;
        }

        public static implicit operator T?(ComponentReference<T> reference) => reference.Reference;
    }
}

namespace corvane.Core.Runtime
{
    /// <summary>Publishes its target component into a component-valued data-model property when enabled.</summary>
    public class ComponentReferenceLink : Behaviour
    {
        [Authored] Component? _target;
        [Authored] Property<Component> _source = new();
        [Authored] bool _autoReference = true;

        public Component? Target
        {
            get => _target;
            set => _target = value;
        }

        public Property<Component> Source => _source;

        public bool AutoReference
        {
            get => _autoReference;
            set => _autoReference = value;
        }

        protected override void OnEnable()
        {
            if (_autoReference) SetReference();
        }

        /// <summary>Writes the target into the property; clearing it is the job of whoever owns the target.</summary>
        public void SetReference() => _source.Value = _target!;
    }
}
