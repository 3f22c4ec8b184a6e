namespace Troveline.Platform.Sim;

/// <summary>The simulated compass's calibration, reported as the sensor's accuracy state (values match it).</summary>
public enum SimCalibration
{
    Unreliable = 0,
    Low = 1,
    Medium = 2,
    High = 3,
}
