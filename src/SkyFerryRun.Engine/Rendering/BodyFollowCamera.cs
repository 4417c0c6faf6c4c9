namespace SkyFerryRun.Engine;

/// <summary>
/// A component on a camera (or above it) that keeps the camera placed relative to a moving body,
/// as a chase camera does. A window that draws bodies between two physics steps moves such a
/// camera by its body's drawn correction, so the two keep their simulated distance.
/// </summary>
public interface IBodyFollowCamera
{
    /// <summary>The body the camera follows now, or null while it follows none (switched off, no target).</summary>
    Rigidbody? FollowedBody { get; }
}
