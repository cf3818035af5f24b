namespace Nestwork.Economy;

/// <summary>A three-way filter on a yes/no property: no requirement, must be true, must be false.</summary>
public enum BoolOverride
{
    kNone = 0,
    kTrue = 1,
    kFalse = 2,
}
