using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Sports2D.Match3;

/// <summary>
/// A grid of coloured cells on the canvas, centred on the template's parent: column 0 on the left, row 0 at
/// the bottom. Any cell can be dragged onto any other to swap the two.
/// </summary>
public sealed class GameMatch3 : Component
{
    public Match3Cell? item_template;
    /// <summary>Builds one cell like the template (templates are factories here).</summary>
    public Template? cell_factory;
    public int width = 11;
    public int height = 11;
    public float cell_size = 50f;
    public Match3Cell?[,] cells = new Match3Cell?[0, 0];

    public override void OnBegin()
    {
        InitField();
        item_template?.Object.SetActive(false);
    }

    void InitField()
    {
        cells = new Match3Cell?[Math.Max(width, 0), Math.Max(height, 0)];
        if (item_template == null || cell_factory == null)
        {
            Log.Warning("{0}: no cell template", "GameMatch3");
            return;
        }
        var parent = item_template.Object.Parent;
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                var o = SceneObject.Instantiate(cell_factory, parent);
                var cell = o.GetComponent<Match3Cell>();
                if (cell == null)
                {
                    SceneObject.Destroy(o);
                    continue;
                }
                o.Transform.LocalPosition = CellPos(x, y);
                cell.color = Rand.Int(0, 3);
                cell.game = this;
                cell.x = x;
                cell.y = y;
                o.SetActive(true);
                cells[x, y] = cell;
            }
        }
    }

    public Vector3 CellPos(int x, int y) =>
        new((x + 0.5f - width / 2f) * cell_size, (y + 0.5f - height / 2f) * cell_size, 0f);

    /// <summary>The grid place under a local position (halves round to even), and whether it lies in the grid.</summary>
    public bool GetPos(Vector3 position, out int x, out int y)
    {
        var v = position / cell_size;
        x = (int)MathF.Round(v.X - 0.5f + width / 2f);
        y = (int)MathF.Round(v.Y - 0.5f + height / 2f);
        return InGrid(x, y);
    }

    bool InGrid(int x, int y) => x >= 0 && x < width && y >= 0 && y < height;

    public void SwapCells(int x1, int y1, int x2, int y2)
    {
        if (!InGrid(x1, y1) || !InGrid(x2, y2)) return;
        var a = cells[x1, y1];
        var b = cells[x2, y2];
        cells[x1, y1] = b;
        cells[x2, y2] = a;
        Place(b, x1, y1);
        Place(a, x2, y2);
    }

    void Place(Match3Cell? cell, int x, int y)
    {
        if (cell == null) return;
        cell.x = x;
        cell.y = y;
        cell.Transform.LocalPosition = CellPos(x, y);
    }
}

/// <summary>One cell of the grid, tinted with its colour; it handles its own drag and drop.</summary>
public sealed class Match3Cell : Component, IBeginDragHandler, IEndDragHandler, IDragHandler, IDropHandler
{
    public Image? img;
    public Color[] colours = [];
    int _color;
    public int x;
    public int y;
    public GameMatch3? game;
    public Vector3 start_pos = Vector3.Zero;
    public AudioClip? sound_swap;
    public AudioClip? sound_back;

    public int color
    {
        get => _color;
        set
        {
            _color = value;
            if (img != null && value >= 0 && value < colours.Length) img.Color = colours[value];
        }
    }

    public void OnBeginDrag(PointerEvent e)
    {
        start_pos = Transform.LocalPosition;
        // The dragged cell draws over its neighbours.
        var parent = Object.Parent;
        if (parent != null) Object.SetSiblingIndex(parent.Children.Count - 1);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (game == null) return;
        if (!game.GetPos(Transform.LocalPosition, out int tx, out int ty) || (tx == x && ty == y))
        {
            Transform.LocalPosition = start_pos;
            SoundsManager.manager?.PlayOnce(sound_back);
            return;
        }
        Log.Info("Swap {0}:{1}->{2}:{3}", x, y, tx, ty);
        game.SwapCells(x, y, tx, ty);
        SoundsManager.manager?.PlayOnce(sound_swap);
    }

    // The pointer's pixels are turned into the grid's units, so the cell stays under the finger on a scaled canvas.
    public void OnDrag(PointerEvent e)
    {
        var parent = Object.Parent?.Transform as RectTransform;
        if (parent != null && parent.ScreenToLocal(e.Position, out var now) && parent.ScreenToLocal(e.Position - e.Delta, out var before))
            Transform.LocalPosition += new Vector3(now - before, 0f);
        else
            Transform.LocalPosition += new Vector3(e.Delta, 0f);
    }

    public void OnDrop(PointerEvent e) { }
}
