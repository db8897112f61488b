/*
 * Names four ways to apply a push, with Force as the zero value.
 */
namespace ChartRunner.Platform.Physics;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
