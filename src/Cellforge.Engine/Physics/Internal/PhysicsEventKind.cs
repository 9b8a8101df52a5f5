/*
 * Tags each queued PhysicsEvent; a zeroed event reads as TriggerEnter.
 */
namespace Cellforge.Engine;

internal enum PhysicsEventKind : byte { TriggerEnter, TriggerExit, CollisionEnter }
