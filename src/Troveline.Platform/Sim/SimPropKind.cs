/*
 * Tells apart the props SimWorld places; its magnetic model indexes only Car.
 */
namespace Troveline.Platform.Sim;

public enum SimPropKind
{
    StreetTree,
    ParkTree,
    Lamp,
    Bench,
    Bin,
    Car,
}
