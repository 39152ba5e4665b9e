/*
 * Builds a small scene in code, with no content file read. `Source` pairs the scene's name with
 * `Build`, which receives a `Scene` and fills it with the camera, the lights and then the solids,
 * each made through `Shape`. No state is kept between builds: everything created belongs to the
 * scene passed in.
 */
using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Rendering;

namespace Standfire.Desktop.Content;

/// <summary>
/// The demo scene built by code: a floor, one of each primitive, a camera, sunlight and ambient light.
/// Stands in for content/Scenes/Demo.scene.json until the content loader is on main.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static ISceneSource Source { get; } = new CodeSceneSource(Name, Build);

    private static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Node.Position = new Vector3(0f, 5.5f, -9f);
        // Aimed after the position is set, because the direction runs from there to the target: 5
        // down over 11.5 forward, a tilt of about 23.5 degrees.
        camera.Node.LookAt(new Vector3(0f, 0.5f, 2.5f));
        camera.AddComponent<Camera>().FieldOfView = 55f;

        var sun = scene.CreateObject("Sun");
        sun.Node.EulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1f;

        scene.CreateObject("Ambient").AddComponent<AmbientLight>().Color = new Color(0.28f, 0.3f, 0.36f);

        Shape(scene, "Floor", PrimitiveMesh.Plane, new Vector3(0f, 0f, 3f), new Vector3(16f, 1f, 14f), 0f, new Color(0.42f, 0.5f, 0.38f));
        // Each solid's height is half its Y scale, 0.75 for the cylinder's 1.5, which rests a
        // centred mesh one unit high on the floor at 0. Change both together.
        Shape(scene, "Cube", PrimitiveMesh.Cube, new Vector3(-3.5f, 0.5f, 2f), Vector3.One, 30f, new Color(0.85f, 0.25f, 0.2f));
        Shape(scene, "Sphere", PrimitiveMesh.Sphere, new Vector3(-1.2f, 0.6f, 4.5f), new Vector3(1.2f), 0f, new Color(0.25f, 0.5f, 0.9f));
        Shape(scene, "Cylinder", PrimitiveMesh.Cylinder, new Vector3(1.2f, 0.75f, 1.5f), new Vector3(1f, 1.5f, 1f), 0f, new Color(0.95f, 0.75f, 0.2f));
        Shape(scene, "Capsule", PrimitiveMesh.Capsule, new Vector3(3.5f, 1f, 4f), new Vector3(2f), 0f, new Color(0.7f, 0.35f, 0.85f));
        Shape(scene, "Cone", PrimitiveMesh.Cone, new Vector3(0.5f, 0.5f, 7f), Vector3.One, 0f, new Color(0.9f, 0.5f, 0.15f));
        Shape(scene, "Wall", PrimitiveMesh.Cube, new Vector3(0f, 1f, 10f), new Vector3(16f, 2f, 0.5f), 0f, new Color(0.75f, 0.72f, 0.68f));
    }

    /// <summary>
    /// Turns the object about Y only, so shapes stay upright.
    /// </summary>
    private static void Shape(Scene scene, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, float yaw, Color color)
    {
        var obj = scene.CreateObject(name);
        obj.Node.Position = position;
        obj.Node.LocalScale = scale;
        obj.Node.EulerAngles = new Vector3(0f, yaw, 0f);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = color;
    }
}
