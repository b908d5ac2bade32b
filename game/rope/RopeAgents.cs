namespace Game.Scripts.Runtime.Ropes;

/// <summary>Leads from an object (a bone, a prop, the gun) to the rope agent that stands for it.</summary>
public interface IRopeAgentProvider
{
    /// <summary>The agent that stands for this object; none when rope ends on it concern nobody.</summary>
    IRopeAgent? GetRopetAgent();
}

/// <summary>
/// An object that rope ends attach to. It is told when an end arrives (<see cref="RegisterRope"/>) and when it leaves
/// (<see cref="UnregisterRope"/>); <c>isNewConnection</c> is false when a rope it already holds is re-made with this end
/// kept on the same object (a rope completed by its second shot).
/// </summary>
public interface IRopeAgent : IRopeAgentProvider
{
    ConnectionConfig ConnectionConfig { get; }
    void RegisterRope(Rope rope, Connection connection, ConnectedPoint point, bool isNewConnection);
    void UnregisterRope(Rope rope, Connection connection, ConnectedPoint point);
}

/// <summary>An agent's settings for the rope ends attached to it.</summary>
[Serializable]
public struct ConnectionConfig
{
    /// <summary>Show the anchor model at ends on this agent.</summary>
    public bool ShowAnchorPoint;
    /// <summary>The rope's width factor at ends on this agent.</summary>
    public float Width;
    /// <summary>Use <see cref="ConnectionDepth"/> instead of the rope's default end depth.</summary>
    public bool OverrideConnectionDepth;
    /// <summary>How far the drawn rope end reaches past the anchor, away from the rope.</summary>
    public float ConnectionDepth;

    /// <summary>For the content loader: authored values start from <see cref="Default"/>.</summary>
    public ConnectionConfig() : this(true, 1f) { }

    public ConnectionConfig(bool showAnchorPoint, float width, float connectionDepth)
    {
        ShowAnchorPoint = showAnchorPoint;
        Width = width;
        ConnectionDepth = connectionDepth;
        OverrideConnectionDepth = true;
    }

    public ConnectionConfig(bool showAnchorPoint, float width)
    {
        ShowAnchorPoint = showAnchorPoint;
        Width = width;
        ConnectionDepth = -1f;
        OverrideConnectionDepth = false;
    }

    /// <summary>Anchor shown, width 1, the rope's own depth. An end without agent is treated as one with this config.</summary>
    public static ConnectionConfig Default => new(true, 1f);

    public override readonly string ToString() =>
        $"ConnectionConfig(show {ShowAnchorPoint}, width {Width}, depth {(OverrideConnectionDepth ? ConnectionDepth.ToString() : "default")})";
}
