using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Level;

/// <summary>One section of a level: the volume its actors stand in, activated when the player plays it.</summary>
public partial class LevelSection : Behaviour
{
}
