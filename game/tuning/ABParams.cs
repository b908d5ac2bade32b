using System.Globalization;
using Game.Scripts.Runtime.Integrations;

namespace Game.Scripts.Runtime.Tuning;

/// <summary>A parse or read of a parameter set that failed; the message says which value and why.</summary>
public sealed class ABParamsException(string message) : Exception(message);

/// <summary>
/// A set of tuned values read from one short remote text: comma-separated values checked against the set's
/// signature (an ordered list of named, typed entries). Features read these through <see cref="RemoteParams"/>,
/// which keeps a malformed remote text from reaching the code that reads the set.
/// </summary>
public class ABParams
{
    public const string PREF = "[ABParams parsing error]";

    public delegate void ParsedDelegate(ABParams @params);

    readonly List<object> _params = new();
    readonly List<Type> _currentSignature = new();

    /// <summary>Raised after every successful parse, once the values are in place.</summary>
    public event ParsedDelegate? Parsed;

    public SignatureDescriptor Descriptor { get; }

    public ABParams() => Descriptor = CreateSignatureDescriptor();

    public ABParams(string str) : this() => Parse(str, this);

    /// <summary>The set's signature; the base accepts any number of values of any supported kind.</summary>
    protected virtual SignatureDescriptor CreateSignatureDescriptor() => new(null);

    /// <summary>The number of values the last parse kept.</summary>
    public int Count => _params.Count;

    /// <summary>The kind of each value the last parse kept, in order.</summary>
    public IReadOnlyList<Type> CurrentSignature => _currentSignature;

    public void Parse(string? str) => Parse(str, this);

    public static T Parse<T>(string? str) where T : ABParams, new()
    {
        var instance = new T();
        Parse(str, instance);
        return instance;
    }

    /// <summary>
    /// Parses <paramref name="str"/> into <paramref name="instance"/>, from empty lists. On failure it throws an
    /// <see cref="ABParamsException"/> and keeps the values before the failing token (all of them when only the
    /// count is wrong). An absent text reads as an empty one.
    /// </summary>
    public static void Parse(string? str, ABParams? instance)
    {
        if (instance == null) throw new ABParamsException("Params instance is null");
        instance.Clear();
        var descriptor = instance.Descriptor;
        int index = 0;
        foreach (var token in (str ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // Blank pieces take no index, so "3, 2 ,,1" and "3,2,1" read alike.
            if (string.IsNullOrWhiteSpace(token)) continue;
            var (value, parsedType) = ReadToken(token, descriptor[index].Type, index);
            if (!descriptor.Match(parsedType, index, out var info, out var wrongParamType, out _))
            {
                if (wrongParamType)
                    throw new ABParamsException("Value: " + token + ". " + PREF + " param named '" + info.Name + "' at index " +
                        string.Format(CultureInfo.InvariantCulture, "'{0}' should be of type '{1}', but parsed type is {2}. ",
                            index, ABTestsManager.TypeName(info.Type), ABTestsManager.TypeName(parsedType)) +
                        "(Param description '" + info.Description + "')");
                throw NoParamAt(index);
            }
            instance.AddParam(value);
            index++;
        }
        if (!descriptor.MatchLength(instance._params.Count))
            throw new ABParamsException(string.Format(CultureInfo.InvariantCulture, "{0} params signature target length {1}, parsed length {2}",
                PREF, descriptor.Length, instance._params.Count));
        instance.Parsed?.Invoke(instance);
    }

    // An integer text fits an int or a float entry, a decimal text a float or an int entry (rounded half to even);
    // then a boolean; anything else is kept as text, blanks and all.
    static (object value, Type type) ReadToken(string token, Type? target, int index)
    {
        if (ABTestsManager.TryParse(typeof(int), token, out var i, false))
            return target == typeof(float) ? ((float)(int)i, typeof(float)) : (i, typeof(int));
        if (ABTestsManager.TryParse(typeof(float), token, out var f, false))
        {
            if (target != typeof(int)) return (f, typeof(float));
            double rounded = Math.Round((double)(float)f, MidpointRounding.ToEven);
            if (rounded < int.MinValue || rounded > int.MaxValue)
                throw new ABParamsException(string.Format(CultureInfo.InvariantCulture, "{0} value {1} at index {2} is outside the range of int",
                    PREF, token.Trim(), index));
            return ((int)rounded, typeof(int));
        }
        if (ABTestsManager.TryParse(typeof(bool), token, out var b, false)) return (b, typeof(bool));
        return (token, typeof(string));
    }

    static ABParamsException NoParamAt(int index) =>
        new(string.Format(CultureInfo.InvariantCulture, "{0} no param at index {1}", PREF, index));

    /// <summary>The value at <paramref name="atIndex"/> with its signature entry (the empty entry when it has none).</summary>
    public T GetParam<T>(int atIndex, out ParamInfo info)
    {
        info = Descriptor[atIndex];
        if (atIndex < 0 || atIndex >= _params.Count) throw NoParamAt(atIndex);
        if (_params[atIndex] is T value) return value;
        throw new ABParamsException(string.Format(CultureInfo.InvariantCulture, "{0} param at index {1} is of type {2}, not {3}",
            PREF, atIndex, ABTestsManager.TypeName(_currentSignature[atIndex]), ABTestsManager.TypeName(typeof(T))));
    }

    public void Clear()
    {
        _params.Clear();
        _currentSignature.Clear();
    }

    public void AddParam(object value)
    {
        var type = value?.GetType();
        if (type == null || !ABTestsManager.SupportedTypesSet.Contains(type))
            throw new ABParamsException(string.Format(CultureInfo.InvariantCulture, "{0} not supported", type == null ? "null" : ABTestsManager.TypeName(type)));
        _params.Add(value!);
        _currentSignature.Add(type);
    }

    /// <summary>Whether the last parses of the two sets kept values of the same kinds in the same order.</summary>
    public static bool CurrentSignatureMatches(ABParams a, ABParams b) => a._currentSignature.SequenceEqual(b._currentSignature);

    /// <summary>One entry of a signature.</summary>
    public readonly struct ParamInfo
    {
        public string? Name { get; }
        public string? Description { get; }
        public Type? Type { get; }

        public ParamInfo(string name, string description, Type type)
        {
            Name = name;
            Description = description;
            Type = type;
        }
    }

    /// <summary>The ordered entries a set's values are checked against; an empty one accepts anything.</summary>
    public readonly struct SignatureDescriptor
    {
        readonly ParamInfo[]? _params;

        public SignatureDescriptor(ParamInfo[]? parms) => _params = parms == null ? [] : (ParamInfo[])parms.Clone();

        public int Length => _params?.Length ?? 0;

        /// <summary>The entry at <paramref name="i"/>, or the empty entry outside the signature.</summary>
        public ParamInfo this[int i] => i >= 0 && i < Length ? _params![i] : default;

        public bool Match(Type paramType, int index, out ParamInfo paramInfo, out bool wrongParamType, out bool paramOutOfBounds)
        {
            paramInfo = default;
            wrongParamType = false;
            paramOutOfBounds = false;
            if (Length == 0) return true;
            if (index < 0 || index >= Length)
            {
                paramOutOfBounds = true;
                return false;
            }
            paramInfo = _params![index];
            if (paramInfo.Type == paramType) return true;
            wrongParamType = true;
            return false;
        }

        public bool MatchLength(int providedParamsLength) => Length == 0 || providedParamsLength == Length;
    }
}
