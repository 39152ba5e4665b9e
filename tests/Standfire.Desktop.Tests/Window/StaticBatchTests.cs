/*
 * Renders one scene twice in separate runs, once stopped after 3 frames and once after 60, and
 * compares the final pictures pixel by pixel. The comparison relies on merging taking place
 * between those two frame counts. Nothing in the scene moves and both runs use a FixedClock, so
 * the number of frames is the intended difference.
 */
using Standfire.Engine.Hosting;
using Standfire.Engine.Rendering;

namespace Standfire.Desktop.Tests.Window;

/// <summary>Still shapes are merged after they settle; the merged picture must be the one drawn shape by shape.</summary>
[Collection(WindowCollection.Name)]
public class StaticBatchTests
{
    [SkippableFact]
    public void A_settled_scene_merged_into_batches_looks_the_same_as_drawn_piece_by_piece()
    {
        Skip.IfNot(Display.Available, Display.SkipReason);
        using var temp = new TempFolder();
        var early = Render(temp, "early.png", frames: 3);
        var late = Render(temp, "late.png", frames: 60);

        Assert.Equal(early.Length, late.Length);
        var differing = 0;
        for (var i = 0; i < early.Length; i++)
        {
            var a = early[i];
            var b = late[i];
            // A channel may drift by up to 3 of 255 levels before its pixel counts as different.
            if (Math.Abs(a.R - b.R) > 3 || Math.Abs(a.G - b.G) > 3 || Math.Abs(a.B - b.B) > 3)
            {
                differing++;
            }
        }

        // Rasterising the same triangles from other buffers may differ on a few edge pixels, never on whole shapes.
        Assert.True(differing < early.Length / 200, $"{differing} of {early.Length} pixels differ between the unmerged and the merged frame");
    }

    /// <summary>
    /// Runs a fresh host over a newly built scene and returns the pixels of its screenshot. The
    /// file name must differ between calls, because both pictures go into the same temporary
    /// folder.
    /// </summary>
    private static (byte R, byte G, byte B)[] Render(TempFolder temp, string name, int frames)
    {
        var shot = temp.Combine(name);
        var game = new GameHostOptions
        {
            Scenes = new ISceneSource[] { new CodeSceneSource("Batch", BuildScene) },
            DataDirectory = temp.Combine("data"),
            Clock = new FixedClock(),
        };
        var window = new WindowRunOptions { Width = 320, Height = 240, Frames = frames, ScreenshotPath = shot, Audio = false };
        Assert.Equal(ExitCodes.Ok, new WindowHost(window, game, TextWriter.Null).Run());
        return Display.ReadPng(shot).Pixels;
    }

    private static void BuildScene(Scene scene)
    {
        var camera = scene.CreateObject("Camera");
        camera.Node.Position = new Vector3(0f, 6f, -6f);
        camera.Node.EulerAngles = new Vector3(40f, 0f, 0f);
        camera.AddComponent<Camera>().Background = Standfire.Engine.Color.Black;
        var sun = scene.CreateObject("Sun");
        sun.Node.Forward = new Vector3(0.4f, -0.8f, 0.3f);
        sun.AddComponent<DirectionalLight>();
        scene.CreateObject("Ambient").AddComponent<AmbientLight>();

        // Mixed kinds, turns, scales and colours: each must land in the batch where it stood on its own.
        var kinds = new[] { PrimitiveMesh.Cube, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Cone, PrimitiveMesh.Capsule };
        // The remainders give neighbouring shapes different looks. Shape 7 is a cylinder at (0,
        // 0.5, 3) with height scale 1.0 and colour (0.5, 0.3, 0.8).
        for (var i = 0; i < 15; i++)
        {
            var shape = scene.CreateObject("Shape" + i);
            // Whole-number division picks the row and the remainder the column: five columns from
            // x -4 to 4, and three rows at z 1, 3 and 5.
            shape.Node.Position = new Vector3((i % 5 * 2f) - 4f, 0.5f, (i / 5 * 2f) + 1f);
            shape.Node.EulerAngles = new Vector3(0f, i * 23f, i * 7f);
            shape.Node.LocalScale = new Vector3(1f, 0.6f + (i % 3 * 0.4f), 1f);
            var renderer = shape.AddComponent<MeshRenderer>();
            renderer.Mesh = kinds[i % kinds.Length];
            renderer.Color = new Standfire.Engine.Color(0.2f + (i % 3 * 0.3f), 0.9f - (i % 4 * 0.2f), 0.3f + (i % 2 * 0.5f));
        }
    }
}
