/*
 * Selects an advertisement card's title, timings and what its closing reports.
 */
namespace ChartRunner.Platform.Services;

public enum AdKind { Rewarded, Interstitial }
