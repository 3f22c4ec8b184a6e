/*
 * An occlusion setting left unassigned is PreferEnvironment, the zero value.
 */
namespace Troveline.Platform.Ar;

public enum ArOcclusionPreference
{
    PreferEnvironment,
    PreferHumans,
    NoOcclusion,
}
