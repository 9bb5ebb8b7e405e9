using System.Collections;
using ParkingGame.Engine;

/// <summary>Lets the user interface switch the orbit camera's dragging on and off (a drag area's press and release).</summary>
public class DragCamera : Behaviour
{
    public CameraMove? cm;

    protected override void OnFirstFrame() => StartRoutine(SetUp());

    IEnumerator SetUp()
    {
        yield return Wait.EndOfFrame;
        cm = Engine.FindWithTag("Camera4")?.GetComponent<CameraMove>();
    }

    public void EnableDrag(bool state)
    {
        if (cm is { IsDestroyed: false }) cm.canDrag = state;
    }
}
