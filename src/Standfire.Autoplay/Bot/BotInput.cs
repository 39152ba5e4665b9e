using System.Numerics;
using Standfire.Engine.Input;

namespace Standfire.Autoplay.Bot;

/// <summary>
/// The bot's hand on the stick: each sample lets the bot look at the scene and answers with its push on the
/// movement axes. The back key, pointer position and screen size come from the wrapped devices in the window's
/// demo; headless there are none.
/// </summary>
public sealed class BotInput : IInputSource
{
    private readonly AutoplayBot _bot;
    private readonly IInputSource? _devices;

    public BotInput(AutoplayBot bot, IInputSource? devices = null)
    {
        _bot = bot;
        _devices = devices;
    }

    public InputSnapshot Sample()
    {
        var snapshot = _devices?.Sample() ?? new InputSnapshot { ScreenSize = new Vector2(1280f, 720f) };

        // A held pointer would grow a floating stick that overrides the axes; the bot only uses the axes.
        snapshot.PointerHeld = false;
        snapshot.MoveAxes = _bot.Think();
        return snapshot;
    }
}
