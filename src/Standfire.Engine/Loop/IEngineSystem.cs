namespace Standfire.Engine;

/// <summary>
/// A runtime-wide service that takes part in the frame: input, physics, navigation and the like.
/// Every hook is optional and runs on the main thread in the frame order of the loop.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Start of the frame: input is sampled here.</summary>
    void BeforeFrame()
    {
    }

    /// <summary>After the components' fixed-step calls: the world steps and reports its contacts.</summary>
    void PhysicsStep(float fixedDeltaTime)
    {
    }

    /// <summary>After all fixed steps of the frame: navigation agents advance by the frame's game time.</summary>
    void AfterFixedSteps(float deltaTime)
    {
    }

    /// <summary>After a scene started (objects injected, created and enabled).</summary>
    void SceneStarted(Scene scene)
    {
    }

    /// <summary>Before a scene's objects are destroyed by an unload.</summary>
    void SceneUnloading(Scene scene)
    {
    }

    /// <summary>End of the frame, after destroyed objects were removed.</summary>
    void EndFrame()
    {
    }
}
