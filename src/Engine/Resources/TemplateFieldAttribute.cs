namespace Engine.Resources;

/// <summary>
/// Lets templates set a non-public field or property. Public fields and public settable
/// properties need no mark; everything else is out of a template's reach unless marked.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute : Attribute;
