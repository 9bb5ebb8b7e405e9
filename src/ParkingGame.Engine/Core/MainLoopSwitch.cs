using System.Runtime.CompilerServices;

namespace ParkingGame.Engine;

/// <summary>
/// <c>await owner.ResumeOnMainLoop()</c>: the rest of the method runs on the main loop's next pass
/// over its queue, and never if the owner is destroyed before then.
/// </summary>
public readonly struct MainLoopSwitch(Component owner) : INotifyCompletion
{
    public MainLoopSwitch GetAwaiter() => this;
    public bool IsCompleted => false;
    public void OnCompleted(Action continuation) => owner.Engine.MainLoop.Post(owner, continuation);
    public void GetResult() { }
}
