using Tetherfall.Engine.Content;

namespace corvane.Core.Runtime;

/// <summary>
/// A persistent identity: a generated GUID text, or an identifier chosen by the author.
/// Its text hash is the key by which data-model members are found, so the hash must never change.
/// </summary>
[Serializable]
public struct GUIDField : IEquatable<GUIDField>
{
    public const string NoId = "NO_ID";

    [Authored] string _guid;
    [Authored] string _userDefinedId;
    [Authored] bool _usingUserDefinedId;

    public GUIDField(GUIDField other)
    {
        _guid = other._guid;
        _userDefinedId = other._userDefinedId;
        _usingUserDefinedId = other._usingUserDefinedId;
    }

    GUIDField(string guid, string userDefinedId, bool usingUserDefinedId)
    {
        _guid = guid;
        _userDefinedId = userDefinedId;
        _usingUserDefinedId = usingUserDefinedId;
    }

    /// <summary>A new identity with a freshly generated GUID text.</summary>
    public static GUIDField Default => new(NewGUID(), NoId, false);

    /// <summary>The identity text: the user-defined identifier when selected, else the GUID text.</summary>
    public readonly string Value => _usingUserDefinedId ? _userDefinedId : _guid;

    public readonly string Guid => _guid;
    public readonly string UserDefinedId => _userDefinedId;
    public readonly bool UsingUserDefinedId => _usingUserDefinedId;

    public void SetUserDefinedID(string value)
    {
        _userDefinedId = value;
        _usingUserDefinedId = true;
    }

    /// <summary>Fills in missing parts (authoring-time); the selection flag is left as it is.</summary>
    public void Validate()
    {
        if (string.IsNullOrEmpty(_userDefinedId)) _userDefinedId = NoId;
        if (string.IsNullOrEmpty(_guid)) _guid = NewGUID();
    }

    /// <summary>For tools and tests that need a known identity.</summary>
    public static GUIDField FromGuid(string guid) => new(guid, NoId, false);

    public override readonly string ToString() => Value;

    public static implicit operator string(GUIDField field) => field.Value;

    /// <summary>The text hash of <see cref="Value"/>; an absent identity hashes like the empty text.</summary>
    public override readonly int GetHashCode() => StringToHash(Value);

    public readonly bool Equals(GUIDField other) => string.Equals(Value, other.Value, StringComparison.Ordinal);
    public override readonly bool Equals(object? obj) => obj is GUIDField g && Equals(g);

    /// <summary>
    /// The identity text hash. Generated accessors store its values as constants, so it must stay bit-exact:
    /// two interleaved djb2-xor lanes over the UTF-16 code units, stopping at the end or at the first NUL.
    /// </summary>
    public static int StringToHash(string? guid)
    {
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            if (guid != null)
            {
                for (int i = 0; ; i += 2)
                {
                    if (i >= guid.Length || guid[i] == '\0') break;
                    h1 = (h1 * 33) ^ guid[i];
                    if (i + 1 >= guid.Length || guid[i + 1] == '\0') break;
                    h2 = (h2 * 33) ^ guid[i + 1];
                }
            }
            return h1 + h2 * 1566083941;
        }
    }

    static string NewGUID() => System.Guid.NewGuid().ToString("D");
}
