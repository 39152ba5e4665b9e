using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The floor the game's renderer is measured against: the least a Raylib-cs frame can be that has the game's window,
// its level camera and its number of draw calls. One floor slab under the view and small cubes standing on it, each
// its own DrawMesh with the library's default shader; no lighting, UI, shadows or translucency.
// usage: Standfire.RenderReference [--draw-calls N] [--frames F] [--width W] [--height H] [--screenshot FILE.png]
string? screenshot = null;
var drawCalls = 90;
var frames = 900;
var width = 1280;
var height = 720;
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    int? number = value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
    switch (args[i])
    {
        case "--draw-calls" when number is not null:
            drawCalls = number.Value;
            break;
        case "--frames" when number is not null:
            frames = number.Value;
            break;
        case "--width" when number is not null:
            width = number.Value;
            break;
        case "--height" when number is not null:
            height = number.Value;
            break;
        case "--screenshot" when value is not null && value.EndsWith(".png", StringComparison.OrdinalIgnoreCase):
            screenshot = Path.GetFullPath(value);
            break;
        default:
            Console.Error.WriteLine($"render-reference: unknown argument or bad value at '{args[i]}'.");
            Console.Error.WriteLine("usage: Standfire.RenderReference [--draw-calls N] [--frames F] [--width W] [--height H] [--screenshot FILE.png]");
            return 2;
    }

    i++;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// The game's timed window: resizable, no multisampling, no vsync and no frame cap.
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Standfire render reference");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("render-reference: could not open a window.");
    return 1;
}

// The level camera in the library's space: the rig's camera 16 up and 10.5 behind a player near the arena's start,
// pitched down 56 degrees, 55 degrees of field of view, clipped at 0.1 and 200 (the engine's z is mirrored here).
var pitch = 56f * MathF.PI / 180f;
var eye = new Vector3(0f, 16f, 7f);
var forward = new Vector3(0f, -MathF.Sin(pitch), -MathF.Cos(pitch));
var up = new Vector3(0f, MathF.Cos(pitch), -MathF.Sin(pitch));
var camera = new Camera3D(eye, eye + forward, up, 55f, CameraProjection.Perspective);

var slab = Raylib.GenMeshPlane(1f, 1f, 1, 1);
var cube = Raylib.GenMeshCube(1f, 1f, 1f);
var material = Raylib.LoadMaterialDefault();
// The arena's floor: wide enough to fill the view the way the level's floor does.
var floor = Matrix4x4.Transpose(Matrix4x4.CreateScale(40f, 1f, 60f) * Matrix4x4.CreateTranslation(0f, 0f, -14f));
var cubes = new Matrix4x4[Math.Max(0, drawCalls - 1)];
var columns = 10;
for (var i = 0; i < cubes.Length; i++)
{
    // A grid over the part of the floor in view, a unit cube in each cell.
    var x = ((i % columns) - (columns - 1) / 2f) * 1.4f;
    var z = -(i / columns) * 2.2f;
    cubes[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(x, 0.5f, z + 4f));
}

// The median of the last 600 frame times, as the game's overlay keeps it.
const int Window = 600;
var frameMs = new float[Window];
var kept = 0;
var next = 0;
var floorColour = new Color(120, 50, 50, 255);
var cubeColour = new Color(90, 90, 100, 255);
var background = new Color(29, 36, 48, 255);
var drawn = 0;
var lastCalls = 0;
while (drawn < frames && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
    Rlgl.SetClipPlanes(0.1, 200.0);
    Raylib.BeginMode3D(camera);
    var calls = 0;
    SetColour(ref material, floorColour);
    Raylib.DrawMesh(slab, material, floor);
    calls++;
    SetColour(ref material, cubeColour);
    for (var i = 0; i < cubes.Length; i++)
    {
        Raylib.DrawMesh(cube, material, cubes[i]);
        calls++;
    }

    Raylib.EndMode3D();
    if (screenshot is not null && drawn == frames - 1)
    {
        // Read before the buffers swap, so the picture is the frame just drawn (outside the timed frames that matter).
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, screenshot);
        Raylib.UnloadImage(image);
    }

    Raylib.EndDrawing();
    if (drawn == 0)
    {
        // Start-up as the game measures it: from the process's start to its first drawn frame.
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after the process started."));
    }

    lastCalls = calls;
    drawn++;
    frameMs[next] = Raylib.GetFrameTime() * 1000f;
    next = (next + 1) % Window;
    kept = Math.Min(kept + 1, Window);
}

Array.Sort(frameMs, 0, kept);
var median = kept > 0 ? frameMs[kept / 2] : 0f;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Reference closed after {drawn} frames; {lastCalls} draw calls in the last; frame time median {median:0.00} ms."));
Raylib.UnloadMesh(slab);
Raylib.UnloadMesh(cube);
Raylib.UnloadMaterial(material);
Raylib.CloseWindow();
return 0;

static unsafe void SetColour(ref Material material, Color colour) => material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
