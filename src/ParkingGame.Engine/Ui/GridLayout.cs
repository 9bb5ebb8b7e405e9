using System.Numerics;

namespace ParkingGame.Engine.Ui;

/// <summary>
/// Lays its active child elements out in cells, row by row from its top-left corner, in their
/// order in the scene: a list with one column, a grid with more (0: as many as fit the width).
/// With <see cref="fitContent"/> it grows or shrinks its own height to its rows, keeping its top
/// edge, so a scroll view holding it scrolls over exactly its items. Drawn in its colour like a panel.
/// </summary>
public sealed class GridLayout : UiElement
{
    public Vector2 cellSize = new(160, 60);
    public Vector2 spacing = new(10, 10);
    public float padding;
    public int columns = 1;
    public bool fitContent = true;

    public GridLayout() => color = new Color(0, 0, 0, 0);

    /// <summary>The number of columns in use.</summary>
    public int ColumnCount
    {
        get
        {
            if (columns > 0) return columns;
            float inner = CanvasRect.Width - 2 * padding + spacing.X; // the drawn width, also when stretched
            float step = cellSize.X + spacing.X;
            return step > 0 ? Math.Max(1, (int)(inner / step)) : 1;
        }
    }

    /// <summary>Places the children; runs before the UI is drawn or pressed each frame, allocating nothing.</summary>
    internal void Arrange()
    {
        int cols = ColumnCount, n = 0;
        var kids = SceneObject.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveInHierarchy || k.GetComponent<UiElement>() is not { Enabled: true } e) continue;
            int col = n % cols, row = n / cols;
            n++;
            e.rect.anchor = "top-left";
            e.rect.size = cellSize;
            e.rect.offset = new Vector2(
                padding + col * (cellSize.X + spacing.X) + cellSize.X / 2,
                padding + row * (cellSize.Y + spacing.Y) + cellSize.Y / 2);
        }
        // A grid in a grid's cell keeps the cell's size.
        if (!fitContent || ParentElement is GridLayout) return;
        int rows = (n + cols - 1) / cols;
        float height = 2 * padding + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        if (rect.anchor == "stretch" || height == rect.size.Y) return;
        // The offset places the centre, so the top edge stays where it was when it moves by half the change.
        rect.offset.Y += (height - rect.size.Y) / 2;
        rect.size.Y = height;
    }
}
