/*
 * Checks that an async handler started by a button resumes on the engine's main loop, and that it
 * does not resume once its object is destroyed. PressedMenu loads a scene and presses the button,
 * which leaves Send waiting on reply. ReplyFromAnotherThread then completes that task from a
 * worker, and the next frame runs whatever was queued.
 */
using ParkingGame.Engine.Input;
using ParkingGame.Engine.Ui;
using ParkingGame.Testing;
using ParkingGame.Engine.Tests.Content;

namespace ParkingGame.Engine.Tests.Ui;

/// <summary>An operation a button starts that waits for an outside reply, as a sign-in button does.</summary>
public class RequestButton : Behaviour
{
    public TaskCompletionSource<string> reply = new();
    public readonly List<string> answers = new();
    /// <summary>
    /// Stays -1 until an answer is handled.
    /// </summary>
    public int answeredOnThread = -1;

    public async void Send()
    {
        // The task is still open at the press, so Send returns to the click here and the rest runs
        // later.
        var answer = await reply.Task;
        answeredOnThread = Environment.CurrentManagedThreadId;
        answers.Add(answer);
    }
}

public class ButtonContinuationTests
{
    static (GameEngine Engine, RequestButton Logic) PressedMenu(ContentFolder folder)
    {
        // The panel names Login as its default button, so Enter presses it without a pointer, and
        // its onClick calls Send on the Logic object.
        folder.Scene("menu", """
        { "objects": [
          { "name": "Logic", "components": [ { "type": "RequestButton" } ] },
          { "name": "Menu", "components": [ { "type": "Panel", "rect": { "size": [800, 600] }, "defaultButton": "#/Menu/Login" } ],
            "children": [
              { "name": "Login", "components": [ { "type": "Button", "rect": { "size": [200, 60] },
                  "onClick": [ { "target": "#/Logic", "component": "RequestButton", "call": "Send" } ] } ] }
            ] }
        ] }
        """);
        var engine = folder.Engine();
        engine.LoadSceneNow("menu");
        engine.Ui.Viewport = new CanvasViewport(0, 0, 1280, 720);
        engine.RunFrame(1 / 60.0);
        engine.Key(Key.Enter);
        return (engine, engine.FindActive<RequestButton>()!);
    }

    static void ReplyFromAnotherThread(GameEngine engine, RequestButton logic, string text)
    {
        // Read before the worker starts, so a continuation queued at once still counts as an
        // increase.
        int before = engine.MainLoop.PendingCount;
        var worker = new Thread(() => logic.reply.SetResult(text));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // The result is ignored on purpose: for a destroyed object the count may not rise, and the
        // wait then just ends after two seconds.
        SpinWait.SpinUntil(() => engine.MainLoop.PendingCount > before, TimeSpan.FromSeconds(2));
    }

    [Fact]
    public void A_reply_to_a_button_press_is_handled_on_the_main_loop()
    {
        using var folder = new ContentFolder();
        var (engine, logic) = PressedMenu(folder);
        // Declared after the folder, so the engine is disposed first, while its content folder
        // still exists.
        using var _ = engine;
        ReplyFromAnotherThread(engine, logic, "welcome");
        // The reply has arrived, but nothing may run before a frame does.
        Assert.Empty(logic.answers);
        engine.RunFrame(1 / 60.0);
        Assert.Equal(["welcome"], logic.answers);
        Assert.Equal(Environment.CurrentManagedThreadId, logic.answeredOnThread);
    }

    [Fact]
    public void A_reply_that_comes_after_the_screen_is_gone_is_dropped()
    {
        using var folder = new ContentFolder();
        var (engine, logic) = PressedMenu(folder);
        using var _ = engine;
        // The object goes before the reply is sent, so Send is still waiting when its owner
        // disappears.
        engine.Destroy(logic.SceneObject);
        engine.RunFrame(1 / 60.0);
        ReplyFromAnotherThread(engine, logic, "too late");
        engine.RunFrame(1 / 60.0);
        engine.RunFrame(1 / 60.0);
        Assert.Empty(logic.answers);
    }
}
