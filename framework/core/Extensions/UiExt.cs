using Tetherfall.Engine;
using Tetherfall.Engine.UI;

namespace corvane.Core.Runtime;

public static class LayoutGroupExt
{
    /// <summary>How many cells fit along x and y in the grid's rectangle (at least one each).</summary>
    public static (int x, int y) GetFlexibleDimensions(this GridLayoutGroup grid)
    {
        var size = grid.Transform is RectTransform rt ? rt.Rect.Size : System.Numerics.Vector2.Zero;
        var padding = grid.Padding;
        int Fit(float length, float pad, float spacing, float cell)
        {
            int n = (int)MathF.Floor((length - pad + spacing + 0.001f) / (spacing + cell));
            return n < 1 ? 1 : n;
        }
        return (Fit(size.X, padding.Left + padding.Right, grid.Spacing.X, grid.CellSize.X),
                Fit(size.Y, padding.Top + padding.Bottom, grid.Spacing.Y, grid.CellSize.Y));
    }
}


