using System.Numerics;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// A shake of the view (the desktop's stand-in for the phone's vibration). The renderer reads it from the run's
/// services each frame when one is registered, and draws without it when not, or when the settings turn it off.
/// </summary>
public interface IScreenShake
{
    /// <summary>How far the camera is pushed this frame, in metres along its right and up; zero when still.</summary>
    Vector2 CameraOffset(double unscaledTime);
}
