/*
 * Names text placement and style; the default values are UpperLeft, Left and Normal.
 */
namespace ChartRunner.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextAlignment { Left, Center, Right }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
