namespace Townfolk.Platform.Core;

/// <summary>
/// Starts a labelled group of authored fields: the field it marks and those declared after it belong to the
/// group until the next header. Only tools read it; it changes no behaviour.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class HeaderAttribute : Attribute
{
    public HeaderAttribute(string header) => this.header = header;

    public string header { get; }
}
