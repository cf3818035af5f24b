namespace Nestwork.Gameplay;

/// <summary>What the current touch is doing; <see cref="kNum"/> is idle.</summary>
public enum InputType
{
    kTap = 0,
    kSwipe = 1,
    kPinch = 2,
    kCancelled = 3,
    kNum = 4,
}
