using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

/// <summary>
/// Puts a board beside the level list of a garage (the level last chosen) and beside the finish
/// panel of a level (the level played), when a scene with them loads.
/// </summary>
public static class BoardPanels
{
    public const string PanelName = "Board";
    const float TextHeight = 210;

    /// <summary>Adds the boards the active scene lacks; true once it has every one it can have.</summary>
    public static bool AddTo(GameEngine engine)
    {
        bool added = false;
        if (engine.FindActive<LevelSelect>() is { } list)
        {
            if (list.SceneObject.Find(PanelName) == null)
            {
                MakeRoomBesideList(list.SceneObject);
                Add(engine, list.SceneObject, list.vehicleType, new UiRect { anchor = "right", size = new Vector2(ListBoardWidth, 340), offset = new Vector2(-(Margin + ListBoardWidth / 2), -10) });
            }
            added = true;
        }
        if (engine.FindActive<ParkingManager>() is { FinishMenu: { } finish } manager)
        {
            if (finish.Find(PanelName) == null)
                Add(engine, finish, manager.vType, new UiRect { anchor = "right", size = new Vector2(290, 420), offset = new Vector2(155, 0) });
            added = true;
        }
        return added;
    }

    const float ListBoardWidth = 240, Margin = 10, Gap = 20;

    /// <summary>
    /// The level grid is centred and wide (five levels a row): it moves left just far enough to
    /// leave the right-hand column to the board, its height and everything else where they are.
    /// </summary>
    static void MakeRoomBesideList(SceneObject list)
    {
        if (list.Find("Scroll")?.GetComponent<ScrollView>() is not { } scroll || scroll.rect.anchor != "center") return;
        float rightEdge = UiElement.ReferenceWidth - Margin - ListBoardWidth - Gap;
        float x = Math.Min(scroll.rect.offset.X, rightEdge - UiElement.ReferenceWidth / 2 - scroll.rect.size.X / 2);
        scroll.rect = new UiRect { anchor = scroll.rect.anchor, size = scroll.rect.size, offset = new Vector2(x, scroll.rect.offset.Y), rotation = scroll.rect.rotation };
    }

    static void Add(GameEngine engine, SceneObject parent, VehicleType type, UiRect rect)
    {
        var panel = engine.CreateObject(PanelName, parent);
        // Made whole before it shows: the view reads its board when it is first enabled.
        panel.SetActive(false);
        panel.AddComponent<Panel>().rect = rect;
        var label = engine.CreateObject("Text", panel);
        var text = label.AddComponent<TextLabel>();
        // Along the panel's top, as tall as the longest board (a title, the rows, the player's line and a verdict):
        // centred in the whole panel, a short text stood in the middle of an empty box.
        text.rect = new UiRect { anchor = "top", size = new Vector2(rect.size.X - 20, TextHeight), offset = new Vector2(0, 10 + TextHeight / 2) };
        text.fontSize = 17;
        text.alignment = TextAlignment.Left;
        var view = panel.AddComponent<BoardView>();
        view.boardText = text;
        view.vehicleType = type;
        panel.SetActive(true);
    }
}
