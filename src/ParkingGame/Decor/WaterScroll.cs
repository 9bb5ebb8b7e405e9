using System.Numerics;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;

/// <summary>Scrolls two textures of a water surface sideways with the time since the game started.</summary>
public class WaterScroll : Behaviour
{
    public float scrollSpeed1 = -0.07f;
    public float scrollSpeed2 = -0.07f;
    /// <summary>The renderer scrolled; the object's own when the design leaves it empty.</summary>
    public MeshRenderer? rend;
    public string name1 = "_MainTex";
    public string name2 = "_SpecTex";

    protected override void OnFirstFrame()
    {
        if (rend == null) rend = GetComponent<MeshRenderer>();
        if (rend == null) Log.LogWarning("Please add a mesh renderer to the water {Water}", SceneObject.Path);
    }

    protected override void OnFrame()
    {
        if (rend == null || rend.IsDestroyed) return;
        float t = Time.Time;
        var material = rend.Material;
        material.SetTextureOffset(name1, new Vector2(t * scrollSpeed1, 0));
        material.SetTextureOffset(name2, new Vector2(t * scrollSpeed2, 0));
    }
}
