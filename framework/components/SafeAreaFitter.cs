using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace corvane.Components.Runtime;

/// <summary>Sets a rect transform's anchors to the screen's safe area (on a desktop the whole window).</summary>
public class SafeAreaFitter : Behaviour
{
    [Authored] public RectTransform? m_target;

    protected override void OnCreate()
    {
        GroupBase<Menu>.EnsureRectTransform(SceneObject);
        Fit();
    }

    protected virtual void OnValidate()
    {
        if (m_target == null) m_target = Transform as RectTransform;
    }

    /// <summary>Applies the current safe area; orientation or cut-out changes need another call ("Force Fit").</summary>
    public void Fit()
    {
        var target = m_target.IsAlive() ? m_target! : Transform as RectTransform;
        if (target == null) return;
        float w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        var area = Screen.SafeArea;
        target.AnchorMin = new Vector2(area.X / w, area.Y / h);
        target.AnchorMax = new Vector2((area.X + area.Width) / w, (area.Y + area.Height) / h);
    }
}
