namespace Reel.Core;

/// <summary>
/// Marks a component's or record's field as written only by code: content that gives it a value is refused
/// with an error naming the field, and the field keeps what the code sets.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class CodeOnlyAttribute : Attribute
{
}
