/*
 * Sets the application-wide frame rate only in OnCreate, so changing the field afterwards does
 * nothing by itself.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Components.Runtime;

/// <summary>Sets the application's target frame rate when created.</summary>
public class FramerateAdjuster : Behaviour
{
    public const int MinFramerate = 12, MaxFramerate = 144;

    [Authored] public int targetFramerate = 60;

    /// <summary>
    /// Out-of-range values move to the nearest bound: 0 becomes 12, 240 becomes 144.
    /// </summary>
    protected override void OnCreate() => App.TargetFrameRate = Math.Clamp(targetFramerate, MinFramerate, MaxFramerate);
}
