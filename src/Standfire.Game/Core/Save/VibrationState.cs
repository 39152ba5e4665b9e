namespace Main;

/// <summary>0 when vibration is on, 1 when it is off.</summary>
public record struct VibrationState
{
    public int VibrationIndex;
}
