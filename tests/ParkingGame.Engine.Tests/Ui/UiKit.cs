using System.Numerics;
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Ui;

/// <summary>Builds UI in an empty scene on a window of the reference size (canvas pixels are window pixels) and plays a pointer on it.</summary>
static class UiKit
{
    public static GameEngine Engine()
    {
        var engine = TestEngines.Create();
        engine.NewEmptyScene("ui");
        engine.Ui.Viewport = new CanvasViewport(0, 0, 1280, 720);
        return engine;
    }

    public static T Element<T>(this GameEngine engine, string name, Vector2 size, Vector2 offset, SceneObject? parent = null, string anchor = "center") where T : UiElement, new()
    {
        var o = engine.CreateObject(name, parent);
        var e = o.AddComponent<T>();
        e.rect = new UiRect { anchor = anchor, size = size, offset = offset };
        return e;
    }

    public static void Pointer(this GameEngine engine, TouchPhase phase, float x, float y)
    {
        engine.Keys().SetTouches([new Touch(0, new Vector2(x, y), Vector2.Zero, phase)]);
        engine.RunFrame(1 / 60.0);
    }

    public static void Tap(this GameEngine engine, Vector2 at)
    {
        engine.Pointer(TouchPhase.Began, at.X, at.Y);
        engine.Pointer(TouchPhase.Ended, at.X, at.Y);
        engine.Keys().SetTouches([]);
    }

    /// <summary>Presses a key for a frame and lets go of it in the next.</summary>
    public static void Key(this GameEngine engine, Key key)
    {
        engine.Keys().Tap(key);
        engine.RunFrame(1 / 60.0);
        engine.RunFrame(1 / 60.0);
    }
}
