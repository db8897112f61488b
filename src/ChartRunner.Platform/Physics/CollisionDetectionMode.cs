/*
 * Names four collision detection choices, with Discrete as the zero value.
 */
namespace ChartRunner.Platform.Physics;

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }
