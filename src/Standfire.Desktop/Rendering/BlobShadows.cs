using System.Numerics;
using Raylib_cs;
using Standfire.Engine;
using Color = Raylib_cs.Color;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// A soft dark disc on the ground under every moving unit (anything with a rigid body or a navigation agent), so
/// the eye reads where it stands. The ground is found with a ray down; without one, the floor plane y = 0.
/// </summary>
public sealed class BlobShadows : IDisposable
{
    private const int Segments = 16;
    private const float MaxHeight = 6f;

    private readonly Texture2D _blob;
    private int _groundMask = -1;

    public BlobShadows()
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0.35f, new Color(0, 0, 0, 255), new Color(0, 0, 0, 0));
        _blob = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_blob, TextureFilter.Bilinear);
    }

    /// <summary>Draws the shadows of this frame's scan's bodies and agents.</summary>
    public void Draw(Runtime runtime, SceneScan scan)
    {
        var bodies = scan.Bodies;
        var agents = scan.Agents;

        if (_groundMask == -1)
        {
            var ground = runtime.Layers.NameToLayer("Ground");
            _groundMask = ground >= 0 ? 1 << ground : 0;
        }

        Rlgl.SetTexture(_blob.Id);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].IsActiveAndEnabled && bodies[i].GetComponent<NavMeshAgent>() is null)
            {
                Blob(bodies[i].SceneObject);
            }
        }

        for (var i = 0; i < agents.Count; i++)
        {
            if (agents[i].IsActiveAndEnabled)
            {
                Blob(agents[i].SceneObject);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
    }

    public void Dispose() => Raylib.UnloadTexture(_blob);

    private void Blob(SceneObject obj)
    {
        var position = obj.Node.Position;

        // Under the body as it is drawn: a unit that fell lies beside the spot it stood on.
        var centre = UnitPose.BodyCentre(obj);
        var under = new Vector3(centre.X, position.Y, centre.Z);
        var groundY = 0f;
        if (_groundMask != 0 && Physics.Raycast(under + new Vector3(0f, 0.2f, 0f), -Vector3.UnitY, out var hit, MaxHeight, _groundMask, QueryTriggerInteraction.Ignore))
        {
            groundY = hit.Point.Y;
        }

        var height = position.Y - groundY;
        if (height > MaxHeight || height < -0.5f)
        {
            return;
        }

        // Higher units cast a wider, fainter shadow.
        var radius = Radius(obj) * (1f + (MathF.Max(0f, height) * 0.08f));
        var alpha = (byte)(140f * Math.Clamp(1f - (MathF.Max(0f, height - 0.5f) / MaxHeight), 0f, 1f));
        var c = RenderSpace.Point(new Vector3(under.X, groundY + 0.015f, under.Z));
        Rlgl.Color4ub(255, 255, 255, alpha);
        Corner(c + new Vector3(-radius, 0f, -radius), 0f, 0f);
        Corner(c + new Vector3(-radius, 0f, radius), 0f, 1f);
        Corner(c + new Vector3(radius, 0f, radius), 1f, 1f);
        Corner(c + new Vector3(radius, 0f, -radius), 1f, 0f);
    }

    /// <summary>
    /// The first collider found decides, in the order capsule, sphere, box; a capsule of radius 0.5
    /// at scale 1 gives 0.75.
    /// </summary>
    private static float Radius(SceneObject obj)
    {
        var scale = obj.Node.LossyScale;
        var s = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        if (obj.GetComponent<CapsuleCollider>() is { } capsule)
        {
            return capsule.Radius * s * 1.5f;
        }

        if (obj.GetComponent<SphereCollider>() is { } sphere)
        {
            return sphere.Radius * s * 1.3f;
        }

        if (obj.GetComponent<BoxCollider>() is { } box)
        {
            return MathF.Max(box.Size.X, box.Size.Z) * s * 0.7f;
        }

        return 0.5f * s;
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
