using Standfire.Desktop.Platform;
using Standfire.Engine;
using Standfire.Game.Core;
using Standfire.Game.Platform;

namespace Standfire.Desktop.Hosting;

/// <summary>The desktop's stand-ins for the phone's outside services, registered on each run.</summary>
public static class DesktopServices
{
    public static void Register(Runtime runtime)
    {
        runtime.Services.Add<IAnalyticsService>(new FileAnalyticsService(runtime.Application.PersistentDataPath, TimeProvider.System));
        runtime.Services.Add<ISocialSdk>(new LoggingSocialSdk());

        // The renderer honours the shake; vibration requests only write it.
        var shake = new ScreenShake();
        runtime.Services.Add(shake);
        runtime.Services.Add<IVibrationService>(new DesktopVibration(shake, () => runtime.Time.UnscaledTime));

        // The victory texts' summaries and the closing screen count from here.
        RunTotals.Attach(runtime);
    }
}
