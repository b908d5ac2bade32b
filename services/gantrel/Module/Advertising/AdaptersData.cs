using GantrelSDK.Utilities;

namespace GantrelSDK.Module.Advertising;

/// <summary>One mediation adapter in the build.</summary>
[Serializable]
public sealed class AdapterInfo
{
    public string Name = "";
    public string Version = "";
}

/// <summary>The mediation adapters in the build, listed by the debug panel.</summary>
public sealed class AdaptersData : SingletonDataAsset<AdaptersData>
{
    [Tetherfall.Engine.Content.Authored] List<AdapterInfo> _data = new();

    public IReadOnlyList<AdapterInfo> Data => _data ??= new();
}
