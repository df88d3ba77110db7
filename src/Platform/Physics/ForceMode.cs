/*
 * Selects whether Rigidbody.AddForce scales its vector by mass, by time, both or neither.
 */
namespace Talvoro.Platform;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }
