using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.UI;

/// <summary>Turns its object about the view axis in real time, so a waiting indicator moves while game time stands still.</summary>
public sealed class LoadingSpinner : Behaviour
{
    [Authored] float _degreesPerSecond = -270f;

    public float DegreesPerSecond { get => _degreesPerSecond; set => _degreesPerSecond = value; }

    protected override void OnUpdate()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, (e.Z + _degreesPerSecond * Time.UnscaledDeltaTime) % 360f);
    }
}
