/*
 * Clamps numeric properties, finds members by identifier, finds a member's counterpart in a cloned
 * model, and turns references into binding targets or components. The clamp overloads end in
 * ClampCore, which differs by type only through its bounds. Look-ups run on an integer hash of the
 * GUID: the string overload hashes first, and the clone look-ups take the hash from the source
 * member and ask the other model for it. MVVMHashUtility stands apart and folds a model's member
 * list into one number by chaining digests.
 */
using System.Numerics;
using corvane.Core.Runtime;
using Tetherfall.Engine;

namespace corvane.MVVM.Runtime;

/// <summary>Functions around member references and models: clamping, member and clone look-ups, binding targets.</summary>
public static class MVVMExtensions
{
    // Clamping: read once, check the bounds, always write back (the property's own check decides whether it notifies).

    public static IDataModelProperty<int> Clamp(this IDataModelProperty<int> property, int min, int max) => ClampCore(property, min, max);
    /// <summary>
    /// A negative max makes the bounds inverted, so Clamp0(property, -1) throws instead of storing
    /// -1 or 0.
    /// </summary>
    public static IDataModelProperty<int> Clamp0(this IDataModelProperty<int> property, int max) => ClampCore(property, 0, max);
    /// <summary>
    /// With the top bound at the type's maximum only negatives change: -5 becomes 0, 7 stays 7.
    /// </summary>
    public static IDataModelProperty<int> Clamp0(this IDataModelProperty<int> property) => ClampCore(property, 0, int.MaxValue);
    public static IDataModelProperty<int> Clamp01(this IDataModelProperty<int> property) => ClampCore(property, 0, 1);

    public static IDataModelProperty<long> Clamp(this IDataModelProperty<long> property, long min, long max) => ClampCore(property, min, max);
    public static IDataModelProperty<long> Clamp0(this IDataModelProperty<long> property, long max) => ClampCore(property, 0, max);
    public static IDataModelProperty<long> Clamp0(this IDataModelProperty<long> property) => ClampCore(property, 0, long.MaxValue);
    public static IDataModelProperty<long> Clamp01(this IDataModelProperty<long> property) => ClampCore(property, 0, 1);

    public static IDataModelProperty<float> Clamp(this IDataModelProperty<float> property, float min, float max) => ClampCore(property, min, max);
    public static IDataModelProperty<float> Clamp0(this IDataModelProperty<float> property, float max) => ClampCore(property, 0, max);
    /// <summary>
    /// Positive infinity is greater than float.MaxValue and is therefore lowered to it.
    /// </summary>
    public static IDataModelProperty<float> Clamp0(this IDataModelProperty<float> property) => ClampCore(property, 0, float.MaxValue);
    public static IDataModelProperty<float> Clamp01(this IDataModelProperty<float> property) => ClampCore(property, 0, 1);

    public static IDataModelProperty<double> Clamp(this IDataModelProperty<double> property, double min, double max) => ClampCore(property, min, max);
    public static IDataModelProperty<double> Clamp0(this IDataModelProperty<double> property, double max) => ClampCore(property, 0, max);
    public static IDataModelProperty<double> Clamp0(this IDataModelProperty<double> property) => ClampCore(property, 0, double.MaxValue);
    public static IDataModelProperty<double> Clamp01(this IDataModelProperty<double> property) => ClampCore(property, 0, 1);

    /// <summary>
    /// With bounds 0 and 10, a held 12 becomes 10, -3 becomes 0 and 7 stays 7. Both bounds are
    /// inclusive, and equal bounds force that one value. The same property comes back, so calls can
    /// be chained.
    /// </summary>
    static IDataModelProperty<T> ClampCore<T>(IDataModelProperty<T> property, T min, T max) where T : INumber<T>
    {
        // Reading comes before the bounds check, so an empty Property reference fails here with a
        // null-reference error even when the bounds are inverted too.
        var value = property.Value;
        if (min > max) throw new ArgumentException($"Clamp bounds are inverted: min {min} is greater than max {max}.", nameof(min));
        // Comparisons with NaN are false, so NaN is written back unchanged.
        var clamped = value < min ? min : value > max ? max : value;
        // A change callback may write again during this assignment, so the property can hold
        // something other than the clamped value on return.
        property.Value = clamped;
        return property;
    }

    // Member look-up.

    public static bool TryGetMember(this DataModel model, string guid, out IDataModelMember? member) =>
        model.TryGetMember(GUIDField.StringToHash(guid), out member);

    /// <summary>
    /// Both member look-ups by identifier end here; the string overload hashes its text before the
    /// model is checked.
    /// </summary>
    public static bool TryGetMember(this DataModel model, int guidHash, out IDataModelMember? member)
    {
        // An extension method can be called on null without failing, so the check names the
        // argument before MembersCache is touched.
        ArgumentNullException.ThrowIfNull(model);
        return model.MembersCache.TryGetMember(guidHash, out member);
    }

    /// <summary>
    /// Reference is internal, so these two methods let other assemblies read the member without
    /// being able to re-point the reference. An empty reference gives null, which callers must test
    /// for.
    /// </summary>
    public static IDataModelMember? GetMember(this Property reference) => reference.Reference;
    public static IDataModelMember? GetMember(this Event reference) => reference.Reference;

    // Clone look-up: a cloned member keeps its source's identifier.

    public static bool TryGetClone(this IDataModelMember member, DataModel clonedModel, out IDataModelMember? clonedMember) =>
        clonedModel.TryGetMember(member.GUIDHash, out clonedMember);

    public static bool TryGetClone(this Property reference, DataModel clonedModel, out DataModelProperty? clone) =>
        TryGetCloneOf(reference.Reference, clonedModel, out clone);

