using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Components.Runtime;

/// <summary>An authoring aid that lists colliders to be drawn filled; at run time it does nothing.</summary>
public class ColliderFiller : Behaviour
{
    public enum DrawType
    {
        DontDraw = 0,
        Always = 1,
        OnlyWhenSelected = 2,
    }

    public Collider[] colliders = Array.Empty<Collider>();
    public Color color = new(0f, 1f, 0f, 1f);
    public DrawType drawType = DrawType.OnlyWhenSelected;

    /// <summary>The authoring command that fills the list from the object's own colliders.</summary>
    public void FillFromObject() => colliders = SceneObject.GetComponents<Collider>().ToArray();
}
