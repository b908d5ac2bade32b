using System.Numerics;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Demos;

/// <summary>
/// The variants demo's stand-in for the player's rope pairs: at set times it ties a target (a cage bar, a glider,
/// a shield) to a fixed point with a finished rope, as two shots would.
/// </summary>
public sealed class VariantsDemo : Behaviour
{
    [Serializable]
    public struct Tie
    {
        public float After;
        public SceneObject? Target;
        public Transform? To;
    }

    [Authored] Rope? _ropeTemplate = null;
    [Authored] Tie[] _ties = [];

    float _waited;
    bool[] _done = [];
    readonly List<Rope> _ropes = new();

    public IReadOnlyList<Rope> Ropes => _ropes;

    protected override void OnUpdate()
    {
        if (_done.Length != _ties.Length) _done = new bool[_ties.Length];
        _waited += Time.DeltaTime;
        for (int i = 0; i < _ties.Length; i++)
        {
            if (_done[i] || _waited < _ties[i].After) continue;
            _done[i] = true;
            TieNow(_ties[i]);
        }
    }

    void TieNow(Tie tie)
    {
        if (_ropeTemplate == null || !tie.Target.IsAlive() || !tie.To.IsAlive()) return;
        var rope = SceneObject.Instantiate(_ropeTemplate);
        rope.Transform.Position = tie.To!.Position;
        var fixedEnd = ConnectionPoint.Static(tie.To, tie.To.Position, tie.To.TransformDirection(Vector3.UnitZ));
        rope.MakeConnection(fixedEnd, ConnectionPoint.FromObject(tie.Target!), isFinite: true);
        _ropes.Add(rope);
    }
}