    public static bool TryGetClone(this Event reference, DataModel clonedModel, out DataModelEvent? clone) =>
        TryGetCloneOf(reference.Reference, clonedModel, out clone);

    /// <summary>
    /// Overload resolution prefers this one for a typed reference, so the caller gets a typed
    /// clone: for Property&lt;int&gt; only a DataModelProperty&lt;int&gt; counts as found.
    /// </summary>
    public static bool TryGetClone<T>(this Property<T> reference, DataModel clonedModel, out DataModelProperty<T>? clone) =>
        TryGetCloneOf(reference.Reference, clonedModel, out clone);

    public static bool TryGetClone<T>(this Event<T> reference, DataModel clonedModel, out DataModelEvent<T>? clone) =>
        TryGetCloneOf(reference.Reference, clonedModel, out clone);

    /// <summary>
    /// The clone is found by the source member's GUIDHash, never by name or position. An empty
    /// reference throws, while a model without a match gives false and null.
    /// </summary>
    static bool TryGetCloneOf<TMember>(IDataModelMember? member, DataModel clonedModel, out TMember? clone) where TMember : class
    {
        // An empty reference has nothing to look up: a null-reference error, like any use of an empty reference.
        if (member == null) throw new NullReferenceException("The reference points at no member.");
        // A hash match is not enough: a member of another class under the same hash is reported as
        // not found, so a true result always comes with a usable clone.
        if (member.TryGetClone(clonedModel, out var found) && found is TMember typed)
        {
            clone = typed;
            return true;
        }
        clone = null;
        return false;
    }

    // Binding targets.

    public static DataModel.IMemberReference GetReference(this DataModelMemberReference reference) => new DataModel.DefualtReference(reference);

    /// <summary>
    /// The mode is read once so that the property handed over and the flag beside it agree. In
    /// value mode the provider's Property is not read at all and null is passed.
    /// </summary>
    public static DataModel.IMemberReference GetReference(this IValueProvider provider)
    {
        bool inPropertyMode = provider.InPropertyMode;
        return new DataModel.ValueProviderReference(inPropertyMode ? provider.Property : null, inPropertyMode);
    }

    // Components from component-valued properties.

    public static C? GetComponent<C>(this Property<Component> property) where C : class => property.Value as C;

    /// <summary>The binder's view of a bindable: the component it is. Anything else is an invalid cast.</summary>
    public static Component GetComponent(this IDataModelBindable bindable) =>
        bindable as Component ?? throw new InvalidCastException($"{bindable?.GetType().Name ?? "null"} is not a component.");

    /// <summary>
    /// Test the result, not the out value: an engine object that is no longer alive is still handed
    /// out although the method returns false. A null value or one of another class gives null and
    /// false. C may be an interface, which is why the engine-object test is made on the instance at
    /// run time.
    /// </summary>
    public static bool TryGetComponent<C>(this Property<Component> property, out C? component) where C : class
    {
        component = property.Value as C;
        return component is EngineObject eo ? eo.IsAlive() : component != null;
    }

    /// <summary>
    /// The null check sits outside the iterator because an iterator body does not run until the
    /// first element is requested; inside Walk the error would surface far from the call.
    /// </summary>
    public static IEnumerable<C> GetComponents<C>(this CollectionProperty<Component> property) where C : class
    {
        ArgumentNullException.ThrowIfNull(property);
        return Walk(property);

        static IEnumerable<C> Walk(CollectionProperty<Component> p)
        {
            // Null items and items of other classes are skipped, without asking whether an item is
            // alive. The walk reads the live list lazily, so adding or removing items before it
            // ends makes the next step throw.
            foreach (var item in p)
                if (item is C c) yield return c;
        }
    }
}

/// <summary>A fingerprint of a model's member identifiers, names and order, for tools that regenerate accessors.</summary>
public static class MVVMHashUtility
{
    /// <summary>
    /// Only identifiers and names enter, in list order, so changing a member's value keeps the
    /// result while a rename or a swap of two members changes it. A model without members gives
    /// zero.
    /// </summary>
    public static UInt128 ScriptGenerationSensitiveHash(DataModel model)
    {
        var hash = UInt128.Zero;
        var members = model.Members;
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m == null)
            {
                Log.Error($"Member on index {i} is missing in model {model}");
                // The missing slot adds nothing to the chain: the list A, null, B hashes the same
                // as A, B.
                continue;
            }
            // Identifier and name are digested in separate steps, so the border between them
            // counts: "ab" then "c" differs from "a" then "bc", which plain joining would make
            // equal.
            hash = Append(hash, m.GUID);
            hash = Append(hash, m.Name);
        }
        return hash;
    }

    /// <summary>Incremental 128-bit text hash: the digest of the previous hash followed by the text.</summary>
    static UInt128 Append(UInt128 hash, string text)
    {
        // The previous hash is written in a fixed byte order, so the same model gives the same
        // number on every machine.
        Span<byte> prev = stackalloc byte[16];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt128LittleEndian(prev, hash);
        // The first 16 bytes hold the previous hash and the text follows: "abc" makes a buffer of
        // 19 bytes. An empty text still changes the hash, because the 16 bytes are digested again.
        var bytes = new byte[16 + System.Text.Encoding.UTF8.GetByteCount(text)];
        prev.CopyTo(bytes);
        System.Text.Encoding.UTF8.GetBytes(text, bytes.AsSpan(16));
        Span<byte> digest = stackalloc byte[16];
        // An MD5 digest is exactly 16 bytes, which fills the UInt128 without cutting or padding.
        System.Security.Cryptography.MD5.HashData(bytes, digest);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt128LittleEndian(digest);
    }
}
