using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Engine.Content;

/// <summary>
/// Checks that every mesh of a built file names a registered shape (<see cref="MeshShapes"/>) and
/// every mesh collider a shape the physics has a collider for, so a misspelt or unknown shape
/// stops the load instead of drawing nothing or colliding as a box.
/// </summary>
internal static class ShapeNames
{
    public static void Check(IEnumerable<SceneObject> roots, string file)
    {
        foreach (var root in roots) Check(root, file);
    }

    static void Check(SceneObject obj, string file)
    {
        foreach (var c in obj.Components)
        {
            switch (c)
            {
                case MeshRenderer r when !MeshShapes.IsRegistered(r.mesh.shape):
                    throw new ContentException(file, obj.Path, "MeshRenderer.mesh.shape",
                        $"no shape is registered as '{r.mesh.shape}'; the shapes are {string.Join(", ", MeshShapes.Names)}");
                case MeshCollider m when !MeshShapes.HasCollider(m.mesh.shape):
                    throw new ContentException(file, obj.Path, "MeshCollider.mesh.shape",
                        $"a mesh collider takes {string.Join(", ", MeshShapes.Solids)}, not '{m.mesh.shape}'");
            }
        }
        foreach (var child in obj.Children) Check(child, file);
    }
}
