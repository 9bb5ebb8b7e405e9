/*
 * Computes the texture offset afresh from the total game time on each frame, so no rounding error
 * builds up between frames.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;

/// <summary>Scrolls the picture of the object's image element sideways with the time since the game started.</summary>
public class Parallax : Behaviour
{
    public float speed = 0.5f;
    public float start;
    public Vector2 offset;

    ImageElement? image;
    bool reportedMissing;

    protected override void OnFrame()
    {
        // The lookup repeats each frame until an image turns up, and again once it is destroyed.
        if (image == null || image.IsDestroyed)
        {
            image = GetComponent<ImageElement>();
            if (image == null)
            {
                if (!reportedMissing) Log.LogWarning("Please add an image to the parallax layer {Layer}", SceneObject.Path);
                reportedMissing = true;
                return;
            }
        }
        // Y keeps whatever value it was given; with start 0 and speed 0.5, X is 1.5 after 3
        // seconds.
        offset.X = start + Time.Time * speed;
        image.material ??= new Material(SceneObject.Name + " (Parallax)", "Unlit");
        image.material.MainTextureOffset = offset;
    }
}
