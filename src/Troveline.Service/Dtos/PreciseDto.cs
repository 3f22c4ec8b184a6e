/*
 * Holds altitude and accuracy in metres and heading in degrees.
 */
namespace Troveline.Service.Dtos;

public sealed record PreciseDto(double AltitudeM, double HeadingDeg, double AccuracyM);
