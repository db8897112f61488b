/*
 * Grades pulses; values index Haptics' three counters, and Heavy, the highest, bounds its range
 * checks.
 */
namespace ChartRunner.Platform.Services;

public enum HapticStrength { Light, Medium, Heavy }
