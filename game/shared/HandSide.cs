using System.Globalization;

namespace Manor.Game.Shared;

/// <summary>Which hand a grabber belongs to.</summary>
public enum HandSide : int { Left = 0, Right = 1 }
