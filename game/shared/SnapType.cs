using System.Globalization;

namespace Manor.Game.Shared;

/// <summary>How a grab joins hand and object: the object flies to the hand, or the hand to the object.</summary>
public enum SnapType : int { ObjectToHand = 0, HandToObject = 1 }
