namespace Standfire.Engine.Rendering;

/// <summary>A perspective camera looking along its node's forward. The scene's main camera is what the window shows.</summary>
public sealed class Camera : Component
{
    [EditorField]
    private float _fieldOfView = 60f;

    [EditorField]
    private float _nearClip = 0.1f;

    [EditorField]
    private float _farClip = 500f;

    [EditorField]
    private Color _background = new(0.45f, 0.62f, 0.8f);

    [EditorField]
    private bool _isMain = true;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value;
    }

    public float NearClip
    {
        get => _nearClip;
        set => _nearClip = value;
    }

    public float FarClip
    {
        get => _farClip;
        set => _farClip = value;
    }

    public Color Background
    {
        get => _background;
        set => _background = value;
    }

    public bool IsMain
    {
        get => _isMain;
        set => _isMain = value;
    }

    /// <summary>The first enabled main camera of the loaded scenes, in load and hierarchy order.</summary>
    public static Camera? FindMain(Runtime runtime)
    {
        var scenes = runtime.Scenes.Loaded;
        for (var s = scenes.Count - 1; s >= 0; s--)
        {
            var roots = scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                var found = FindMainIn(roots[r]);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static Camera? FindMainIn(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera { Enabled: true, IsMain: true } camera)
            {
                return camera;
            }
        }

        var children = obj.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindMainIn(children[i].SceneObject);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
