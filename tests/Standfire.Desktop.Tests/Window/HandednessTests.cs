/*
 * Guards against a mirrored or flipped picture, and against lighting that is not applied. Three
 * cubes, each in one pure primary colour, stand right of, left of and above the camera's line of
 * sight. WindowHost draws them and saves a screenshot, Display reads it back, and Centre finds the
 * average position of each colour. The red cube is then searched for more than one brightness.
 */
using Standfire.Engine.Hosting;
using Standfire.Engine.Rendering;

namespace Standfire.Desktop.Tests.Window;

/// <summary>Draws a small scene in a real window in this process and finds each object where the engine put it.</summary>
[Collection(WindowCollection.Name)]
public class HandednessTests
{
    [SkippableFact]
    public void Objects_right_of_and_above_a_camera_looking_along_plus_z_appear_right_and_up_on_screen()
    {
        Skip.IfNot(Display.Available, Display.SkipReason);
        using var temp = new TempFolder();
        var shot = temp.Combine("hand.png");
        var game = new GameHostOptions
        {
            Scenes = new ISceneSource[] { new CodeSceneSource("Hand", BuildScene) },
            DataDirectory = temp.Combine("data"),
            Clock = new FixedClock(),
        };
        // Three frames are enough to draw and save the picture, and the run then ends by itself.
        var window = new WindowRunOptions { Width = 320, Height = 240, Frames = 3, ScreenshotPath = shot, Audio = false };

        Assert.Equal(ExitCodes.Ok, new WindowHost(window, game, TextWriter.Null).Run());

        var (width, height, pixels) = Display.ReadPng(shot);
        // Each cube has zero in two colour channels and the background is black, so one bright
        // channel with the other two near zero identifies a cube at any shade.
        var red = Centre(pixels, width, p => p.R > 25 && p.G < 10 && p.B < 10);
        var green = Centre(pixels, width, p => p.G > 25 && p.R < 10 && p.B < 10);
        var blue = Centre(pixels, width, p => p.B > 25 && p.R < 10 && p.G < 10);
        // The limits leave a clear band round the middle: at 320 by 240, red must lie beyond x 192
        // and green before x 128.
        Assert.True(red.X > width * 0.6f, $"the +x cube is at x {red.X} of {width}");
        Assert.True(green.X < width * 0.4f, $"the -x cube is at x {green.X} of {width}");
        // Rows count down from the top of the picture, so an object higher up has a smaller y,
        // here below 96.
        Assert.True(blue.Y < height * 0.4f, $"the +y cube is at y {blue.Y} of {height}");

        // The face turned to the sun is brighter than the faces only the ambient light reaches.
        var tones = new HashSet<byte>();
        foreach (var p in pixels)
        {
            if (p.R > 25 && p.G < 10 && p.B < 10)
            {
                // Dividing by 16 groups close shades, so values from 32 to 47 count as one tone.
                tones.Add((byte)(p.R / 16));
            }
        }

        Assert.True(tones.Count >= 2, "the red cube is one flat tone: the light is not applied");
    }

    private static void BuildScene(Scene scene)
    {
        var camera = scene.CreateObject("Camera");
        camera.Node.Position = Vector3.Zero;
        var view = camera.AddComponent<Camera>();
        view.Background = Standfire.Engine.Color.Black;
        view.FieldOfView = 60f;

        var sun = scene.CreateObject("Sun");
        sun.Node.Forward = new Vector3(0.6f, -0.5f, 0.8f);
        sun.AddComponent<DirectionalLight>();
        scene.CreateObject("Ambient").AddComponent<AmbientLight>().Color = new Standfire.Engine.Color(0.2f, 0.2f, 0.2f);

        Cube(scene, new Vector3(2f, 0f, 6f), new Standfire.Engine.Color(0.7f, 0f, 0f));
        Cube(scene, new Vector3(-2f, 0f, 6f), new Standfire.Engine.Color(0f, 0.7f, 0f));
        Cube(scene, new Vector3(0f, 2f, 6f), new Standfire.Engine.Color(0f, 0f, 0.7f));
    }

    private static void Cube(Scene scene, Vector3 position, Standfire.Engine.Color color)
    {
        var cube = scene.CreateObject("Cube");
        cube.Node.Position = position;
        // The tilt shows the camera several faces of each cube at different angles to the sun,
        // which the brightness check needs.
        cube.Node.EulerAngles = new Vector3(20f, 35f, 0f);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Cube;
        renderer.Color = color;
    }

    /// <summary>
    /// Averages the column and row of the matching pixels. Pixels are stored row by row, so at
    /// width 320 index 650 is column 10, row 2.
    /// </summary>
    private static (float X, float Y) Centre((byte R, byte G, byte B)[] pixels, int width, Func<(byte R, byte G, byte B), bool> match)
    {
        double x = 0, y = 0;
        var count = 0;
        for (var i = 0; i < pixels.Length; i++)
        {
            if (match(pixels[i]))
            {
                x += i % width;
                y += i / width;
                count++;
            }
        }

        // Checked before dividing, so a missing cube is reported as such and not as a meaningless
        // position.
        Assert.True(count > 50, "a cube is missing from the picture");
        return ((float)(x / count), (float)(y / count));
    }
}
