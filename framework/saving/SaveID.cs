namespace corvane.Saving.Runtime;

/// <summary>A save unit's identifier: the stem of its file name.</summary>
[Serializable]
public class SaveID
{
    public enum IDType { GUID = 0, SaveID = 1 }

    public IDType idType = IDType.SaveID;
    [Tetherfall.Engine.Content.Authored] string _saveID = "";
    [Tetherfall.Engine.Content.Authored] string _GUID = "";

    public SaveID() => _GUID = NewGUID();

    public SaveID(string id)
    {
        _saveID = id ?? "";
        idType = IDType.SaveID;
    }

    public SaveID(SaveID other)
    {
        idType = other.idType;
        _saveID = other._saveID;
        _GUID = other._GUID;
    }

    public void GenerateGUID() => _GUID = NewGUID();

    /// <summary>A new GUID in the 36-character lowercase hyphenated form.</summary>
    public static string NewGUID() => Guid.NewGuid().ToString("D");

    /// <summary>Kept for authored callers; identifiers are checked when the save system registers units.</summary>
    public static void Validate(SaveID id, object owner) { }

    public override string ToString() => idType == IDType.GUID ? _GUID : _saveID;

    public static implicit operator string(SaveID id) => id.ToString();
}
