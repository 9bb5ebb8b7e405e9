namespace ParkingGame.Engine.Content;

/// <summary>A scene read and built, not yet placed: nothing of the running scene has changed.</summary>
public sealed class PreparedScene
{
    internal PreparedScene(string name, SceneSettings settings, List<(SceneObject Root, bool Persistent)> roots)
    {
        Name = name;
        Settings = settings;
        Roots = roots;
    }

    public string Name { get; }
    public SceneSettings Settings { get; }
    internal List<(SceneObject Root, bool Persistent)> Roots { get; }
}
