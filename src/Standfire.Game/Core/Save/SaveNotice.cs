using Standfire.Engine;

namespace Standfire.Game.Core;

/// <summary>
/// A line about saving for the screen to show for a few seconds: that progress could not be saved. It lives in the
/// runtime's services, so it outlasts the level change that follows a completion.
/// </summary>
public sealed class SaveNotice
{
    public const string CouldNotSave = "Progress could not be saved";
    public const string CannotSave = "Progress cannot be saved in this run";
    public const double ShowSeconds = 5;

    private double _until = double.NegativeInfinity;

    public string Text { get; private set; } = string.Empty;

    /// <summary>Times something was shown in this run.</summary>
    public int Shown { get; private set; }

    /// <summary>The run's notice, made when first asked for.</summary>
    public static SaveNotice Of(Runtime runtime)
    {
        if (runtime.Services.Get<SaveNotice>() is { } notice)
        {
            return notice;
        }

        notice = new SaveNotice();
        runtime.Services.Add(notice);
        return notice;
    }

    /// <summary>Shows a constant line (the HUD compares by reference) from <paramref name="now"/> (the run's unscaled time) for <see cref="ShowSeconds"/>.</summary>
    public void Show(string text, double now)
    {
        Text = text;
        _until = now + ShowSeconds;
        Shown++;
    }

    /// <summary>The line to draw at <paramref name="now"/>, or null when nothing is showing.</summary>
    public string? Current(double now) => now < _until ? Text : null;
}
