using System.Numerics;
using Standfire.Engine;

namespace Standfire.Game.Player;

/// <summary>Glides the camera rig toward a point ahead of the player, at the player's height, after every frame update.</summary>
public sealed class CameraController : Component
{
    private PlayerController? _playerController;

    [EditorField]
    private float _lerpSpeed;

    [EditorField]
    private float _cameraOffset;

    public void Construct(PlayerController playerController) => _playerController = playerController;

    protected override void OnLateFrame()
    {
        if (_playerController is null)
        {
            return;
        }

        var player = _playerController.Node;
        var facing = VectorMath.Normalize(player.Forward);
        var target = player.Position + new Vector3(facing.X * _cameraOffset, 0f, facing.Z * _cameraOffset);
        // Clamped so that a long frame lands on the target instead of passing it: speed 5 over
        // 0.02 s covers a tenth of the gap, while over 0.5 s the product 2.5 becomes 1.
        var t = Math.Clamp(_lerpSpeed * Time.DeltaTime, 0f, 1f);
        var position = Node.Position;
        Node.Position = position + ((target - position) * t);
    }
}
