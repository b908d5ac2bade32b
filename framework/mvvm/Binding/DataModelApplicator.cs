using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.MVVM.Runtime;

/// <summary>
/// Base of the views: finds its binder when enabled, disabled or moved. Its hooks run before those of ordinary
/// components and of binders, so a view is ready when its binder binds.
/// </summary>
[ExecutionOrder(-200)]
public abstract class DataModelApplicator : Behaviour, IDataModelBindable
{
    protected DataModelApplicator() { }

    public virtual DataModelBinder? Binder { get; set; }

    public bool HasBinder => Binder != null;

    /// <summary>None without a binder; else the binder's current model.</summary>
    public DataModel? CurrentDataModel => Binder == null ? null : Binder.CurrentModel;

    public virtual bool UseReflectionsBinding => false;

    public abstract void BeforeModelBinded();
    public abstract IEnumerable<DataModel.IMemberReference> GetUsedMembers();
    public abstract void AfterModelBinded();

    /// <summary>Asks the nearest binder on this object or up its parents to refresh; without one, drops the binder.</summary>
    public void RefreshBinder()
    {
        var binder = SceneObject.GetComponentInParent<DataModelBinder>(includeInactive: true);
        if (binder != null) binder.Refresh();
        else Binder = null;
    }

    // Subclasses extend these after the base behaviour (call base first).
    protected override void OnEnable() => RefreshBinder();
    protected override void OnDisable() => RefreshBinder();
    protected override void OnParentChanged() => RefreshBinder();

    /// <summary>The animation settings of views that animate numbers.</summary>
    [Serializable]
    public class LerpSettings
    {
        /// <summary>Time at which number properties are animated.</summary>
        public float smoothTime = 0.5f;
        /// <summary>Smoothing ease.</summary>
        public AnimationCurve smoothEase = AnimationCurve.Linear(0, 0, 1, 1);
        /// <summary>Whether smoothing runs on real time rather than game time.</summary>
        public bool ignoreTimescale = true;

        /// <summary>The time step a view advances by this frame.</summary>
        public float FrameDelta => ignoreTimescale ? Time.UnscaledDeltaTime : Time.DeltaTime;

        /// <summary>The ease at <paramref name="t"/>, clamped to 0..1 (a missing curve is linear).</summary>
        internal float Ease(float t)
        {
            float a = smoothEase != null ? smoothEase.Evaluate(t) : t;
            return float.IsNaN(a) ? 0f : a < 0f ? 0f : a > 1f ? 1f : a;
        }
    }
}
