using System.Numerics;
using Raylib_cs;
using Standfire.Desktop.Platform;
using Standfire.Engine;
using Standfire.Game.Presentation;
using Standfire.Engine.Animation;
using Standfire.Engine.Rendering;
using Camera = Standfire.Engine.Rendering.Camera;
using EngineColor = Standfire.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// Draws every active mesh renderer of the loaded scenes from the main camera with the scene's sunlight and ambient light.
/// One shared mesh per primitive kind and one material whose colour changes per draw: one draw call per renderer.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly EngineColor NoCameraBackground = new(0.08f, 0.08f, 0.1f);

    private readonly SceneScan _scan = new();
    private Matrix4x4[] _pivots = new Matrix4x4[16];
    private readonly LitShader _shader;
    private readonly PrimitiveMeshes _meshes;
    private readonly ParticleBatch _particles = new();
    private readonly BlobShadows _shadows = new();
    private readonly StaticBatcher _batcher;
    private readonly ModelMeshes _modelMeshes;
    private readonly CombatCues _cues = new();
    private readonly CutCubes _cutCubes = new();
    private Material _material;
    private bool _warnedNoCamera;
    private double _now;

    public SceneRenderer()
    {
        _shader = new LitShader();
        _meshes = new PrimitiveMeshes();
        _batcher = new StaticBatcher(_meshes);
        _modelMeshes = new ModelMeshes(_meshes);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    /// <summary>Drawn inside the 3D pass after the shapes, with their depth: world UI lying in the scene.</summary>
    public Action<Runtime, Camera>? InWorld { get; set; }

    /// <summary>Draw calls of the last frame, for the report and the budget.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The units' health bars of the frame last drawn.</summary>
    public IReadOnlyList<HealthBar> HealthBars => _cues.Bars;

    /// <summary>Draws one frame's scene; the caller owns BeginDrawing and EndDrawing.</summary>
    public Camera? Draw(Runtime runtime, ScreenShake? shake = null)
    {
        DrawCalls = 0;
        var camera = Camera.FindMain(runtime);
        if (camera is null)
        {
            if (!_warnedNoCamera)
            {
                _warnedNoCamera = true;
                Log.Warning("Renderer: no enabled main camera in the loaded scenes; nothing is drawn.");
            }

            Raylib.ClearBackground(ToRay(NoCameraBackground));
            return null;
        }

        _warnedNoCamera = false;
        Raylib.ClearBackground(ToRay(camera.Background));
        _scan.Run(runtime);
        _cues.Update(runtime, _scan);
        _now = runtime.Time.UnscaledTime;
        SetLights();

        var node = camera.SceneObject.Node;
        var eye = node.Position;
        var push = ShakeOffset.At(shake, runtime.Time.UnscaledTime);
        eye += (node.Right * push.X) + (node.Up * push.Y);

        var position = RenderSpace.Point(eye);
        var view = new Camera3D(
            position,
            position + RenderSpace.Direction(node.Forward),
            RenderSpace.Direction(node.Up),
            camera.FieldOfView,
            CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        var sky = camera.Background;
        _shader.SetView(position, new Vector3(sky.R, sky.G, sky.B), 18f, MathF.Max(40f, camera.FarClip * 0.35f));
        Raylib.BeginMode3D(view);
        _batcher.Update(_scan.Renderers);
        DrawCalls += _batcher.Draw(_material);
        for (var i = 0; i < _scan.Renderers.Count; i++)
        {
            var renderer = _scan.Renderers[i];
            if (!renderer.Enabled || _batcher.IsBatched(renderer))
            {
                continue;
            }

            var n = renderer.SceneObject.Node;
            var world = _meshes.LocalOffset(renderer.Mesh) * Posed(renderer.SceneObject, RenderSpace.Pose(n.Position, n.Rotation, n.LossyScale));
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(renderer.Color);
            OpaqueDraw.Begin(renderer.Color.A >= 1f);
            // The library's matrices keep translation in the last column: the transpose of System.Numerics'.
            var mesh = StaticBatcher.IsLarge(renderer) ? _cutCubes.For(n.LossyScale) : _meshes.Get(renderer.Mesh);
            Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
            DrawCalls++;
        }

        for (var i = 0; i < _scan.Models.Count; i++)
        {
            if (_scan.Models[i].Enabled && _scan.Models[i].Model is not null)
            {
                DrawModel(_scan.Models[i], _cues.FlashOf(_scan.Models[i], runtime.Time.UnscaledTime));
            }
        }

        OpaqueDraw.Begin(false);
        _shadows.Draw(runtime, _scan);
        _cues.DrawTargetMarker(runtime.Time.UnscaledTime);
        InWorld?.Invoke(runtime, camera);
        _particles.Draw(_scan, RenderSpace.Direction(node.Right), RenderSpace.Direction(node.Up));
        DrawCalls += 2;
        Raylib.EndMode3D();
        return camera;
    }

    public void Dispose()
    {
        // The material's shader is ours; detach it so unloading the material leaves it to LitShader.
        _material.Shader = default;
        Raylib.UnloadMaterial(_material);
        _batcher.Dispose();
        _modelMeshes.Dispose();
        _cutCubes.Dispose();
        _meshes.Dispose();
        _shader.Dispose();
        _particles.Dispose();
        _shadows.Dispose();
    }

    /// <summary>
    /// The render pose of a part of an animated unit: its animator's procedural pose (see <see cref="UnitPose"/>)
    /// applied about the animator's node, seen in the mirror of render space.
    /// </summary>
    private Matrix4x4 Posed(SceneObject part, Matrix4x4 renderPose)
    {
        var animator = UnitPose.AnimatorOf(part);
        return UnitPose.TryGet(animator, _cues.HitAgeOf(animator, _now), out var pose) ? renderPose * (Mirror * pose * Mirror) : renderPose;
    }

    /// <summary>
    /// A model: each pivot posed from its parent (the animator's state turns arms and legs), each part placed on its
    /// pivot, the whole on the node and then through the animator's body pose. One draw call per pivot (see <see cref="ModelMeshes"/>).
    /// </summary>
    private void DrawModel(ModelRenderer renderer, float flash)
    {
        var model = renderer.Model!;
        var pivots = model.Pivots;
        if (_pivots.Length < pivots.Length)
        {
            _pivots = new Matrix4x4[pivots.Length * 2];
        }

        var animator = UnitPose.AnimatorOf(renderer.SceneObject);
        var posed = animator is { IsActiveAndEnabled: true };
        var kind = posed ? PoseLibrary.KindOf(animator!.CurrentStateName) : PoseKind.None;
        var hitAge = posed ? _cues.HitAgeOf(animator, _now) : -1f;

        // Pivots in the model's own space (engine handedness); parents come first, as the model promises.
        for (var i = 0; i < pivots.Length; i++)
        {
            var p = pivots[i];
            var turn = posed ? p.Rotation * PoseLibrary.WithHitTurn(PoseLibrary.BlendedPivotTurn(animator!, p.Name), kind, p.Name, hitAge) : p.Rotation;
            var local = Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(p.Position);
            var parent = p.Parent.Length > 0 ? model.FindPivot(p.Parent) : -1;
            _pivots[i] = parent >= 0 ? local * _pivots[parent] : local;
        }

        var n = renderer.SceneObject.Node;
        var node = Posed(renderer.SceneObject, RenderSpace.Pose(n.Position, n.Rotation, n.LossyScale));
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(renderer.Tint);
        OpaqueDraw.Begin(renderer.Tint.A >= 1f);
        // A hit lifts the colours toward white for a moment; the dead lie greyed as they fall, so a body never
        // reads as a live enemy.
        var dying = kind == PoseKind.Death;
        _shader.SetLift(flash, dying ? MathF.Min(1f, animator!.StateTime / 0.5f) : 0f);
        var (first, count) = _modelMeshes.Of(model);
        for (var i = first; i < first + count; i++)
        {
            var group = _modelMeshes.Get(i);
            // Pivots are posed in the model's space, the engine's, so they are mirrored into render space like any pose.
            var world = group.Pivot >= 0 ? (Mirror * _pivots[group.Pivot] * Mirror) * node : node;
            Raylib.DrawMesh(group.Mesh, _material, Matrix4x4.Transpose(world));
            DrawCalls++;
        }

        _shader.SetLift(0f, 0f);
    }

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private void SetLights()
    {
        var direction = new Vector3(0f, -1f, 0f);
        var color = Vector3.Zero;
        for (var i = 0; i < _scan.Suns.Count; i++)
        {
            if (_scan.Suns[i].Enabled)
            {
                direction = VectorMath.Normalize(RenderSpace.Direction(_scan.Suns[i].SceneObject.Node.Forward));
                var c = _scan.Suns[i].Color;
                color = new Vector3(c.R, c.G, c.B) * _scan.Suns[i].Intensity;
                break;
            }
        }

        var ambient = Vector3.Zero;
        for (var i = 0; i < _scan.Ambients.Count; i++)
        {
            if (_scan.Ambients[i].Enabled)
            {
                var c = _scan.Ambients[i].Color;
                ambient = new Vector3(c.R, c.G, c.B);
                break;
            }
        }

        _shader.SetLight(direction, color, ambient);
    }

    private static RayColor ToRay(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
