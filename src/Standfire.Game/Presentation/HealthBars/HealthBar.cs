using System.Globalization;
using Standfire.Engine;
using Standfire.Engine.Rendering;
using Standfire.Engine.UI;
using Standfire.Game.Core.Helpers;

namespace Standfire.Game.Presentation;

/// <summary>
/// The bar over a unit: the fill is the share of health left, the label the health itself. It holds no health;
/// the unit's health component pushes each change in. It copies the camera's rotation so every bar lies flat to the screen.
/// </summary>
public sealed class HealthBar : Component
{
    [EditorField]
    private Image? _backgroundImage;

    [EditorField]
    private TextLabel? _text;

    private Camera? _main;

    /// <summary>The share of health shown, 0..1; the window flashes the unit when it drops.</summary>
    public float Fill => _backgroundImage?.FillAmount ?? 1f;

    /// <summary>The health last pushed in, overkill included; the window floats the damage from its drops.</summary>
    public int Health { get; private set; }

    public void UpdateUI(int maxHealth, int currentHealth)
    {
        Health = currentHealth;
        // The image keeps its fill in 0..1, so an overkill shows empty and an overheal full.
        // A maximum of 0 gives NaN or infinity, which the image shows as empty or full; no caller passes it.
        _backgroundImage!.FillAmount = (float)currentHealth / (float)maxHealth;
        _text!.Text = NumberText.Of(Math.Max(0, currentHealth));
    }

    // Looked up once: every bar on screen runs the per-frame copy.
    protected override void OnCreated() => _main = Helper.Camera;

    protected override void OnFrame()
    {
        // A scene without a camera has nothing to face; the bar keeps its pose.
        if (_main is null)
        {
            return;
        }

        Node.Rotation = _main.Node.Rotation;
    }
}
