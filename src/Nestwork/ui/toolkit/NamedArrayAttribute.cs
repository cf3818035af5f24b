namespace Nestwork.UI.Toolkit;

/// <summary>
/// Labels the entries of an array field by the names of an enumeration, for tools that list the
/// array; it changes nothing at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NamedArrayAttribute : Attribute
{
    public NamedArrayAttribute(Type targetEnum)
    {
        TargetEnum = targetEnum;
    }

    public Type TargetEnum { get; }
}
